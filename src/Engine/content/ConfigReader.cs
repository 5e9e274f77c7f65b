/*
 * Turns the JSON of a configuration asset into one engine object, as the reader AssetKinds
 * registers for ".asset". Read checks the format, has Find look the type up by reflection, creates
 * the object and lets TemplateReader fill its fields. A wrong format or unknown type is reported
 * and gives the empty asset, while exceptions are left to AssetKinds.Read, which reports them.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Engine.Content;

using Engine.Core;

/// <summary>
/// Reads ".asset" configuration objects: { "format": "tumble-asset/1", "type": TYPE, "fields": { … } }.
/// TYPE names an engine-object class with a parameterless constructor; fields follow the member rules of
/// templates.
/// </summary>
internal static class ConfigReader
{
    public const string Format = "tumble-asset/1";

    /// <summary>
    /// Misses are kept too: a name Find answered with null stays unknown, even if an assembly
    /// loaded later defines it.
    /// </summary>
    static readonly ConcurrentDictionary<string, Type?> g_types = new();

    public static LoadedAsset Read(AssetSource source)
    {
        // Must come before the lookup, since Find sees only assemblies already loaded and its
        // answer is cached.
        TypeLoading.EnsureReferencedLoaded();
        var ctx = new ReadContext(source.origin);
        using var doc = JsonDocument.Parse(source.data, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var format = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("format", out var f) ? f.GetString() : null;
        if (format != Format) { ctx.Report($"format is '{format}', expected '{Format}'"); return LoadedAsset.empty; }
        // A missing or non-text type becomes "", for which Find gives null, so it ends as an
        // unknown type.
        var typeName = root.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        var type = g_types.GetOrAdd(typeName, static n => Find(n));
        if (type == null) { ctx.Report($"unknown configuration type '{typeName}'"); return LoadedAsset.empty; }
        var obj = (EngineObject)Activator.CreateInstance(type)!;
        obj.name = source.objectName;
        ctx.objectPath = obj.name;
        // Stray keys are only reported; the object is still built.
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("format" or "type" or "fields")) ctx.Report($"unknown key '{p.Name}'");
        if (root.TryGetProperty("fields", out var fields)) TemplateReader.FillMembers(obj, fields, ctx);
        return new LoadedAsset(obj);
    }

    static Type? Find(string name)
    {
        if (name.Length == 0) return null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Only the engine and assemblies built on it can hold engine objects: the runtime's own are not read.
            if (!ComponentTypes.MayHoldEngineTypes(asm)) continue;
            Type[] types;
            // When some types of an assembly fail to load, the others are still searched.
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            // These conditions make the cast and parameterless creation in Read valid; the first
            // match in assembly order wins.
            foreach (var t in types)
                if (typeof(EngineObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t) && !typeof(SceneObject).IsAssignableFrom(t)
                    && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null && ComponentTypes.IsNamed(t, name))
                    return t;
        }
        return null;
    }
}
