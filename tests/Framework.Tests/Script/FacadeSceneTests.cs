/*
 * Exercises LuaHelper's scene members directly from C# on small object trees built in each test.
 * Most tests follow one pattern: build objects, often with an inactive child, call the member,
 * then read names, transforms, layers or components back. Several also pass null or a bare object
 * to pin down which members tolerate it and which raise. Only the component test calls Step, since
 * its result is checked after a frame, and only the bundle test needs a ScriptGame for its packed
 * files.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Framework.Tests.Script;

/// <summary>The facade's scene-object, event-trigger, layer and sorting-order members.</summary>
public sealed class FacadeSceneTests : EngineTest
{
    /// <summary>
    /// Values are chosen so that a skipped step shows: the parent is moved and scaled by 2, and the
    /// object has its own position, a turn of 1 radian and a scale of 3.
    /// </summary>
    static (SceneObject go, Transform parent) Fixture()
    {
        var parent = new SceneObject("Parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var go = new SceneObject("Thing");
        go.transform.position = new Vector3(4, 6, 0);
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        go.transform.localScale = new Vector3(3, 3, 3);
        return (go, parent);
    }

    /// <summary>
    /// A null or blank name leaves "Thing" as it is. In the second case local zero under the parent
    /// at (10, 0, 0) gives world (10, 0, 0).
    /// </summary>
    [Theory]
    // name given, world position kept: the world position stays, rotation and scale reset all the same
    [InlineData("Renamed", true, true, "Renamed", 4f, 6f)]
    // world position not kept: the local position goes to zero, so it sits on the parent
    [InlineData("  ", false, true, "Thing", 10f, 0f)]
    // no parent: a root object
    [InlineData(null, true, false, "Thing", 4f, 6f)]
    public void EntityIdentity_names_places_and_resets_the_object(string? name, bool stays, bool withParent, string expectedName, float x, float y)
    {
        var (go, parent) = Fixture();
        LuaHelper.EntityIdentity(go, name, withParent ? parent : null, stays);
        Assert.Equal(expectedName, go.name);
        Assert.Same(withParent ? parent : null, go.transform.parent);
        Assert.Equal(new Vector3(x, y, 0), go.transform.position);
        // Rotation and scale are reset locally, so under the parent of scale 2 the object still
        // has a world scale of 2.
        Assert.Equal(Quaternion.Identity, go.transform.localRotation);
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    [Fact]
    public void Instantiate_copies_or_makes_an_object_names_it_and_places_it()
    {
        var (go, parent) = Fixture();
        // With world position kept, the copy stays at (4, 6, 0) although its new parent is moved
        // and scaled.
        var copy = LuaHelper.Instantiate(go, "Copy", parent, true);
        Assert.Equal(("Copy", parent), (copy.name, copy.transform.parent));
        Assert.Equal(new Vector3(4, 6, 0), copy.transform.position);
        Assert.NotSame(go, copy);

        var local = LuaHelper.Instantiate(go, "", parent, false);
        // Without a given name the copy keeps the "(Clone)" suffix it gets from being
        // instantiated.
        Assert.Equal("Thing(Clone)", local.name);
        Assert.Equal(new Vector3(10 + 8, 12, 0), local.transform.position); // local (4, 6) under a parent of scale 2

        // A null source makes a new empty object instead of raising.
        var made = LuaHelper.Instantiate(null, "Fresh", null, false);
        Assert.Equal(("Fresh", (Transform?)null), (made.name, made.transform.parent));
        // The variable still holds a C# reference after this; IsNull must report the destroyed
        // object as null all the same.
        EngineObject.DestroyImmediate(go);
        Assert.True(LuaHelper.IsNull(go));
        Assert.True(LuaHelper.IsNotNull(made));
        Assert.True(LuaHelper.IsNull(null));
    }

    [Fact]
    public void Event_trigger_entries_are_added_per_type_and_removed_by_type_or_all()
    {
        var go = new SceneObject("Target");
        var heard = new List<string>();
        LuaHelper.AddEventTrigger(go, EventTriggerType.PointerClick, _ => heard.Add("click 1"));
        LuaHelper.AddEventTrigger(go, EventTriggerType.PointerDown, _ => heard.Add("down"));
        LuaHelper.AddEventTrigger(go, EventTriggerType.PointerClick, _ => heard.Add("click 2"));
        // Three calls share one component, and the two click entries stay separate instead of
        // being merged.
        var trigger = Assert.Single(go.GetComponents<EventTrigger>());
        Assert.Equal(3, trigger.triggers.Count);

        // Calls the handler directly, without an event system; only the click entries may answer,
        // in the order they were added.
        trigger.OnPointerClick(new PointerEventData(null));
        Assert.Equal(new[] { "click 1", "click 2" }, heard);

        LuaHelper.RemoveEventTrigger(go, EventTriggerType.PointerClick);
        Assert.Equal(EventTriggerType.PointerDown, Assert.Single(trigger.triggers).eventID);
        LuaHelper.RemoveAllEventTrigger(go);
        Assert.Empty(trigger.triggers);

        // Removing from an object without a trigger must not add one as a side effect.
        var bare = new SceneObject("Bare");
        LuaHelper.RemoveEventTrigger(bare, EventTriggerType.Drag);
        LuaHelper.RemoveAllEventTrigger(bare);
        Assert.Null(bare.GetComponent<EventTrigger>());
        // Adding, unlike removing from a bare object, cannot do without its target and raises on
        // null.
        Assert.Throws<NullReferenceException>(() => LuaHelper.AddEventTrigger(null!, EventTriggerType.Drag, _ => { }));
    }

    [Fact]
    public void ChangeLayer_moves_the_whole_tree_or_with_an_unknown_name_nothing()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform, false);
        var grandchild = new SceneObject("Grandchild");
        grandchild.transform.SetParent(child.transform, false);
        // Inactive and two levels down, so the walk must be recursive and must not skip inactive
        // objects.
        grandchild.SetActive(false);

        // The name is checked before anything is moved, so the whole tree keeps the Default layer
        // after the exception.
        var e = Assert.Throws<ArgumentException>(() => LuaHelper.ChangeLayer(root, "NoSuchLayer"));
        Assert.Contains("NoSuchLayer", e.Message);
        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(Layers.Default, o.layer));

        LuaHelper.ChangeLayer(root, "UI");
        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(Layers.UI, o.layer));
        // A null object returns before the name is looked up; otherwise this unknown name would
        // raise as above.
        LuaHelper.ChangeLayer(null, "NoSuchLayer");
    }

    [Fact]
    public void Sorting_order_members_reach_renderers_and_canvases_inactive_ones_included()
    {
        var root = new SceneObject("Root");
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(root.transform, false);
        hidden.SetActive(false);
        // Two different renderer types, one active and one not, show that the search goes by the
        // common renderer base.
        var r1 = root.AddComponent<SpriteRenderer>();
        var r2 = hidden.AddComponent<MeshRenderer>();
        var c1 = root.AddComponent<Canvas>();
        var c2 = hidden.AddComponent<Canvas>();

        LuaHelper.SetParticleSortingOrder(root, 5);
        Assert.Equal((5, 5), (r1.sortingOrder, r2.sortingOrder));
        LuaHelper.SetMorduSortingOrder(root, 6);
        Assert.Equal((6, 6), (r1.sortingOrder, r2.sortingOrder));
        // The override flag is set along with the order on both canvases.
        LuaHelper.SetUISortingOrder(root, 2400);
        Assert.All(new[] { c1, c2 }, c => Assert.Equal((true, 2400), (c.overrideSorting, c.sortingOrder)));
        LuaHelper.SetParticleSortingOrder(null, 1);

        var bare = new SceneObject("Bare");
        // There is no canvas yet, so the call adds one; a raycaster comes only when asked for.
        LuaHelper.TrySetUISortingOrder(bare, 300);
        var made = bare.GetComponent<Canvas>()!;
        Assert.Equal((true, 300), (made.overrideSorting, made.sortingOrder));
        Assert.Null(bare.GetComponent<GraphicRaycaster>());
        LuaHelper.TrySetUISortingOrder(bare, 400, raycaster: true);
        // Repeated on purpose: the second call must reuse the canvas and raycaster, not add
        // another pair.
        LuaHelper.TrySetUISortingOrder(bare, 400, raycaster: true);
        Assert.Same(made, Assert.Single(bare.GetComponents<Canvas>()));
        Assert.Single(bare.GetComponents<GraphicRaycaster>());
        // Both components are gone as soon as the call returns, with no step in between.
        LuaHelper.TryDelUISortingOrder(bare);
        Assert.Null(bare.GetComponent<Canvas>());
        Assert.Null(bare.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void TryDestroyComponent_destroys_the_named_component_when_both_exist()
    {
        var go = new SceneObject("Go");
        go.AddComponent<Image>();
        LuaHelper.TryDestroyComponent(go, "Image");
        // A component the object lacks, and a null object on the next line, are passed over
        // without raising.
        LuaHelper.TryDestroyComponent(go, "Button");
        LuaHelper.TryDestroyComponent(null, "Image");
        // The destruction is checked only after a step has run.
        Step();
        Assert.Null(go.GetComponent<Image>());
    }

    [Fact]
    public void A_bundle_opened_from_memory_is_unloaded_even_when_the_action_raises()
    {
        using var game = new ScriptGame(new Dictionary<string, string> { ["Main.lua"] = ScriptGame.RequiredFunctions });
        // Uses a bundle from the game just created, so the bytes are a real one.
        var bytes = File.ReadAllBytes(Path.Combine(Application.streamingAssetsPath, "res", "lua", "main.pakmo"));
        EngineObject? seen = null;
        Assert.Throws<InvalidOperationException>(() => LuaHelper.AssetBundleLoadFromMemory(bytes, "res/lua/main.bytes", a =>
        {
            // Kept before raising, so the test can prove that the action ran and received the
            // asset.
            seen = a;
            throw new InvalidOperationException("the script failed");
        }));
        Assert.IsType<TextAsset>(seen);
        // Still open, the same bundle could not be opened a second time.
        var again = Bundle.LoadFromMemory(bytes);
        Assert.NotNull(again);
        again!.Unload(true);
        // Three bytes are no bundle; the action is empty, so the exception must come from opening
        // them.
        Assert.Throws<InvalidDataException>(() => LuaHelper.AssetBundleLoadFromMemory(new byte[] { 1, 2, 3 }, "x", _ => { }));
    }
}
