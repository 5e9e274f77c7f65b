
/*
 * Drives the typewriter of TextEx by setting typewriterText and stepping frames of an eighth of a
 * second. Type hooks both events into a Run, starts the typing and steps, so that a test can
 * compare the whole sequence of shown texts, progress values and completions. Intervals are set as
 * multiples of Tick, which makes the frame on which each character appears exact.
 */
namespace Framework.Tests.Widgets;

/// <summary>Typing a marked-up text out one visible character at a time.</summary>
public sealed class TypewriterTests : WidgetTest
{
    /// <summary>A frame of an exact binary fraction of a second, so waits end on the frame they should.</summary>
    const float Tick = 0.125f;

    sealed record Run(List<string> shown, List<float> progress, List<string> completed);

    Run Type(TextEx t, string value, int steps)
    {
        var run = new Run(new(), new(), new());
        // The assertion inside the listener requires the widget's text to hold the new string
        // already when the event is raised.
        t.onTypeWriterChange.AddListener((p, s) => { run.progress.Add(p); run.shown.Add(s); Assert.Equal(s, t.text); });
        t.onTypeWriterComplete.AddListener(run.completed.Add);
        // Listeners go on first because an empty value completes inside this assignment, before
        // any step.
        t.typewriterText = value;
        Step(steps, Tick);
        return run;
    }

    [Theory]
    [InlineData("ab<color=#ff0000>cd</color>", "a|ab|ab<color=#ff0000>c</color>|ab<color=#ff0000>cd</color>")]
    [InlineData("<b>x</b>y<b>z</b>", "<b>x</b>|<b>x</b>y|<b>x</b>y<b>z</b>")]
    // Two elements of one kind are typed one after the other.
    [InlineData("<u>a</u> b <u>c</u>", "<u>a</u>|<u>a</u> |<u>a</u> b|<u>a</u> b |<u>a</u> b <u>c</u>")]
    // Elements inside elements keep their tags whole.
    [InlineData("<color=#f00><b>hi</b>!</color>", "<color=#f00><b>h</b></color>|<color=#f00><b>hi</b></color>|<color=#f00><b>hi</b>!</color>")]
    [InlineData("<url href=\"a\">go</url><img name=\"s\">x</img>", "<url href=\"a\">g</url>|<url href=\"a\">go</url>|<url href=\"a\">go</url><img name=\"s\">x</img>")]
    // A character outside the basic plane comes whole.
    [InlineData("a\U0001F600<b>b</b>", "a|a|a\U0001F600|a\U0001F600<b>b</b>")]
    // Braces are characters like any other.
    [InlineData("{0}<b>}</b>", "{|{0|{0}|{0}<b>}</b>")]
    public void Each_step_shows_one_more_visible_character_with_its_mark_up_whole(string value, string expected)
    {
        var t = MakeText("");
        t.writeIntervalTime = 2 * Tick;
        var steps = expected.Split('|');
        // Each character takes two steps, and two more steps show that nothing follows the last:
        // "<b>x</b>y<b>z</b>" has three states and runs for 8 steps.
        var run = Type(t, value, 2 * steps.Length + 2);

        Assert.Equal(steps, run.shown);
        // Progress is the share of visible characters shown, tags not counted: three states give
        // 1/3, 2/3 and 1.
        Assert.Equal(steps.Select((_, i) => (i + 1f) / steps.Length), run.progress);
        Assert.Equal(new[] { value }, run.completed);
    }

    [Fact]
    public void Characters_come_at_the_interval_and_completion_comes_with_the_last_one()
    {
        var t = MakeText("");
        t.writeIntervalTime = 3 * Tick;
        var run = Type(t, "abc", 0);
        Assert.Equal("", t.text);

        // With an interval of three ticks, "a" is due on tick 3, "b" on 6 and "c" on 9.
        Step(2, Tick);
        Assert.Empty(run.shown);
        Step(1, Tick);
        Assert.Equal(new[] { "a" }, run.shown);
        Step(6, Tick);
        Assert.Equal(new[] { "a", "ab", "abc" }, run.shown);
        Assert.Equal(new[] { "abc" }, run.completed);
    }

    [Fact]
    public void An_empty_text_completes_at_once()
    {
        var t = MakeText("old");
        var run = Type(t, "", 0);

        Assert.Equal(new[] { "" }, run.completed);
        Assert.Equal("", t.text);
    }

    [Fact]
    public void A_new_text_mid_way_starts_again_from_nothing()
    {
        var t = MakeText("");
        t.writeIntervalTime = 2 * Tick;
        // Seven ticks at two per character show three characters and end halfway to the fourth.
        var run = Type(t, "abcdef", 7);
        Assert.Equal("abc", t.text);

        t.typewriterText = "xy";
        Assert.Equal("", t.text);
        Step(4, Tick);
        Assert.Equal(new[] { "a", "ab", "abc", "x", "xy" }, run.shown);
        // The interrupted "abcdef" never raises completion.
        Assert.Equal(new[] { "xy" }, run.completed);
    }
}
