/*
 * Runs the window manager against booted bundles, a scene and Lua window scripts, and checks what
 * it leaves behind. A test boots with a map of window templates, and sometimes Lua files that
 * replace the standard window script, then calls ShowUI or HideUI and steps frames so that loading
 * can finish. Results are read from three places: the journal the scripts write, the manager's
 * records and history, and the scene objects themselves. Reading the journal also empties it, so
 * tests read it once before the part they want to check. The last two classes load the template
 * written in the docs and measure the memory cost of a show and hide cycle.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;
using Framework.Asset;
using Framework.UI;

namespace Framework.Tests.UI;

/// <summary>The window manager over real bundles, the real boot scene and real window scripts.</summary>
public sealed class WindowManagerTests : WindowTest
{
    /// <summary>
    /// The names must belong to loaded windows, since GetUIBase gives null before that. A hidden
    /// but still loaded window answers too, with the order it last had. An entry looks like
    /// "A=2000".
    /// </summary>
    static string[] Orders(params string[] names) =>
        names.Select(n => $"{n}={manager.GetUIBase(n)!.sortingOrder}").ToArray();

    [Fact]
    public void Showing_loads_places_binds_and_shows_with_the_arguments_and_hiding_with_destroy_mode_Hide_lets_the_bundle_go()
    {
        const string children = """
            { "id": 100, "name": "mFace", "layer": 5,
              "rectTransform": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [100, 100] },
              "components": [ { "id": 101, "type": "Engine.UI.Image" } ] }
            """;
        // The refs point at the ids above: 100 is the scene object and is bound as ui.FaceGo, 101
        // is its Image and is refused with an error. The speed parameter names no m_type and is
        // read from m_double, while title names String and is read from m_string.
        const string references = """
            , "m_data": [ { "m_list": [ { "ref": 100 }, { "ref": 101 } ] } ],
              "m_paramData": [ { "m_name": "speed", "m_double": 2.5 }, { "m_name": "title", "m_type": "String", "m_string": "你好" } ]
            """;
        Boot(new() { ["LoginView"] = WindowGame.Template("LoginView", destroy: "Hide", children: children, extraFields: references) });
        // Looked up before the window is shown, so the same bundle can be sought among the
        // completed assets while the window lives and again after it is gone.
        var bundle = App.manifestMapping.Get("res/ui/prefab/loginview.prefab");

        manager.ShowUI("LoginView", 7, "x");
        // ShowUI returns before the load is done: the record exists at once in the Loading state,
        // but there is no window base until the template has been instantiated some frames later.
        Assert.Equal(UIManager.UIState.Loading, manager.GetUI("LoginView")!.uIState);
        Assert.Null(manager.GetUIBase("LoginView"));
        Step(3);

        var window = manager.GetUIBase("LoginView")!;
        Assert.Equal("LoginView", window.sceneObject.name); // "(Clone)" stripped
        Assert.Equal("Default", window.transform.parent!.sceneObject.name);
        Assert.Equal(new[] { "LoginView OnLoad", "LoginView OnAwake", "LoginView OnShow 7 x" }, game.TakeJournal());
        Assert.True(manager.IsShow("LoginView"));
        // The first window of the Default layer gets the layer's base order, 2000. Further shown
        // windows of the layer follow in steps of 200.
        Assert.Equal(2000, window.sortingOrder);
        Assert.Equal(Layers.UI, window.sceneObject.layer);
        Assert.NotNull(window.GetComponent<GraphicRaycaster>());

        // The script table holds the window base and its references: the image is no referable kind and is skipped.
        var table = Lua.instance.GetScript("UI/LoginView")!;
        Assert.Same(window, table["uiBase"]);
        Assert.Same(window.transform.Find("mFace")!.sceneObject, table["ui.FaceGo"]);
        Assert.Null(table["ui.FaceImage"]);
        Assert.Equal(2.5, table["ui.Const.speed"]);
        Assert.Equal("你好", table["ui.Const.title"]);
        Assert.Contains(Errors, e => e.Contains("'mFace' is referenced as a Image"));
        // The window's record holds the loaded asset, which keeps the bundle among the completed
        // ones. This is the counterpart of the last assertion, where the bundle has to be missing.
        Assert.True(manager.GetUI("LoginView")!.asyncAsset!.url == bundle && AssetManager.instance.GetAllComplete().ContainsKey(bundle));

        // With destroy mode Hide the window is unloaded as well as hidden: OnHide runs before
        // OnUnload, and after one step the record, the scene object and the bundle are gone.
        manager.HideUI("LoginView");
        Step();
        Assert.Equal(new[] { "LoginView OnHide", "LoginView OnUnload" }, game.TakeJournal());
        Assert.Null(manager.GetUI("LoginView"));
        Assert.True(window.IsDestroyed);
        Assert.False(AssetManager.instance.GetAllComplete().ContainsKey(bundle));
    }

    [Fact]
    public void Hiding_the_current_full_screen_window_shows_the_previous_one_with_its_own_copy_of_the_history_entry_and_then_hides_it()
    {
        // B's script is replaced so that it keeps its OnShow argument in the global "received".
        // The first show passes no argument, hence the guard "entry and entry.name", which then
        // gives nil instead of failing.
        Boot(new() { ["A"] = WindowGame.Template("A"), ["B"] = WindowGame.Template("B"), ["C"] = WindowGame.Template("C") },
            new() { ["UI/B.lua"] = """
                local w = Window('B')
                function w:OnShow(entry) note('B', 'OnShow', entry and entry.name) received = entry end
                return w
                """ });
        manager.ShowUI("A"); Step(3);
        manager.ShowUI("B"); Step(3);
        // Showing B over A has pushed A, so the history holds one entry here. Showing C pushes B
        // as well, and with two entries going back becomes possible.
        Assert.False(manager.CanReturnLastWindow()); // one entry is not enough
        manager.ShowUI("C"); Step(3);
        Assert.True(manager.CanReturnLastWindow());
        // The history lists the newest entry first.
        Assert.Equal(new[] { "B", "A" }, manager.history.Select(e => e.name));
        // Stores the arguments "page" and 3 in B's history entry. They have to reach B's script
        // when B is brought back from the history.
        manager.SetWindowInfo("B", "page", 3);
        game.TakeJournal();

        // Hiding C takes B's entry off the history and shows B with that entry as its argument,
        // which is why the journal reads "B OnShow B". B is already loaded, so there is no OnLoad
        // or OnAwake.
        manager.HideUI("C");
        Step(3);
        // B comes back first, then C goes.
        Assert.Equal(new[] { "B OnShow B", "C OnHide" }, game.TakeJournal());
        // C's record is still there, since its template does not ask for destroy mode Hide; its
        // wish to be shown has been cleared.
        Assert.True(manager.IsShow("B") && !manager.IsShow("C") && !manager.GetUI("C")!.show);
        var received = (UIManager.UIWindowData)Lua.instance.Global["received"]!;
        // The pool's entry was cleared; the script's copy keeps its name and stored arguments.
        Assert.Equal("B", received.name);
        Assert.Equal(new object?[] { "page", 3 }, received.args);
        Assert.Equal(new[] { "A" }, manager.history.Select(e => e.name));

        // Hiding the remaining windows one after the other has to use up the history, so that the
        // last hide brings nothing back.
        manager.HideUI("B"); Step(3);
        manager.HideUI("A"); Step(3);
        Assert.False(manager.IsShow("A") || manager.IsShow("B") || manager.IsShow("C"));
        Assert.Empty(manager.history);
    }

    [Fact]
    public void The_same_full_screen_window_shown_twice_is_updated_not_pushed()
    {
        Boot(new() { ["A"] = WindowGame.Template("A"), ["B"] = WindowGame.Template("B") });
        manager.ShowUI("A"); Step(3);
        // A is already the shown window, so this call arrives in its script as OnUpdate with the
        // new argument. If it pushed A onto itself, the history below would hold A twice.
        manager.ShowUI("A", "again"); Step(3);
        manager.ShowUI("B"); Step(3);
        Assert.Equal(new[] { "A" }, manager.history.Select(e => e.name));
        // A is hidden after B has loaded and just before B is shown, so the old window stays up
        // while the new one is loading.
        Assert.Equal(new[] { "A OnLoad", "A OnAwake", "A OnShow", "A OnUpdate again", "B OnLoad", "B OnAwake", "A OnHide", "B OnShow" }, game.TakeJournal());
    }

    [Fact]
    public void Shown_windows_of_a_layer_take_consecutive_orders_hidden_ones_take_no_slot_and_a_reshown_window_goes_on_top()
    {
        // Popup dialogs named as list views, which bring their own backdrop and get no cover.
        static string N(int i) => $"W{i}ShopListView";
        // Builds four templates keyed W1ShopListView to W4ShopListView. Being dialogs, they do not
        // hide one another, so several can be shown in the layer together.
        Boot(Enumerable.Range(1, 4).ToDictionary(N, i => WindowGame.Template(N(i), layer: "Popup", type: "Dialog")));
        foreach (var i in new[] { 1, 2, 3 }) { manager.ShowUI(N(i)); Step(3); }
        // The Popup layer starts at 4000 and the windows follow in steps of 200: 4000 + 0 × 200,
        // 4000 + 1 × 200, 4000 + 2 × 200.
        Assert.Equal(new[] { $"{N(1)}=4000", $"{N(2)}=4200", $"{N(3)}=4400" }, Orders(N(1), N(2), N(3)));
        manager.HideUI(N(2));
        manager.ShowUI(N(4)); Step(3);
        // With the second window hidden, the third moves down from 4400 to 4200 and the fourth
        // takes 4400. The hidden window keeps its old 4200, so its number may equal that of a
        // shown one.
        Assert.Equal(new[] { $"{N(1)}=4000", $"{N(3)}=4200", $"{N(4)}=4400", $"{N(2)}=4200" }, Orders(N(1), N(3), N(4), N(2)));

        game.TakeJournal();
        // One step is enough, as the window is loaded and shown already. It gets OnUpdate rather
        // than OnShow, yet still moves to the top.
        manager.ShowUI(N(1), "top"); Step();
        Assert.Equal(new[] { $"{N(1)} OnUpdate top" }, game.TakeJournal());
        Assert.Equal(new[] { $"{N(3)}=4000", $"{N(4)}=4200", $"{N(1)}=4400" }, Orders(N(3), N(4), N(1)));
        // Index 3 is the last of four siblings: the hidden second window is still a child of the
        // layer although it takes no sorting slot.
        Assert.Equal(N(1), manager.GetUIBase(N(1))!.transform.parent!.GetChild(3).sceneObject.name);
        Assert.Null(manager.GetUIBase(N(1))!.transform.Find("COVER-MASK[AUTOBORN]"));
    }

    [Fact]
    public void A_popup_gets_one_dimming_cover_whose_tap_hides_it_through_the_manager()
    {
        Boot(new()
        {
            ["Shop"] = WindowGame.Template("Shop", layer: "Popup", type: "Dialog", destroy: "Hide"),
            ["Menu"] = WindowGame.Template("Menu", layer: "Default", type: "Dialog"),
        });
        manager.ShowUI("Menu"); Step(3);
        manager.ShowUI("Shop"); Step(3);
        // Showing the open window again must not add a second cover.
        manager.ShowUI("Shop"); Step();
        var shop = manager.GetUIBase("Shop")!;
        // The covers are collected by walking the children, because Find would return one match
        // and could not reveal a duplicate.
        var covers = Enumerable.Range(0, shop.transform.childCount).Select(i => shop.transform.GetChild(i).sceneObject)
            .Where(c => c.name == "COVER-MASK[AUTOBORN]").ToList();
        Assert.Single(covers);
        // As the first sibling the cover is drawn behind the window's own content, so it dims what
        // lies below without covering the window.
        Assert.Equal(0, covers[0].transform.GetSiblingIndex());
        Assert.Equal(new Engine.Maths.Color(0, 0, 0, 0.7f), covers[0].GetComponent<ImageEx>()!.color);
        // Menu is a dialog as well, but it sits in the Default layer and gets no cover.
        Assert.Null(manager.GetUIBase("Menu")!.transform.Find("COVER-MASK[AUTOBORN]"));

        game.TakeJournal();
        // The tap reaches the button's own click, which raises the throttled one the cover listens to.
        covers[0].GetComponent<ButtonEx>()!.OnPointerClick(new PointerEventData(EventSystem.current!));
        // Both callbacks have run by the time the click returns, with no step in between. OnUnload
        // shows that the tap goes through the manager, which applies the window's destroy mode.
        Assert.Equal(new[] { "Shop OnHide", "Shop OnUnload" }, game.TakeJournal());
        Assert.Null(manager.GetUI("Shop"));
        Assert.True(manager.IsShow("Menu"));
    }

    [Fact]
    public void Removing_a_history_entry_takes_the_oldest_of_that_name()
    {
        Boot(new() { ["A"] = WindowGame.Template("A"), ["B"] = WindowGame.Template("B"), ["C"] = WindowGame.Template("C") });
        foreach (var n in new[] { "A", "B", "A", "C" }) { manager.ShowUI(n); Step(3); }
        // Newest first: C has just pushed the second A, below it are B and the first A.
        Assert.Equal(new[] { "A", "B", "A" }, manager.history.Select(e => e.name));
        manager.RemoveWindowStackData("A");
        // The A at the end of the list, the oldest, is gone. Had the newest been taken, the list
        // would read B, A.
        Assert.Equal(new[] { "A", "B" }, manager.history.Select(e => e.name));
        manager.RemoveAllWindowStackData();
        Assert.Empty(manager.history);
    }

    [Fact]
    public void Hiding_all_keeps_the_records_and_their_wish_forgets_the_history_and_the_windows_survive_a_scene_change()
    {
        // A and B are full-screen windows, so B hides A and puts it in the history. P is a popup
        // dialog and leaves B shown under it.
        Boot(new() { ["A"] = WindowGame.Template("A"), ["B"] = WindowGame.Template("B"), ["P"] = WindowGame.Template("P", layer: "Popup", type: "Dialog") });
        foreach (var n in new[] { "A", "B", "P" }) { manager.ShowUI(n); Step(3); }
        Scenes.Register("Elsewhere", () => { });
        Scenes.Load("Elsewhere");
        Step();
        // The windows, the UI camera and the event system have to outlive the scene they were
        // created in, or no window could be drawn or tapped after a scene change.
        Assert.True(manager.IsShow("B") && manager.IsShow("P"));
        Assert.True(manager.uiCamera != null && !manager.uiCamera.IsDestroyed && EventSystem.current != null);
        game.TakeJournal();

        manager.HideAllUI(false);
        // A was hidden before, so it adds no line. The lines are sorted because the order in which
        // the windows are hidden is not part of the check.
        Assert.Equal(new[] { "B OnHide", "P OnHide" }, game.TakeJournal().OrderBy(l => l));
        Assert.Empty(manager.history);
        Assert.True(manager.GetUI("B")!.show); // the wish stays; the window base says it is hidden
        Assert.False(manager.IsShow("B") || manager.IsShow("P"));
        // The record still says show, yet the script gets OnShow and not OnUpdate: what counts is
        // whether the window is really visible. No step is needed, as B is still loaded.
        manager.ShowUI("B");
        Assert.Equal(new[] { "B OnShow" }, game.TakeJournal());
    }

    [Theory]
    [InlineData("Layer", true, Layers.Hide)]
    [InlineData("Active", false, Layers.UI)]
    public void A_hidden_window_leaves_the_drawn_layer_or_goes_inactive_by_its_mode(string mode, bool activeWhenHidden, int layerWhenHidden)
    {
        Boot(new() { ["A"] = WindowGame.Template("A", type: "Dialog", mode: mode) });
        manager.ShowUI("A"); Step(3);
        var a = manager.GetUIBase("A")!;
        manager.HideUI("A");
        // Layer mode keeps the object active and moves it to the Hide layer, while Active mode
        // deactivates it and leaves its layer alone. Either way the change is complete when HideUI
        // returns.
        Assert.Equal((activeWhenHidden, layerWhenHidden, Framework.UI.UIState.Hide), (a.sceneObject.activeSelf, a.sceneObject.layer, a.uiState));
        manager.ShowUI("A");
        Assert.Equal((true, Layers.UI), (a.sceneObject.activeSelf, a.sceneObject.layer));
    }

    [Fact]
    public void A_fixed_sorting_order_wins_and_registered_sorting_components_follow_the_window()
    {
        // Spark carries a renderer outside the UI graphics, Nested a part of the window with its
        // own offset of 5. Both have to be sorted relative to the window they sit in.
        const string children = """
            { "id": 100, "name": "Spark", "layer": 5, "transform": { "position": [0, 0, 0] },
              "components": [ { "id": 101, "type": "Framework.UI.UIParticleSortingOrder", "fields": { "m_ui": { "ref": 2 } } },
                              { "id": 102, "type": "Engine.Rendering.SpriteRenderer" } ] },
            { "id": 110, "name": "Nested", "layer": 5,
              "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0] },
              "components": [ { "id": 111, "type": "Framework.UI.UIChildSortingOrder", "fields": { "m_offset": 5 } } ] }
            """;
        Boot(new()
        {
            ["Fx"] = WindowGame.Template("Fx", type: "Dialog", children: children),
            ["Fixed"] = WindowGame.Template("Fixed", type: "Dialog", sortOrder: 5000, children: children),
            ["Other"] = WindowGame.Template("Other", type: "Dialog"),
        });
        manager.ShowUI("Fx"); Step(3);
        manager.ShowUI("Fixed"); Step(3);
        manager.ShowUI("Other"); Step(3);
        (int spark, int nested) Follow(string n)
        {
            // Reads the orders from the renderer and the nested canvas themselves, so a follower
            // that was registered but not applied would show up.
            var w = manager.GetUIBase(n)!;
            return (w.GetComponentInChildren<SpriteRenderer>()!.sortingOrder, w.transform.Find("Nested")!.sceneObject.GetComponent<Canvas>()!.sortingOrder);
        }
        // Fx has the order 2000. Spark, which sets no offset, lies 1 above it, and Nested lies 5
        // above it.
        Assert.Equal((2001, 2005), Follow("Fx"));
        // The template's sortOrder of 5000 replaces the order the layer would have given, and the
        // followers count from it: 5001 and 5005.
        Assert.Equal(5000, manager.GetUIBase("Fixed")!.sortingOrder);
        Assert.Equal((5001, 5005), Follow("Fixed"));

        manager.ShowUI("Fx"); // moves to the top: 2000 + 2 × 200
        // Fixed still takes a slot in the layer although its own order is set by the template.
        // Fixed and Other therefore fill slots 0 and 1, and Fx goes to slot 2, which gives 2400
        // before the offsets.
        Assert.Equal((2401, 2405), Follow("Fx"));
        Assert.True(manager.GetUIBase("Fx")!.transform.Find("Nested")!.sceneObject.GetComponent<Canvas>()!.overrideSorting);
    }
}

/// <summary>The window template that docs/formats.md shows loads as written.</summary>
public sealed class DocumentedTemplateTests : WindowTest
{
    [Fact]
    public void The_documented_login_window_loads_binds_its_references_and_shows()
    {
        var doc = File.ReadAllText(Path.Combine(WindowGame.RepoRoot(), "docs", "formats.md"));
        // Cuts out the first json block after the "## Templates" heading. The heading has to stay
        // in the document, and no other json block may come between it and the login window.
        var section = doc.Substring(doc.IndexOf("## Templates", StringComparison.Ordinal));
        var start = section.IndexOf("```json", StringComparison.Ordinal) + "```json".Length;
        var template = section.Substring(start, section.IndexOf("```", start, StringComparison.Ordinal) - start);
        Boot(new() { ["LoginView"] = template });

        manager.ShowUI("LoginView");
        Step(3);
        Assert.Empty(Errors);
        Assert.True(manager.IsShow("LoginView"));
        var table = Lua.instance.GetScript("UI/LoginView")!;
        // The names are read through the bound objects, which proves that the references lead to
        // the right ones. The number comes back from Lua as a double, hence 12.0.
        Assert.Equal(new object?[] { "mTitle", "mClose", 12.0 }, new[] { table["ui.TitleGo.name"], table["ui.CloseGo.name"], table["ui.Const.maxLength"] });
    }
}

/// <summary>Showing and hiding a loaded window takes its records from the pools and allocates nothing once warm.</summary>
public sealed class WindowCycleAllocationTests : WindowTest
{
    [Theory]
    [InlineData("Window")]
    [InlineData("Dialog")]
    public void A_warm_show_and_hide_allocates_nothing(string type)
    {
        // The script's functions are empty, so that writing a journal does not count as an
        // allocation of the manager.
        Boot(new() { ["A"] = WindowGame.Template("A", type: type) },
            new() { ["UI/A.lua"] = "return { OnLoad = function() end, OnAwake = function() end, OnShow = function(self, n) end, OnUpdate = function() end, OnHide = function() end, OnUnload = function() end }" });
        // Built once outside the loop. A literal argument would make the compiler create a new
        // array and box the number at each call.
        var args = new object?[] { 1 };
        // The first show loads the window, and the second pair runs the path of an already loaded
        // one. After that, the pools and caches used by the loop are filled.
        manager.ShowUI("A", args); Step(3);
        manager.HideUI("A");
        manager.ShowUI("A", args);
        manager.HideUI("A");

        // The counter belongs to this thread, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            manager.ShowUI("A", args);
            manager.HideUI("A");
        }
        // The sum over 100 cycles has to be exactly zero, so even one small object in a single
        // cycle fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(manager.IsShow("A"));
    }
}
