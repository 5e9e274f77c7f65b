using System.Collections.Concurrent;

namespace Engine.Scripting;

public enum MemberKind : byte { Method, Getter, Setter, StaticMethod, StaticGetter, StaticSetter, Constructor }

/// <summary>
/// One function of a generated binding. Methods and constructors are native functions that never raise: a failure
/// goes to <see cref="LuaState.DeferFailure"/>, raised at the next instruction of the Lua wrapper of
/// <see cref="arity"/> arguments they are called through (arity -1 takes any number). Properties and fields of host
/// objects and classes are <see cref="accessor"/>s: managed functions the native metamethods call, which push a
/// failure's message and return -1.
/// </summary>
public readonly unsafe struct BoundMember
{
    public BoundMember(string name, MemberKind kind, delegate* unmanaged<IntPtr, int> function, int arity, int results, string signature)
    {
        this.name = name;
        this.kind = kind;
        this.function = function;
        this.arity = (sbyte)arity;
        this.results = (sbyte)results;
        this.signature = signature;
    }

    public BoundMember(string name, MemberKind kind, delegate*<IntPtr, int> accessor, string signature)
    {
        this.name = name;
        this.kind = kind;
        this.accessor = accessor;
        arity = -1;
        results = 1;
        this.signature = signature;
    }

    public string name { get; }
    public MemberKind kind { get; }
    public delegate* unmanaged<IntPtr, int> function { get; }
    public delegate*<IntPtr, int> accessor { get; }
    public sbyte arity { get; }
    public sbyte results { get; }
    /// <summary>The Lua form for the reference, e.g. "Transform:Find(path: string): Transform".</summary>
    public string signature { get; }
}

/// <summary>The generated binding of one script-visible type: its members, nested types or named values.</summary>
public sealed class TypeBinding
{
    public TypeBinding(Type type, string name, BoundMember[] members, Type[]? nested = null, (string name, long value)[]? enumValues = null)
    {
        this.type = type;
        this.name = name;
        this.members = members;
        this.nested = nested ?? Type.EmptyTypes;
        this.enumValues = enumValues;
    }

    public Type type { get; }
    /// <summary>The Lua name: the simple name, with the outer types' names before a nested one ("Debugger.LogLevel").</summary>
    public string name { get; }
    public BoundMember[] members { get; }
    public Type[] nested { get; }
    public (string name, long value)[]? enumValues { get; }
}

/// <summary>A generated call of host delegates of one type from Lua (the delegate is argument 1).</summary>
public readonly unsafe struct DelegateBinding
{
    public DelegateBinding(delegate* unmanaged<IntPtr, int> invoke, int arity, int results)
    {
        this.invoke = invoke;
        this.arity = (sbyte)arity;
        this.results = (sbyte)results;
    }

    public delegate* unmanaged<IntPtr, int> invoke { get; }
    public sbyte arity { get; }
    public sbyte results { get; }
}

/// <summary>
/// Every generated binding in the process, filled by the module initialisers the binding generator writes. Only
/// code lives here (native entry points and descriptors); each <see cref="LuaState"/> builds its own tables from it.
/// </summary>
public static class ScriptBindings
{
    static readonly ConcurrentDictionary<Type, TypeBinding> g_types = new();
    static readonly ConcurrentDictionary<Type, DelegateBinding> g_delegates = new();

    /// <summary>Called by generated code; the first binding of a type wins.</summary>
    public static void Add(TypeBinding binding) => g_types.TryAdd(binding.type, binding);

    public static void AddDelegate(Type type, DelegateBinding binding) => g_delegates.TryAdd(type, binding);

    public static TypeBinding? Find(Type type) => g_types.TryGetValue(type, out var b) ? b : null;

    internal static bool TryGetDelegate(Type type, out DelegateBinding binding) => g_delegates.TryGetValue(type, out binding);

    /// <summary>The binding of the type or of its nearest bound base type.</summary>
    internal static TypeBinding? FindNearest(Type? type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (g_types.TryGetValue(t, out var b)) return b;
        return null;
    }

    public static IReadOnlyCollection<TypeBinding> all => (IReadOnlyCollection<TypeBinding>)g_types.Values;
}

/// <summary>Marks a field holding a list of script-visible types; the binding generator reads its initialiser.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ScriptTypeListAttribute : Attribute
{
    /// <param name="prefix">Where the types appear in Lua: "" for globals, "Engine." for fields of the global Engine.</param>
    public ScriptTypeListAttribute(string prefix) => this.prefix = prefix;

    public string prefix { get; }
}
