using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The in-game log viewer on a 720 × 1280 screen (canvas scale 1): its bar holds the level switches at
/// y 1172 (x 82, 232, 382), the text filter from x 462 and the close button at (643, 1240); the list fills
/// y 12 to 1118, 36 rows of 30 pixels.
/// </summary>
public sealed class LogViewerTests : UITest
{
    const int RowsThatFit = 36;

    public LogViewerTests() => LogViewer.Install();

    static LogViewerPanel Open()
    {
        LogViewer.Show();
        Step();
        return LogViewer.panel!;
    }

    [Fact]
    public void Closed_it_has_no_objects_until_first_shown_and_an_inactive_one_after_while_the_history_keeps_every_line()
    {
        Log.Info("before");
        Step();
        Assert.Null(SceneObject.Find("LogViewer"));

        var panel = Open();
        Assert.Equal(new[] { "before" }, panel.visibleRows);

        Tap(643, 1240);
        Assert.False(LogViewer.isShown);
        Assert.False(panel.sceneObject.activeSelf);
        Log.Warning("while closed");
        Step();
        // Closed, the list is not touched: the new line reaches it only when the viewer opens again.
        Assert.Single(panel.filtered);
        Assert.Equal(2, LogViewer.history!.count);

        Open();
        Assert.Equal(new[] { "before", "while closed" }, panel.visibleRows);
    }

    [Fact]
    public void Level_switches_and_the_text_filter_choose_the_rows_with_their_colours_and_counts()
    {
        Log.Info("plain Alpha");
        Log.Warning("warned alpha");
        Log.Error("failed ALPHA <b>");
        Log.Exception(new InvalidOperationException("thrown beta"));
        Log.Info("plain beta\nsecond line");
        var panel = Open();

        Assert.Equal(new[] { "plain Alpha", "warned alpha", "failed ALPHA <b>", "System.InvalidOperationException: thrown beta", "plain beta …" }, panel.visibleRows);
        var labels = panel.sceneObject.GetComponentsInChildren<Engine.UI.Text>(true).Select(t => t.text).ToList();
        Assert.Contains("Log 2", labels);
        Assert.Contains("Warning 1", labels);
        Assert.Contains("Error 2", labels);
        var rows = panel.sceneObject.GetComponentsInChildren<Engine.UI.Text>(false).Where(t => t.sceneObject.name == "Row").ToList();
        Assert.True(rows[1].color.b < 0.5f && rows[1].color.r > 0.9f, "warnings are yellow");
        Assert.True(rows[2].color.g < 0.5f && rows[2].color.r > 0.9f, "errors are red");
        Assert.False(rows[2].supportRichText);

        Tap(82, 1172); // plain lines off
        Assert.Equal(new[] { "warned alpha", "failed ALPHA <b>", "System.InvalidOperationException: thrown beta" }, panel.visibleRows);

        // The filter is typed into its field, as a player would, and matches whatever the case.
        Tap(560, 1172);
        input.text = "alpha";
        Step();
        Assert.Equal("alpha", panel.filterText);
        Assert.Equal(new[] { "warned alpha", "failed ALPHA <b>" }, panel.visibleRows);

        Tap(382, 1172); // errors off
        Tap(82, 1172); // plain lines on again
        Assert.Equal(new[] { "plain Alpha", "warned alpha" }, panel.visibleRows);
    }

    [Fact]
    public void A_finger_scrolls_back_through_the_history_and_the_list_follows_new_lines_only_at_the_bottom()
    {
        for (var i = 0; i < 100; i++) Log.Info("line " + i);
        var panel = Open();
        Assert.Equal(100 - RowsThatFit, panel.firstShown);
        Assert.Equal("line 99", panel.visibleRows.Last());

        // Pulling the list down by 300 pixels shows ten older rows.
        Drag(360, 500, 360, 200, 2);
        Assert.Equal(100 - RowsThatFit - 10, panel.firstShown);
        Log.Info("line 100");
        Step();
        Assert.Equal(100 - RowsThatFit - 10, panel.firstShown);

        // The wheel goes three rows a step; back at the bottom, new lines are followed again.
        input.scroll = new System.Numerics.Vector2(0, -10);
        Step();
        Assert.Equal(101 - RowsThatFit, panel.firstShown);
        Log.Info("line 101");
        Step();
        Assert.Equal("line 101", panel.visibleRows.Last());
        Assert.Equal(RowsThatFit, panel.visibleRows.Count());
    }

    [Fact]
    public void It_draws_above_every_canvas_of_the_game_and_takes_the_touches_over_it()
    {
        var gameButton = Box("GameButton", canvas.transform, 0, 0, 720, 1280).sceneObject.AddComponent<Button>();
        canvas.sortingOrder = 30000;
        var clicks = 0;
        gameButton.onClick.AddListener(() => clicks++);
        Open();

        Tap(360, 600);
        Assert.Equal(0, clicks);
        Tap(643, 1240);
        Tap(360, 600);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_open_key_toggles_the_viewer()
    {
        LogViewer.Install(KeyCode.F12);
        input.keys.Add(KeyCode.F12);
        Step();
        Assert.True(LogViewer.isShown);
        Step(); // held, not pressed again
        Assert.True(LogViewer.isShown);
        input.keys.Clear();
        Step();
        input.keys.Add(KeyCode.F12);
        Step();
        Assert.False(LogViewer.isShown);
    }

    [Fact]
    public void The_history_keeps_the_newest_lines_with_counts_and_sequence_numbers_that_never_repeat()
    {
        var history = new LogHistory(3);
        history.Add(LogType.Error, "e0");
        history.Add(LogType.Log, "l1");
        history.Add(LogType.Warning, "w2");
        history.Add(LogType.Assert, "a3");
        history.Add(LogType.Log, "l4");

        Assert.Equal((3, 2L, 5L), (history.count, history.firstSequence, history.nextSequence));
        Assert.False(history.TryGet(1, out _));
        Assert.True(history.TryGet(3, out var line));
        Assert.Equal((LogSeverity.Error, "a3"), (line.level, line.message));
        Assert.Equal((1, 1, 1), (history.CountOf(LogSeverity.Log), history.CountOf(LogSeverity.Warning), history.CountOf(LogSeverity.Error)));
    }
}
