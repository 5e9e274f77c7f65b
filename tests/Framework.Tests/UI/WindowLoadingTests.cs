/*
 * Drives the window manager through loads that are interrupted, fail or finish at once. A request
 * made with ShowUI stays pending until frames are stepped, so calls placed before Step(3) act on a
 * window that is still loading. Results are read from three places: the manager's records, the
 * journal the window scripts write, and the asset manager's completed bundles. TakeJournal empties
 * the journal, so each check sees only the calls since the previous one.
 */
using Engine.Core;
using Framework.Asset;
using Framework.UI;

namespace Framework.Tests.UI;

/// <summary>What happens to a window between the request and the end of its load, and to loads that give no window.</summary>
public sealed class WindowLoadingTests : WindowTest
{
    /// <summary>
    /// The manifest is keyed by the lower-case prefab path; it gives the bundle name, which is then
    /// looked up among the completed loads.
    /// </summary>
    static bool BundleHeld(string window) =>
        AssetManager.instance.GetAllComplete().ContainsKey(App.manifestMapping.Get($"res/ui/prefab/{window.ToLowerInvariant()}.prefab"));

    /// <summary>
    /// OnShow and OnHide are missing from both journals because the window was never visible. With
    /// "Never" it stays loaded and hidden; with "Hide" it is unloaded on arrival and its bundle is
    /// released.
    /// </summary>
    [Theory]
    [InlineData("Never", new[] { "A OnLoad", "A OnAwake" }, true)]
    [InlineData("Hide", new[] { "A OnLoad", "A OnAwake", "A OnUnload" }, false)]
    public void A_window_hidden_while_it_loads_arrives_hidden_or_is_destroyed_as_its_mode_says(string destroy, string[] journal, bool kept)
    {
        Boot(new() { ["A"] = WindowGame.Template("A", type: "Dialog", destroy: destroy) });
        manager.ShowUI("A");
        // Comes before any frame, so the hide meets a load still under way.
        manager.HideUI("A");
        Step(3);
        Assert.Empty(Errors);
        Assert.Equal(journal, game.TakeJournal());
        Assert.False(manager.IsShow("A"));
        Assert.Equal(kept, manager.GetUI("A") != null);
        Assert.Equal(kept, BundleHeld("A"));
        if (kept) Assert.Equal(Layers.Hide, manager.GetUIBase("A")!.sceneObject.layer);

        // Shown later, it shows normally.
        manager.ShowUI("A", 1);
        Step(3);
        Assert.Contains("A OnShow 1", game.TakeJournal());
    }

    [Fact]
    public void Hiding_all_with_destroy_while_loading_forgets_the_window_and_the_late_load_makes_nothing()
    {
        Boot(new() { ["A"] = WindowGame.Template("A"), ["B"] = WindowGame.Template("B") });
        manager.ShowUI("B"); Step(3);
        manager.ShowUI("A");
        // B is shown and A still loading, so one call covers both: B goes through OnHide and
        // OnUnload, while A never reaches OnLoad and leaves no journal line.
        manager.HideAllUI(true);
        Assert.Null(manager.GetUI("A"));
        Assert.Null(manager.GetUI("B"));
        Step(3);
        Assert.Empty(Errors);
        Assert.Equal(new[] { "B OnLoad", "B OnAwake", "B OnShow", "B OnHide", "B OnUnload" }, game.TakeJournal());
        Assert.False(BundleHeld("A"));
        // The window would have been placed under its layer's parent, so that is where a late
        // arrival would show.
        Assert.Null(manager.uiRoot!.transform.Find("Default/A"));
        Assert.Empty(manager.history);

        // A new request starts a new load.
        manager.ShowUI("A"); Step(3);
        Assert.True(manager.IsShow("A"));
    }

    [Fact]
    public void Every_completion_asked_for_while_loading_runs_once_after_the_window_is_shown()
    {
        Boot(new() { ["A"] = WindowGame.Template("A") });
        var calls = new List<string>();
        // Each request made during the load keeps its callback, but only the last one's arguments
        // reach OnShow, here "latest". Recording IsShow proves that the callbacks come after the
        // show.
        manager.ShowUI("A", false, () => calls.Add("first " + manager.IsShow("A")));
        manager.ShowUI("A", false, () => calls.Add("second " + manager.IsShow("A")), "latest");
        Step(3);
        Assert.Equal(new[] { "first True", "second True" }, calls);
        Assert.Contains("A OnShow latest", game.TakeJournal());
        // The window is loaded by now, so the callback runs inside the call; no frame is stepped
        // before the check.
        manager.ShowUI("A", false, () => calls.Add("loaded"));
        Assert.Equal("loaded", calls[^1]);
        Assert.Equal(3, calls.Count);
    }

    /// <summary>
    /// The two cases fail at different points: Missing has no prefab at all, while NoBase loads but
    /// its root carries no UIBase.
    /// </summary>
    [Theory]
    [InlineData("Missing", "UI: res/ui/prefab/missing.prefab load fail!")]
    [InlineData("NoBase", "UI: NoBase 'UIBase' is not find!")]
    public void A_load_that_gives_no_window_logs_releases_the_record_and_a_later_request_tries_again(string name, string error)
    {
        const string noBase = """
            { "format": "tumble-template/1", "root": { "id": 1, "name": "NoBase", "active": true, "layer": 5,
              "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0] } } }
            """;
        Boot(new() { ["NoBase"] = noBase });
        // The second round must log the error again: a record left from the first failure would
        // make the manager take the window as still loading.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            manager.ShowUI(name);
            Step(3);
            Assert.Equal(attempt, Errors.Count(e => e == error));
            Assert.Null(manager.GetUI(name));
            Assert.Null(SceneObject.Find(name));
        }
    }

    [Fact]
    public void An_immediate_show_is_placed_and_shown_before_it_returns()
    {
        Boot(new() { ["A"] = WindowGame.Template("A") });
        // No Step follows, so everything checked below, the OnShow argument included, must have
        // happened inside this call.
        manager.ShowUIImmediate("A", "now");
        Assert.True(manager.IsShow("A"));
        Assert.NotNull(manager.GetUI("A")!.asyncAsset);
        Assert.Equal(new[] { "A OnLoad", "A OnAwake", "A OnShow now" }, game.TakeJournal());
    }

    [Fact]
    public void Calls_after_unloading_and_windows_without_a_script_table_are_logged_and_skipped()
    {
        // Destroy mode "Hide" unloads A as soon as it is hidden, while the test keeps its
        // reference to the base. The other script returns a number, so that window has no table to
        // call.
        Boot(new() { ["A"] = WindowGame.Template("A", type: "Dialog", destroy: "Hide"), ["NoScript"] = WindowGame.Template("NoScript", type: "Dialog") },
            new() { ["UI/NoScript.lua"] = "return 42" });
        manager.ShowUI("A"); Step(3);
        var a = manager.GetUIBase("A")!;
        manager.HideUI("A");
        game.TakeJournal();
        // Called directly on the unloaded base: no call may reach the script, so the journal stays
        // empty.
        a.OnShow(new object?[] { 1 });
        a.OnHide();
        Assert.Empty(game.TakeJournal());
        Assert.Contains("UI: A is unloaded; OnShow skipped.", Errors);

        manager.ShowUI("NoScript"); Step(3);
        Assert.Contains("UI: NoScript has no script table at 'UI/NoScript'", Errors);
        Assert.Contains("UI: NoScript has no script table; OnShow skipped.", Errors);
        // The missing script costs only the script calls; the window itself still counts as shown.
        Assert.Equal(Framework.UI.UIState.Show, manager.GetUIBase("NoScript")!.uiState);
    }

    [Fact]
    public void An_empty_name_is_logged_and_does_nothing()
    {
        Boot(new());
        manager.ShowUI("");
        // The cast picks the overload that takes a name; null and the empty string give the same
        // message.
        manager.HideUI((string)null!);
        Assert.Equal(new[] { "UI:  is null or empty!", "UI:  is null or empty!" }, Errors);
    }
}
