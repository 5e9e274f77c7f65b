namespace Engine.Core;

/// <summary>
/// Keeps a public member out of the script binding: host plumbing, reflection, or a setter scripts must not
/// reach (a downloaded script may only read the host's paths, for instance).
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class ScriptHiddenAttribute : Attribute { }
