/*
 * Checks how object hierarchies are read from JSON, copied, written back and loaded from bundles
 * or the game folder. Most tests build JSON or live objects around the Holder component, pass them
 * through TemplateReader, TemplateWriter, EngineObject.Instantiate or Scenes.Load, and compare the
 * fields and object identities that come out. Tests that need packed assets go through PackAtlas,
 * which must open the bundles before anything refers to a sprite or text. Problems in the input
 * are expected in the inherited Errors list instead of as exceptions.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Content;

public sealed class TemplateTests : EngineTest
{
    readonly TempContent m_content = new();

    /// <summary>
    /// The base class is disposed first, while the folder that opened bundles and
    /// Application.dataPath may point into still exists.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        m_content.Dispose();
    }

    /// <summary>
    /// Ids number objects and components in one space: 1 is the root object, 2 its Holder, 3 the
    /// child object and 4 the child's Holder. References run both ways, so 2 points forward to 4
    /// before 4 has been read, and 4 points back to 2. Id 3 is given to both m_target and m_anchor,
    /// where the field's type decides whether the object or its transform is stored. The two
    /// Holders also use the full and the short type name.
    /// </summary>
    const string Panel = """
    {
      "format": "tumble-template/1",
      "root": {
        "id": 1, "name": "Panel", "layer": 5, "tag": "Menu",
        "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
        "components": [
          { "id": 2, "type": "Engine.Tests.Content.Holder", "fields": {
              "m_count": 7, "m_speed": 1.5, "m_label": "hello", "m_flag": true, "m_mood": "Angry",
              "m_offset": [1, 0, -1], "m_tint": [1, 0, 0], "m_numbers": [3, 4],
              "m_stats": { "m_level": 9, "m_tags": ["a", "b"] },
              "m_peer": { "ref": 4 }, "m_target": { "ref": 3 }, "m_anchor": { "ref": 3 },
              "m_friends": [ { "ref": 4 }, { "ref": 2 } ],
              "m_icon": { "asset": "res/ui/atlas/common.png", "sub": "dot" },
              "m_text": { "asset": "res/conf/note.txt" } } }
        ],
        "children": [
          { "id": 3, "name": "Child", "active": false,
            "components": [ { "id": 4, "type": "Holder", "fields": { "m_label": "child", "m_peer": { "ref": 2 } } } ] }
        ]
      }
    }
    """;

    /// <summary>
    /// Packs the atlas, the note and the panel, then opens the first two bundles. They have to be
    /// open before the panel is read, because its m_icon and m_text are looked up in open bundles.
    /// The .png.json file beside the image cuts out the sprite "dot", which the references name as
    /// "sub".
    /// </summary>
    void PackAtlas()
    {
        m_content
            .Write("res/ui/atlas/common.png", TempContent.Png(8, 8, 0, 255, 0))
            .Write("res/ui/atlas/common.png.json", """{ "sprites": [ { "name": "dot", "rect": [0, 0, 2, 2] } ] }""")
            .Write("res/conf/note.txt", "note")
            .Write("res/ui/prefab/panel.prefab", Panel)
            .Pack();
        Assert.NotNull(Bundle.LoadFromFile(m_content.Bundle("res/ui/atlas.pakmo")));
        Assert.NotNull(Bundle.LoadFromFile(m_content.Bundle("res/conf.pakmo")));
    }

    /// <summary>
    /// The prefab bundle is opened last, when the assets it refers to can already be found. The
    /// asset name is the content path with "assets/" in front.
    /// </summary>
    SceneObject LoadPanel()
    {
        PackAtlas();
        var b = Bundle.LoadFromFile(m_content.Bundle("res/ui/prefab.pakmo"))!;
        return Assert.IsType<SceneObject>(b.LoadAsset("assets/res/ui/prefab/panel.prefab"));
    }

    /// <summary>
    /// Compares each stored field with the value in Panel. Holder's own defaults differ from the
    /// stored values, so a field the reader skipped would show up as a mismatch.
    /// </summary>
    [Fact]
    public void Template_fills_every_kind_of_value_and_stays_dormant()
    {
        var root = LoadPanel();
        Assert.Empty(Errors);
        Assert.Equal(("Panel", 5, "Menu"), (root.name, root.layer, root.tag));
        Assert.Equal(new Vector3(1, 2, 3), root.transform.localPosition);
        // The angle is compared to three decimals, which leaves room for float rounding in the
        // rotation.
        Assert.Equal(90f, root.transform.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), root.transform.localScale);

        var h = root.GetComponent<Holder>()!;
        var child = root.transform.Find("Child")!.sceneObject;
        var ch = child.GetComponent<Holder>()!;
        Assert.Equal((7, 1.5f, "hello", true, Mood.Angry), (h.m_count, h.m_speed, h.m_label, h.m_flag, h.m_mood));
        Assert.Equal(new Vector3(1, 0, -1), h.m_offset);
        // The file gives three numbers for m_tint, and the missing alpha is read as 1.
        Assert.Equal(new Color(1, 0, 0, 1), h.m_tint);
        Assert.Equal(new[] { 3, 4 }, h.m_numbers);
        Assert.Equal(9, h.m_stats.m_level);
        Assert.Equal(new[] { "a", "b" }, h.m_stats.m_tags);
        // Identity is checked here, not equality: the references must lead to the very components
        // and objects of this template, in both directions.
        Assert.Same(ch, h.m_peer);
        Assert.Same(h, ch.m_peer);
        Assert.Same(child, h.m_target);
        Assert.Same(child.transform, h.m_anchor);
        Assert.Equal(new[] { ch, h }, h.m_friends);
        Assert.Equal("dot", h.m_icon!.name);
        Assert.Equal("note", h.m_text!.text);
        Assert.False(child.activeSelf);

        // A template is an asset: nothing in it wakes up, and scene searches do not see it.
        Assert.False(h.awoke);
        Assert.Null(SceneObject.Find("Panel"));
        Assert.Null(SceneObject.FindObjectOfType<Holder>());
    }

    /// <summary>
    /// The copy must stand on its own: references inside the template are redirected to the
    /// matching parts of the copy, while its assets stay shared with the template.
    /// </summary>
    [Fact]
    public void Instantiate_copies_deeply_remaps_inner_references_and_wakes_the_copy()
    {
        var template = LoadPanel();
        var parent = new SceneObject("Canvas");
        var copy = EngineObject.Instantiate(template, parent.transform);

        Assert.Equal("Panel(Clone)", copy.name);
        Assert.Same(parent.transform, copy.transform.parent);
        // The local position is kept under the new parent, so the copy sits at (1, 2, 3) relative
        // to the canvas.
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        var h = copy.GetComponent<Holder>()!;
        var ch = copy.transform.Find("Child")!.sceneObject.GetComponent<Holder>()!;
        var th = template.GetComponent<Holder>()!;
        // If references were copied as they are, h.m_peer would still be the template's child
        // Holder and these checks would fail.
        Assert.Same(ch, h.m_peer);
        Assert.Same(h, ch.m_peer);
        Assert.Equal(new[] { ch, h }, h.m_friends);
        Assert.Same(ch.sceneObject, h.m_target);
        // Assets are shared, records and lists are new.
        Assert.Same(th.m_icon, h.m_icon);
        Assert.NotSame(th.m_stats, h.m_stats);
        Assert.NotSame(th.m_stats.m_tags, h.m_stats.m_tags);
        Assert.Equal(th.m_stats.m_tags, h.m_stats.m_tags);
        Assert.Equal(0, h.notStored);
        // Awake runs once the copy is complete, so it sees its references.
        Assert.True(h.awoke);
        // peerAtAwake was recorded inside Awake, so this fails if Awake runs before the references
        // are remapped. The child is inactive and so has not woken, yet it can be referred to.
        Assert.Same(ch, h.peerAtAwake);
        Assert.False(ch.awoke);
        Assert.False(th.awoke);

        // Adding to the copy's list must leave the template's two tags alone, which shows that the
        // lists do not share storage.
        h.m_stats.m_tags.Add("changed");
        Assert.Equal(2, th.m_stats.m_tags.Count);
    }

    /// <summary>
    /// Passing a component copies the whole object it sits on and returns the matching component of
    /// the copy. The peer lies outside the copied hierarchy, so there is nothing to redirect it to
    /// and the reference is kept.
    /// </summary>
    [Fact]
    public void Instantiate_copies_a_live_object_with_its_outside_references()
    {
        var outside = new SceneObject("Outside").AddComponent<Holder>();
        var so = new SceneObject("Live");
        so.transform.localPosition = new Vector3(5, 0, 0);
        var h = so.AddComponent<Holder>();
        h.m_peer = outside;
        h.m_label = "live";
        var copy = EngineObject.Instantiate(h);
        Assert.Equal("Live(Clone)", copy.sceneObject.name);
        Assert.Same(outside, copy.m_peer);
        Assert.Equal("live", copy.m_label);
        Assert.Equal(new Vector3(5, 0, 0), copy.transform.position);
        Assert.Null(copy.transform.parent);
    }

    /// <summary>
    /// The listener's target is the Clicker itself, by id 2. After copying, the click must land on
    /// the copy: if the target had not been redirected, the template would count 1 and the copy 0.
    /// </summary>
    [Fact]
    public void Persistent_listeners_are_read_and_retargeted_by_copies()
    {
        var json = TempContent.Template("""
            { "id": 1, "name": "Button", "components": [ { "id": 2, "type": "Clicker", "fields": {
                "m_onClick": [ { "target": { "ref": 2 }, "method": "Clicked" } ] } } ] }
            """);
        var template = TemplateReader.ReadTemplate(json, "button.prefab")!;
        var copy = EngineObject.Instantiate(template).GetComponent<Clicker>()!;
        copy.m_onClick.Invoke();
        Assert.Equal(1, copy.m_clicks);
        Assert.Equal(0, template.GetComponent<Clicker>()!.m_clicks);
    }

    /// <summary>
    /// A faulty part is skipped and reported, while the rest of the file still loads. m_label comes
    /// after six bad fields and is still set, and Kid stays in the tree although its component
    /// reuses id 3.
    /// </summary>
    [Fact]
    public void Faults_are_reported_with_file_and_object_path_and_the_rest_loads()
    {
        var json = TempContent.Template("""
            { "id": 1, "name": "Root", "colour": "red", "components": [
                { "id": 2, "type": "NoSuchComponent" },
                { "id": 3, "type": "Holder", "fields": {
                    "m_count": "seven", "m_nothing": 1, "notStored": 3, "m_peer": { "ref": 99 },
                    "m_mood": "Sleepy", "m_icon": { "asset": "res/missing.png" }, "m_label": "kept" } } ],
              "children": [ { "id": 4, "name": "Kid", "components": [ { "id": 3, "type": "Holder" } ] } ] }
            """);
        var root = TemplateReader.ReadTemplate(json, "broken.prefab")!;
        var h = root.GetComponent<Holder>()!;
        Assert.Equal("kept", h.m_label);
        // A value of the wrong kind leaves the field at its default.
        Assert.Equal(0, h.m_count);
        Assert.NotNull(root.transform.Find("Kid"));
        // The order matters because the whole list is compared. Faults in keys, types and ids come
        // first, even the one in Root/Kid, and field faults follow in the order the fields are
        // written. Fields are therefore filled after the whole tree is built, which is what lets a
        // reference point to an object further down.
        string[] expected =
        {
            "broken.prefab: Root: unknown key 'colour'",
            "broken.prefab: Root: unknown component type 'NoSuchComponent'",
            "broken.prefab: Root/Kid: id 3 is used twice",
            "broken.prefab: Root (Holder): 'm_count' needs a number",
            "broken.prefab: Root (Holder): Holder has no member 'm_nothing'",
            "broken.prefab: Root (Holder): Holder has no member 'notStored'",
            "broken.prefab: Root (Holder): 'm_peer' refers to id 99, which the file does not have",
            "broken.prefab: Root (Holder): 'm_mood' has no value \"Sleepy\" in Mood",
            "broken.prefab: Root (Holder): 'm_icon': asset 'res/missing.png' is in no open bundle and no built-in resource",
        };
        Assert.Equal(expected, Errors);
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{ "format": "tumble-scene/1", "roots": [] }""", "format is 'tumble-scene/1', expected 'tumble-template/1'")]
    [InlineData("""{ "format": "tumble-template/1" }""", "the template has no \"root\" object")]
    [InlineData("""{ "format": "tumble-template/1", "root": { "name": "\ud800" } }""", "not valid Unicode")]
    public void Unreadable_template_gives_null_and_says_why(string json, string why)
    {
        Assert.Null(TemplateReader.ReadTemplate(json, "t.prefab"));
        // The message must start with the file name that was passed in, and the reason may be
        // followed by detail.
        Assert.Contains(Errors, e => e.StartsWith("t.prefab: ") && e.Contains(why));
    }

    /// <summary>
    /// Round trip from live objects to JSON, back to objects and to JSON again. The hierarchy holds
    /// a reference down to a component, one to a transform and one from the child back up, plus a
    /// record, an enum and a sprite, so each of these has to survive both directions.
    /// </summary>
    [Fact]
    public void Written_hierarchy_reads_back_the_same()
    {
        PackAtlas();
        var root = new SceneObject("Root") { layer = 3 };
        root.transform.localPosition = new Vector3(0, 1, 0);
        var h = root.AddComponent<Holder>();
        var kid = new SceneObject("Kid");
        // With false the child keeps its local values instead of its place in the world.
        kid.transform.SetParent(root.transform, false);
        var kh = kid.AddComponent<Holder>();
        kid.SetActive(false);
        h.m_peer = kh;
        h.m_anchor = kid.transform;
        h.m_stats.m_tags.Add("x");
        h.m_mood = Mood.Angry;
        // The sprite comes from the bundle opened by PackAtlas, so the writer can name it by path
        // and sub-name and the reader gets the same instance back.
        h.m_icon = (Sprite)AssetReferences.Resolve("res/ui/atlas/common.png", "dot", typeof(Sprite), out _)!;
        kh.m_friends.Add(h);

        var json = TemplateWriter.WriteTemplate(root, out var problems);
        // Joining the problems into the message shows what could not be written when this fails.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        var back = TemplateReader.ReadTemplate(json, "written.prefab")!;
        Assert.Empty(Errors);
        var bh = back.GetComponent<Holder>()!;
        var bk = back.transform.Find("Kid")!.sceneObject;
        Assert.Equal((3, new Vector3(0, 1, 0)), (back.layer, back.transform.localPosition));
        Assert.False(bk.activeSelf);
        Assert.Same(bk.GetComponent<Holder>(), bh.m_peer);
        Assert.Same(bk.transform, bh.m_anchor);
        Assert.Equal(new[] { "x" }, bh.m_stats.m_tags);
        Assert.Equal(Mood.Angry, bh.m_mood);
        Assert.Same(h.m_icon, bh.m_icon);
        Assert.Equal(new[] { bh }, bk.GetComponent<Holder>()!.m_friends);
        // Writing the result again must give identical text, so ids and the order of fields have
        // to depend on the hierarchy alone, not on the run.
        Assert.Equal(json, TemplateWriter.WriteTemplate(back));
    }

    // Stored files name the engine's components "Engine.NAME", whatever folder namespace holds them.
    [Theory]
    [InlineData("Engine.Image", typeof(Image))]
    [InlineData("Engine.UI.Image", typeof(Image))]
    [InlineData("Image", typeof(Image))]
    [InlineData("Engine.Camera", typeof(Camera))]
    [InlineData("Engine.Tests.Content.Holder", typeof(Holder))]
    [InlineData("Engine.Holder", null)]
    [InlineData("Engine.Maths.Image", null)]
    [InlineData("Engine.UI", null)]
    public void Component_type_names_resolve_in_the_stored_forms(string name, Type? expected) =>
        Assert.Equal(expected, ComponentTypes.Find(name));

    /// <summary>
    /// Engine components are written in the short "Engine." form, while a component from another
    /// namespace keeps its full name. Both forms are ones that ComponentTypes.Find resolves.
    /// </summary>
    [Fact]
    public void Written_templates_name_engine_components_by_their_stored_name()
    {
        var root = new SceneObject("Root");
        root.AddComponent<Camera>();
        root.AddComponent<Holder>();
        var json = TemplateWriter.WriteTemplate(root, out _);
        Assert.Contains("\"type\": \"Engine.Camera\"", json);
        Assert.Contains("\"type\": \"Engine.Tests.Content.Holder\"", json);
    }

    /// <summary>
    /// A "rectTransform" block in place of "transform" makes the object's transform a
    /// RectTransform, and a copy must keep both that type and its values.
    /// </summary>
    [Fact]
    public void Rect_transform_values_come_from_the_rect_transform_block()
    {
        var json = TempContent.Template("""
            { "id": 1, "name": "View", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "sizeDelta": [10, 20], "anchoredPosition": [3, 4] } }
            """);
        var root = TemplateReader.ReadTemplate(json, "view.prefab")!;
        var rt = Assert.IsType<RectTransform>(root.transform);
        Assert.Equal((new Vector2(1, 1), new Vector2(0, 1), new Vector2(10, 20), new Vector2(3, 4)), (rt.anchorMax, rt.pivot, rt.sizeDelta, rt.anchoredPosition));
        var copy = (RectTransform)EngineObject.Instantiate(root).transform;
        Assert.Equal((new Vector2(0, 1), new Vector2(10, 20), new Vector2(3, 4)), (copy.pivot, copy.sizeDelta, copy.anchoredPosition));
    }

    /// <summary>
    /// Loads the same scene name three times: with no bundle open, with the bundle open and after
    /// unloading it. The open bundle wins over the game folder, and the folder takes over again
    /// afterwards.
    /// </summary>
    [Fact]
    public void Scene_loads_from_a_scene_bundle_before_the_game_folder()
    {
        // Holder 2 in the first root refers to Holder 4 in the second, so ids have to be shared by
        // all roots of a scene.
        const string scene = """
            { "format": "tumble-scene/1", "name": "Level", "roots": [
              { "id": 1, "name": "FromBundle", "components": [ { "id": 2, "type": "Holder", "fields": { "m_peer": { "ref": 4 } } } ] },
              { "id": 3, "name": "Second", "components": [ { "id": 4, "type": "Holder" } ] } ] }
            """;
        // pack.json puts the scene in a bundle of its own, whose name the test then opens.
        m_content.Write("scenes/level.scene", scene)
            .Write("pack.json", """{ "bundles": [ { "name": "scenes.pakmo", "assets": ["scenes/*.scene"] } ] }""")
            .Pack();
        Application.dataPath = m_content.output;
        // The folder's version differs in one object name, so the name found after a load tells
        // which source was used.
        File.WriteAllText(Path.Combine(m_content.output, "Level.scene"), scene.Replace("FromBundle", "FromFolder"));

        Scenes.Load("Level");
        Assert.NotNull(SceneObject.Find("FromFolder"));

        var b = Bundle.LoadFromFile(m_content.Bundle("scenes.pakmo"))!;
        Assert.True(b.isStreamedSceneBundle);
        // A scene in a bundle is reached through Scenes.Load. Asking for it as an asset gives
        // null.
        Assert.Null(b.LoadAsset("assets/scenes/level.scene"));
        Scenes.Load("Level");
        // The earlier scene's objects must be gone, which shows that loading replaces the active
        // scene.
        Assert.Null(SceneObject.Find("FromFolder"));
        var first = SceneObject.Find("FromBundle")!.GetComponent<Holder>()!;
        Assert.True(first.awoke);
        // The second root was already linked when the first one woke, so every root is built and
        // connected before Awake runs.
        Assert.Same(SceneObject.Find("Second")!.GetComponent<Holder>(), first.peerAtAwake);
        Assert.Equal(new[] { "FromBundle", "Second" }, Scenes.active.roots.Select(r => r.name));

        b.Unload(false);
        Scenes.Load("Level");
        Assert.NotNull(SceneObject.Find("FromFolder"));
    }

    /// <summary>
    /// Nothing is packed here: the files are written straight under the Resources folder of
    /// dataPath and read from there. Names are relative to that folder, and an asset takes its file
    /// name without extension as its name.
    /// </summary>
    [Fact]
    public void Resources_and_configuration_assets_load_from_the_game_folder()
    {
        Application.dataPath = m_content.root;
        var res = Path.Combine(m_content.root, "Resources", "conf");
        Directory.CreateDirectory(res);
        File.WriteAllText(Path.Combine(res, "palette.asset"),
            """{ "format": "tumble-asset/1", "type": "Engine.Tests.Content.Palette", "fields": { "m_title": "warm", "m_colors": [[1, 0, 0], [1, 0.5, 0, 0.5]] } }""");
        File.WriteAllText(Path.Combine(res, "bad.asset"), """{ "format": "tumble-asset/1", "type": "Nope" }""");

        var palette = Resources.Load<Palette>("conf/palette")!;
        Assert.Equal(("palette", "warm"), (palette.name, palette.m_title));
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), palette.m_colors[1]);
        // With or without the extension, the name must lead to the same instance, so the second
        // call may not build a new one.
        Assert.Same(palette, Resources.Load("conf/palette.asset"));
        Assert.Null(Resources.Load("conf/bad"));
        Assert.Contains(Errors, e => e.Contains("bad.asset") && e.Contains("unknown configuration type 'Nope'"));
        // A name that climbs out of the folder with ".." is refused with an error and gives null.
        Assert.Null(Resources.Load("../outside"));
        Assert.Contains(Errors, e => e.Contains("'../outside' would leave"));
    }
}
