/*
 * Turns a live hierarchy of scene objects into JSON text in two passes. The first walks the tree
 * and gives out ids; the second walks it again, writes, and looks those ids up. Both share one
 * WriteContext, which also gathers the problems handed back to the caller. Component members go
 * through ValueCodec to compact text, which is compared with the cached text of a new component's
 * member to decide whether it is written.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Engine.Content;

using Engine.Core;

/// <summary>
/// Writes scene objects in the JSON form that <see cref="TemplateReader"/> reads, for tools and tests.
/// Members equal to a new component's are left out. References into the written objects become
/// { "ref": ID }, loaded assets { "asset": PATH, "sub": NAME }; anything else is written as null and
/// listed in <see cref="problems"/>.
/// </summary>
public static class TemplateWriter
{
    /// <summary>
    /// The key holds the component's own type, not the declaring one, since a derived constructor
    /// may give an inherited member another default.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), string> g_defaults = new();
    static readonly JsonWriterOptions g_options = new() { Indented = true };

    public static string WriteTemplate(SceneObject root) => WriteTemplate(root, out _);

    public static string WriteTemplate(SceneObject root, out IReadOnlyList<string> problems)
    {
        // Ids must exist before writing starts, because a component may refer to an object that is
        // written later.
        var ctx = Number(new[] { root });
        var text = Write(w =>
        {
            w.WriteString("format", TemplateReader.TemplateFormat);
            w.WritePropertyName("root");
            WriteObject(w, root, ctx);
        });
        problems = ctx.problems;
        return text;
    }

    public static string WriteScene(string name, IEnumerable<SceneObject> roots) => WriteScene(name, roots, out _);

    public static string WriteScene(string name, IEnumerable<SceneObject> roots, out IReadOnlyList<string> problems)
    {
        // The roots are walked twice, so a lazy sequence is fixed here; a second enumeration could
        // yield objects that have no id.
        var list = roots.ToArray();
        var ctx = Number(list);
        var text = Write(w =>
        {
            w.WriteString("format", TemplateReader.SceneFormat);
            w.WriteString("name", name);
            w.WriteStartArray("roots");
            foreach (var r in list) WriteObject(w, r, ctx);
            w.WriteEndArray();
        });
        problems = ctx.problems;
        return text;
    }

    static string Write(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // Disposing the writer flushes its buffer into the stream, so this must happen before the
        // stream is read.
        using (var w = new Utf8JsonWriter(ms, g_options))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static WriteContext Number(IEnumerable<SceneObject> roots)
    {
        var ctx = new WriteContext();
        void Walk(SceneObject so)
        {
            // The count is read before the entry is added, so ids start at 1: a root with two
            // components and one child gives 1 to the root, 2 and 3 to the components and 4 to the
            // child.
            ctx.ids[so] = ctx.ids.Count + 1;
            foreach (var c in so.componentList)
                if (!c.IsDestroyed && c is not Transform) ctx.ids[c] = ctx.ids.Count + 1;
            foreach (var child in so.transform.children) Walk(child.sceneObject);
        }
        foreach (var r in roots) Walk(r);
        return ctx;
    }

    static void WriteObject(Utf8JsonWriter w, SceneObject so, WriteContext ctx)
    {
        w.WriteStartObject();
        w.WriteNumber("id", ctx.ids[so]);
        w.WriteString("name", so.name);
        w.WriteBoolean("active", so.activeSelf);
        w.WriteNumber("layer", so.layer);
        w.WriteString("tag", so.tag);
        var t = so.transform;
        // An exact type test: a class derived from Transform takes the other name and has its own
        // members written after the three common ones.
        var isPlain = t.GetType() == typeof(Transform);
        w.WriteStartObject(isPlain ? "transform" : "rectTransform");
        w.WritePropertyName("position");
        ValueCodec.Write(w, t.localPosition, typeof(System.Numerics.Vector3), ctx, "position");
        w.WritePropertyName("rotation");
        ValueCodec.Write(w, t.localEulerAngles, typeof(System.Numerics.Vector3), ctx, "rotation");
        w.WritePropertyName("scale");
        ValueCodec.Write(w, t.localScale, typeof(System.Numerics.Vector3), ctx, "scale");
        if (!isPlain) WriteMembers(w, t, ctx, so.name);
        w.WriteEndObject();
        w.WriteStartArray("components");
        foreach (var c in so.componentList)
        {
            // Must match the test in Number: a component skipped there has no id, and the lookup
            // below would throw.
            if (c.IsDestroyed || c is Transform) continue;
            w.WriteStartObject();
            w.WriteNumber("id", ctx.ids[c]);
            w.WriteString("type", ComponentTypes.StoredName(c.GetType()));
            w.WriteStartObject("fields");
            WriteMembers(w, c, ctx, $"{so.name} ({c.GetType().Name})");
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("children");
        foreach (var child in so.transform.children) WriteObject(w, child.sceneObject, ctx);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteMembers(Utf8JsonWriter w, Component c, WriteContext ctx, string path)
    {
        var type = c.GetType();
        foreach (var m in MemberMap.ForObject(type).members)
        {
            if (!ValueCodec.IsStorable(m.type)) continue;
            var value = ValueText(m.Get(c), m.type, ctx, $"{path}.{m.name}");
            // Comparing text makes lists and records compare by content. A reference that could
            // not be named has the text null, so it is left out when the default is null too,
            // though its problem stays listed.
            if (value == DefaultText(type, m)) continue;
            w.WritePropertyName(m.name);
            w.WriteRawValue(value, skipInputValidation: true);
        }
    }

    static string ValueText(object? value, Type type, WriteContext ctx, string what)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) ValueCodec.Write(w, value, type, ctx, what);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>A member's value on a new, dormant component of the type.</summary>
    static string DefaultText(Type type, Member member) => g_defaults.GetOrAdd((type, member.name), key =>
    {
        var so = new SceneObject("(defaults)");
        so.transform.SetParent(TemplateShelf.transform, false);
        try
        {
            var c = so.AddComponent(key.Item1);
            // The empty context knows no ids, so a default that points into the temporary object
            // cannot become a ref, and any problem is dropped with the context.
            return ValueText(member.Get(c), member.type, new WriteContext(), "");
        }
        finally { EngineObject.DestroyImmediate(so); }
    });
}
