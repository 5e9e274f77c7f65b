/*
 * Turns template and scene JSON into scene objects in two passes. Parse checks the text and its
 * format mark, Create walks the object tree making objects and components while it collects ids
 * and a list of Built entries, and Fill then goes through that list to set transforms and members.
 * One ReadContext runs through both passes, carrying the id table and the object path that reports
 * name. Templates are built under TemplateShelf's inactive object and stay there; scene roots are
 * built under a temporary inactive holder and released when filled.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Content;

using Engine.Core;

/// <summary>
/// Builds scene objects from the JSON form of templates ("tumble-template/1") and scenes ("tumble-scene/1").
/// Objects are made first and filled second, so references by id work in any direction; everything is
/// built dormant and only becomes active (Awake, OnEnable) once it is complete. Every unknown key, type
/// or member and every broken reference is reported with the file and the object path, and the rest loads.
/// </summary>
public static class TemplateReader
{
    public const string TemplateFormat = "tumble-template/1";
    public const string SceneFormat = "tumble-scene/1";

    /// <summary>
    /// Keys allowed on an object. Another key is reported by Create and otherwise ignored, so a key
    /// newly read there or in Fill must be added here as well.
    /// </summary>
    static readonly HashSet<string> g_objectKeys = new(StringComparer.Ordinal)
        { "id", "name", "active", "layer", "tag", "transform", "rectTransform", "components", "children" };

    /// <summary>
    /// Finds the stored members of the assemblies' components on the thread pool, for a boot that has a wait to hide
    /// it behind (the window opening): reflection is slow in a natively compiled program, and the first window's
    /// templates then find their members found.
    /// </summary>
    public static void PrepareMembers(params System.Reflection.Assembly[] assemblies) => MemberMap.Prepare(assemblies);

    /// <summary>Reads a template; its root is kept dormant on the template shelf until instantiated.</summary>
    public static SceneObject? ReadTemplate(string json, string file)
    {
        // The Built entries keep JsonElements that read from this document, so Fill has to finish
        // before the document is disposed at the end of the method.
        using var doc = Parse(json, file, TemplateFormat);
        if (doc == null) return null;
        if (!doc.RootElement.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{file}: the template has no \"root\" object.");
            return null;
        }
        var ctx = new ReadContext(file);
        var built = new List<Built>();
        // The shelf is inactive, so components added during Create do not wake up while their
        // members are still unset.
        var rootObject = Create(root, TemplateShelf.transform, ctx, built, "");
        Fill(built, ctx);
        return rootObject;
    }

    /// <summary>
    /// A template that fails to parse still gives a LoadedAsset, with a null root as its main
    /// object.
    /// </summary>
    internal static LoadedAsset ReadTemplateAsset(AssetSource source)
    {
        var root = ReadTemplate(TextAsset.DecodeUtf8(source.data), source.origin);
        return new LoadedAsset(root);
    }

    /// <summary>Builds a scene's roots into the active scene; the roots wake up once all are complete.</summary>
    public static bool ReadSceneInto(string json, string file)
    {
        using var doc = Parse(json, file, SceneFormat);
        if (doc == null) return false;
        var ctx = new ReadContext(file);
        // The result tells whether the text was a readable scene document, not whether everything
        // loaded: a missing "roots" array is reported and still returns true, while bad JSON or a
        // wrong format returns false.
        if (!doc.RootElement.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
        {
            ctx.Report("the scene has no \"roots\" array");
            return true;
        }
        var holder = new SceneObject("(loading scene)");
        holder.SetActive(false);
        try
        {
            var built = new List<Built>();
            var made = new List<SceneObject>();
            foreach (var r in roots.EnumerateArray())
            {
                if (r.ValueKind != JsonValueKind.Object) { ctx.Report("a root is not an object"); continue; }
                made.Add(Create(r, holder.transform, ctx, built, ""));
            }
            // Must come before the roots are released below: leaving the inactive holder is what
            // lets an active root wake up, and by then the members and references of all roots
            // have to be set, since one root may refer to another.
            Fill(built, ctx);
            foreach (var so in made) so.transform.SetParent(null, false);
        }
        finally { EngineObject.DestroyImmediate(holder); }
        return true;
    }

    /// <summary>
    /// On success the caller owns the returned document and must dispose it; on the failing paths
    /// after parsing it is disposed here. Null means the problem was already logged.
    /// </summary>
    static JsonDocument? Parse(string json, string file, string format)
    {
        TypeLoading.EnsureReferencedLoaded();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Log.Error($"{file}: not valid JSON: {e.Message}");
            return null;
        }
        var root = doc.RootElement;
        if (JsonTexts.Problem(root) is { } problem)
        {
            Log.Error($"{file}: {problem}");
            doc.Dispose();
            return null;
        }
        // Stays null when the top level is not an object or "format" is missing or not a string,
        // so those cases fail the comparison below too and are logged as format ''. The match is
        // exact, version number included.
        var found = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        if (found != format)
        {
            Log.Error($"{file}: format is '{found}', expected '{format}'.");
            doc.Dispose();
            return null;
        }
        return doc;
    }

    // ---- pass 1: objects and components ----

    static SceneObject Create(JsonElement json, Transform parent, ReadContext ctx, List<Built> built, string parentPath)
    {
        // A missing or non-string name becomes "New Object". The path serves reports only and need
        // not be unique: two children named "Leg" under "Table" both report as "Table/Leg".
        var name = json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "New Object";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        ctx.objectPath = path;
        var so = new SceneObject(name);
        // Parented before any component is added, so the object is already under an inactive
        // ancestor and stays dormant even when its own "active" is true.
        so.transform.SetParent(parent, false);

        foreach (var p in json.EnumerateObject())
            if (!g_objectKeys.Contains(p.Name)) ctx.Report($"unknown key '{p.Name}'");
        if (json.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) so.tag = tag.GetString()!;
        if (json.TryGetProperty("layer", out var layer)) SetLayer(so, layer, ctx);
        // Only a literal false switches the object off; 0, null or the string "false" leave it
        // active.
        if (json.TryGetProperty("active", out var active)) so.SetActive(active.ValueKind != JsonValueKind.False);
        // Only the type is settled here; the block's values wait for Fill. This comes before the
        // children are made, because they are parented to the transform the object has by then.
        if (json.TryGetProperty("rectTransform", out _))
        {
            var rectType = ComponentTypes.Find("RectTransform");
            if (rectType == null) ctx.Report("\"rectTransform\" is given but the engine has no RectTransform");
            else so.AddComponent(rectType);
        }
        Register(json, so, ctx);

        var entry = new Built(so, json, path);
        if (json.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) ctx.Report("\"components\" is not an array");
            else foreach (var c in comps.EnumerateArray())
            {
                var component = AddComponent(so, c, ctx);
                if (component != null) entry.components.Add((component, c));
            }
        }
        // Added before the children are visited, so parents precede their descendants in the list:
        // A with children B and C, where B holds D, gives A, B, D, C. Fill therefore sets a
        // parent's transform before those below it.
        built.Add(entry);

        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) ctx.Report("\"children\" is not an array");
            else foreach (var c in children.EnumerateArray())
            {
                // The recursive call leaves ctx.objectPath at the last object it made, so the path
                // is put back before a bad child is reported against this object.
                if (c.ValueKind == JsonValueKind.Object) Create(c, so.transform, ctx, built, path);
                else { ctx.objectPath = path; ctx.Report("a child is not an object"); }
            }
        }
        return so;
    }

    static void SetLayer(SceneObject so, JsonElement layer, ReadContext ctx)
    {
        // Accepts an index or a layer name. Anything else becomes -1 and fails the range check: 31
        // is set, while 32, 2.5 or true is reported and the object keeps the layer it had.
        var value = layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var i) ? i
            : layer.ValueKind == JsonValueKind.String ? Layers.NameToLayer(layer.GetString()!) : -1;
        if (value is < 0 or > 31) ctx.Report($"layer {layer.GetRawText()} is not a layer");
        else so.layer = value;
    }

    static void Register(JsonElement json, EngineObject obj, ReadContext ctx)
    {
        // An id is optional; without one, nothing in the file can refer to the object by id.
        // Objects and components share one table, so an object and a component may not both use 7.
        // On a clash the first holder keeps the id and the later one is still built.
        if (!json.TryGetProperty("id", out var id)) return;
        if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt64(out var key)) { ctx.Report($"id {id.GetRawText()} is not a whole number"); return; }
        if (!ctx.ids.TryAdd(key, obj)) ctx.Report($"id {key} is used twice");
    }

    static Component? AddComponent(SceneObject so, JsonElement json, ReadContext ctx)
    {
        var typeName = json.ValueKind == JsonValueKind.Object && json.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : null;
        if (typeName == null) { ctx.Report("a component has no \"type\""); return null; }
        var type = ComponentTypes.Find(typeName);
        if (type == null || type.IsAbstract) { ctx.Report($"unknown component type '{typeName}'"); return null; }
        // Both transform blocks are handled by Create and Fill, so a transform type listed among
        // the components is refused rather than added a second way.
        if (typeof(Transform).IsAssignableFrom(type)) { ctx.Report($"'{typeName}' is given by \"transform\" or \"rectTransform\", not as a component"); return null; }
        Component c;
        // A component that cannot be created is reported and skipped, and the rest of the object
        // still loads. Reflection wraps an exception thrown by a constructor, so the inner message
        // is preferred as the real cause. Exception types outside this list end the whole read.
        try { c = so.AddComponent(type); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or MissingMethodException or System.Reflection.TargetInvocationException)
        {
            ctx.Report($"component '{typeName}' could not be added: {e.InnerException?.Message ?? e.Message}");
            return null;
        }
        Register(json, c, ctx);
        return c;
    }

    // ---- pass 2: values ----

    sealed class Built
    {
        /// <summary>
        /// Pairs a made object with the JSON its values come from, so the second pass need not walk
        /// the tree again. The elements are usable only while the parsed document is open.
        /// </summary>
        public Built(SceneObject so, JsonElement json, string path) { this.so = so; this.json = json; this.path = path; }
        public readonly SceneObject so;
        public readonly JsonElement json;
        public readonly string path;
        public readonly List<(Component component, JsonElement json)> components = new();
    }

    static void Fill(List<Built> built, ReadContext ctx)
    {
        // Runs after every Create call of the file, when the id table is complete; a reference may
        // thus name an object that appears later in the text.
        foreach (var b in built)
        {
            ctx.objectPath = b.path;
            if (b.json.TryGetProperty("transform", out var tr)) FillTransform(b.so.transform, tr, ctx);
            // Both blocks fill the same transform, so where they give the same key the value from
            // "rectTransform" wins.
            if (b.json.TryGetProperty("rectTransform", out var rt)) FillTransform(b.so.transform, rt, ctx);
            foreach (var (component, json) in b.components)
            {
                ctx.objectPath = $"{b.path} ({component.GetType().Name})";
                foreach (var p in json.EnumerateObject())
                    if (p.Name is not ("id" or "type" or "fields")) ctx.Report($"unknown key '{p.Name}'");
                if (json.TryGetProperty("fields", out var fields)) FillMembers(component, fields, ctx);
            }
        }
    }

    static void FillTransform(Transform t, JsonElement json, ReadContext ctx)
    {
        if (json.ValueKind != JsonValueKind.Object) { ctx.Report("the transform is not an object"); return; }
        // The map leaves out what Transform itself declares, which is why position, rotation and
        // scale have their own cases below. They set local values, relative to the parent. The map
        // serves members added by a derived transform type.
        var map = MemberMap.ForObject(t.GetType());
        foreach (var p in json.EnumerateObject())
        {
            switch (p.Name)
            {
                case "position":
                    // When the value cannot be read, the transform keeps the one it had; the same
                    // holds for rotation and scale.
                    if (ValueCodec.TryRead(p.Value, typeof(Vector3), ctx, p.Name, out var pos)) t.localPosition = (Vector3)pos!;
                    break;
                case "rotation":
                    if (ValueCodec.TryRead(p.Value, typeof(Quaternion), ctx, p.Name, out var rot)) t.localRotation = (Quaternion)rot!;
                    break;
                case "scale":
                    if (ValueCodec.TryRead(p.Value, typeof(Vector3), ctx, p.Name, out var scale)) t.localScale = (Vector3)scale!;
                    break;
                default:
                    var m = map.Find(p.Name);
                    if (m == null) ctx.Report($"{t.GetType().Name} has no member '{p.Name}'");
                    else ValueCodec.ReadMember(t, m, p.Value, ctx);
                    break;
            }
        }
    }

    internal static void FillMembers(object owner, JsonElement fields, ReadContext ctx)
    {
        if (fields.ValueKind != JsonValueKind.Object) { ctx.Report("\"fields\" is not an object"); return; }
        // Looked up by the owner's actual type, with case-sensitive names as stored: a field of a
        // game component is written with its "m_" prefix. Members absent from the JSON are not
        // touched and keep what the object's construction gave them.
        var map = MemberMap.ForObject(owner.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            var m = map.Find(p.Name);
            if (m == null) { ctx.Report($"{owner.GetType().Name} has no member '{p.Name}'"); continue; }
            ValueCodec.ReadMember(owner, m, p.Value, ctx);
        }
    }
}

/// <summary>
/// The dormant home of loaded templates: an inactive object outside every scene, so template objects
/// neither wake up, nor run, nor show in scene searches.
/// </summary>
internal static class TemplateShelf
{
    static SceneObject? g_shelf;
    /// <summary>
    /// Outlives the shelf object: when that was destroyed, the transform getter makes a new one and
    /// moves it into this same scene.
    /// </summary>
    static readonly Scene g_scene = new("(templates)");

    public static Transform transform
    {
        get
        {
            if (!EngineObject.Exists(g_shelf))
            {
                g_shelf = new SceneObject("(templates)");
                g_shelf.MoveToScene(g_scene);
                g_shelf.SetActive(false);
            }
            return g_shelf!.transform;
        }
    }

    /// <summary>Destroys every template left on the shelf; for the loop's reset.</summary>
    public static void Clear()
    {
        // Iterates over a copy because destroying a child changes the list of children. The shelf
        // object itself stays for the next templates.
        if (EngineObject.Exists(g_shelf))
            foreach (var child in g_shelf!.transform.children.ToArray()) child.sceneObject.DestroyNow();
    }
}
