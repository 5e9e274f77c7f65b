/*
 * Loads input scripts, one JSON object per line, and checks both the input they produce and the
 * errors they raise. WriteScript puts the lines in a temporary file. One test adds the loaded
 * script as an input source and steps the engine frame by frame, the other expects loading itself
 * to throw, before any frame runs.
 */
using System.Numerics;
using Engine.Core;
using InputApi = Engine.Input.Input;
using Engine.Input;

namespace Engine.Tests;

public class InputScriptTests : EngineTest
{
    /// <summary>
    /// Gives back the full path because the error test needs it: the messages start with it.
    /// </summary>
    static string WriteScript(params string[] lines)
    {
        var file = Path.Combine(TempFolders.Make("tumble-input-"), "input.jsonl");
        File.WriteAllLines(file, lines);
        return file;
    }

    [Fact]
    public void Touches_arrive_on_their_frames_and_finger_zero_drives_the_mouse()
    {
        var file = WriteScript(
            """{"frame": 2, "finger": 0, "phase": "Began", "x": 10, "y": 20}""",
            """{"frame": 3, "finger": 0, "phase": "Moved", "x": 15, "y": 26}""",
            """{"frame": 3, "finger": 1, "phase": "Began", "x": 100, "y": 200}""",
            """{"frame": 4, "finger": 0, "phase": "Ended", "x": 15, "y": 26}""");
        InputApi.AddSource(InputScript.Load(file));

        // The script has no deltas, so the (5, 6) on frame 3 is worked out from (10, 20) and (15,
        // 26). On frame 4 the ended touch still counts as one while the button is already up.
        // Finger 1 has no line for frame 4 and is gone then, even without an Ended line.
        var seen = new List<(int frame, int count, bool mouse)>();
        for (var i = 0; i < 5; i++)
        {
            Step();
            seen.Add((Time.frameCount, InputApi.touchCount, InputApi.GetMouseButton(0)));
            if (Time.frameCount == 3)
            {
                var t0 = InputApi.GetTouch(0);
                Assert.Equal(TouchPhase.Moved, t0.phase);
                Assert.Equal(new Vector2(5, 6), t0.deltaPosition);
                Assert.Equal(new Vector3(15, 26, 0), InputApi.mousePosition);
                Assert.True(InputApi.GetMouseButton(0));
            }
        }
        Assert.Equal(new[] { (1, 0, false), (2, 1, true), (3, 2, true), (4, 1, false), (5, 0, false) }, seen);
    }

    /// <summary>
    /// The phase "1" is a row of its own because enum parsing in .NET accepts numbers as text,
    /// while a script must use the names.
    /// </summary>
    [Theory]
    [InlineData("""{"frame": "x"}""", "\"frame\" must be a whole number of 1 or more")]
    [InlineData("""{"frame": 0}""", "\"frame\" must be a whole number of 1 or more")]
    [InlineData("""{"phase": "Began"}""", "needs \"frame\"")]
    [InlineData("""{"frame": 2, "phase": "Pressed"}""", "\"phase\" must be one of Began, Moved, Stationary, Ended, Canceled")]
    [InlineData("""{"frame": 2, "phase": "1"}""", "\"phase\" must be one of")]
    [InlineData("""{"frame": 2, "finger": -1}""", "\"finger\" must be a whole number of 0 or more")]
    [InlineData("""{"frame": 2, "x": "10"}""", "\"x\" must be a number")]
    [InlineData("""{"frame": 2, "key": "Hyper"}""", "\"key\" must be one of None, Backspace")]
    [InlineData("""{"frame": 2, "phse": "Began"}""", "unknown key \"phse\"")]
    [InlineData("""[1, 2]""", "a line is a JSON object")]
    [InlineData("""{"frame": 2""", "not a JSON object")]
    public void A_bad_line_names_the_file_the_line_and_what_is_expected(string line, string message)
    {
        // The bad line comes third, after a valid line and a comment, so the expected ":3:" shows
        // that comment lines are counted too. The first line also shows that finger, x and y may
        // be left out.
        var file = WriteScript("""{"frame": 1, "phase": "Began"}""", "// a comment", line);
        var e = Assert.Throws<FormatException>(() => InputScript.Load(file));
        Assert.StartsWith(file + ":3: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
