/*
 * Checks how touches turn into one- and two-finger gestures, first on the bare recogniser and then
 * on the component that wraps it. Touches are written as short text frames, fed to the scripted
 * input and followed by an engine step. For the bare recogniser the tests call Update themselves
 * after that step and journal its events, while the component is driven by the step alone. The
 * left half of the screen is a button, so the x of a touch decides whether it begins on UI. The
 * last tests cover the component's tag rules and listeners written in Lua.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Framework.Tests.Script;

namespace Framework.Tests.Input;

/// <summary>
/// The recogniser over frames of touches on a 720 × 1280 screen whose left half is a button. A frame is written
/// "0B 100 640, 1M 540 640" (finger, phase letter, x, y); "" has no finger down. Events are journalled per frame,
/// "-" for a frame that reported none.
/// </summary>
public sealed class GestureTests : UITest
{
    readonly GestureProcessor m_recogniser = new();
    readonly List<string> m_frame = new();
    /// <summary>
    /// Set just by the script test, hence the null check in Dispose.
    /// </summary>
    ScriptGame? m_game;

    /// <summary>
    /// The box is centred 180 left of the middle and is 360 wide, so it covers x from 0 to 360.
    /// Each recogniser event is journalled under two letters: S or D for one or two fingers, then
    /// B, M or E for begin, move or end.
    /// </summary>
    public GestureTests()
    {
        // Left half of the screen (x < 360) is UI.
        Box("Button", canvas.transform, -180, 0, 360, 1280);
        Canvas.ForceUpdateCanvases();
        m_recogniser.onSingleTouchBegin += p => Note("SB", p);
        m_recogniser.onSingleMoving += p => Note("SM", p);
        m_recogniser.onSingleTouchEnd += p => Note("SE", p);
        m_recogniser.onDoubleTouchBegin += (p, d) => Note("DB", p, d);
        m_recogniser.onDoubleMoving += (p, d) => Note("DM", p, d);
        m_recogniser.onDoubleTouchEnd += (p, d) => Note("DE", p, d);
    }

    public override void Dispose()
    {
        base.Dispose(); // the script host goes before its game folder
        m_game?.Dispose();
    }

    /// <summary>
    /// Formats with the invariant culture, so the expected strings hold on any machine. The
    /// distance is given for two-finger events only and is rounded to three decimals, as in 170 /
    /// 720 = 0.236.
    /// </summary>
    void Note(string what, Vector2 p, float? distance = null) =>
        m_frame.Add(FormattableString.Invariant($"{what} {p.X:0.#},{p.Y:0.#}") + (distance is { } d ? " " + d.ToString("0.###", CultureInfo.InvariantCulture) : ""));

    /// <summary>Feeds each frame, steps the engine, runs one recognition step and journals what it reported.</summary>
    static string Run(GestureProcessor recogniser, ScriptedInput input, List<string> frame, params string[] frames)
    {
        var journal = new List<string>();
        foreach (var f in frames)
        {
            foreach (var touch in f.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var parts = touch.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // The last character is the phase and everything before it the finger number. Any
                // letter other than B, M, S or E counts as cancelled, so a typing error in a frame
                // goes unnoticed.
                var phase = parts[0][^1] switch
                {
                    'B' => TouchPhase.Began, 'M' => TouchPhase.Moved, 'S' => TouchPhase.Stationary, 'E' => TouchPhase.Ended, _ => TouchPhase.Canceled,
                };
                input.Touch(int.Parse(parts[0][..^1]), phase, float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
            }
            Step();
            // Cleared after the engine step and right before Update, so the journal holds just
            // what this one recognition step reported.
            frame.Clear();
            recogniser.Update();
            journal.Add(frame.Count == 0 ? "-" : string.Join(" ; ", frame));
        }
        return string.Join(" | ", journal);
    }

    string Run(params string[] frames) => Run(m_recogniser, input, m_frame, frames);

    /// <summary>
    /// Two-finger events carry the midpoint and the distance as a share of the screen: fingers at
    /// 400 and 580 give (400 + 580) / 2 = 490 and 180 / 720 = 0.25. Vertically, 640 / 1280 = 0.5.
    /// When one of two fingers lifts, the end is reported at the finger that stays, with distance
    /// 0.
    /// </summary>
    public static TheoryData<string, string[], string> Sequences => new()
    {
        { "one finger: stationary frames report nothing", new[] { "0B 400 20", "0M 415 20", "0S 415 20", "0E 415 22" },
            "SB 400,20 | SM 415,20 | - | SE 415,22" },
        { "a cancelled touch ends like a lifted one", new[] { "0B 400 20", "0C 400 30" }, "SB 400,20 | SE 400,30" },
        { "two fingers in one frame: midpoint, distance as a share of the screen", new[] { "0B 400 640, 1B 580 640", "0M 436 640, 1S 580 640", "0S 436 640, 1S 580 640" },
            "DB 490,640 0.25 | DM 508,640 0.2 | -" },
        { "a second finger replaces the first's end with a two-finger begin; the finger left moves on without a begin",
            new[] { "0B 400 640", "0S 400 640, 1B 580 640", "0E 400 640, 1S 580 640", "1M 590 640", "1E 590 640" },
            "SB 400,640 | DB 490,640 0.25 | DE 580,640 0 | SM 590,640 | SE 590,640" },
        { "the second finger lifts first: the end is at the first finger", new[] { "0B 400 640, 1B 580 640", "0S 400 640, 1E 580 640", "0M 410 640" },
            "DB 490,640 0.25 | DE 400,640 0 | SM 410,640" },
        { "vertical distances are shares of the height", new[] { "0B 500 320, 1B 500 960" }, "DB 500,640 0.5" },
        { "three fingers report nothing", new[] { "0B 400 100, 1B 500 100, 2B 600 100" }, "-" },
        // Touches that begin on the button (x < 360) and everything after them until every finger is up are swallowed;
        // the frame the last finger lifts is reported.
        { "a touch on UI is swallowed until it lifts", new[] { "0B 100 640", "0M 500 640", "0E 500 640", "0B 500 640" },
            "- | - | SE 500,640 | SB 500,640" },
        { "a second finger off the UI is swallowed with it", new[] { "0B 100 640", "0S 100 640, 1B 600 300", "0E 100 640, 1M 600 310", "1E 600 310", "1B 600 300" },
            "- | - | - | SE 600,310 | SB 600,300" },
        { "only a first touch's begin is tested: a second finger on UI goes through", new[] { "0B 500 640", "0S 500 640, 1B 100 640" },
            "SB 500,640 | DB 300,640 0.556" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Touch_sequences_report_their_gestures(string why, string[] frames, string expected)
    {
        // Distances are measured against the main camera's pixels. This one covers the full 720 ×
        // 1280, and without it the recogniser would log that there is none.
        var camera = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.cullingMask = 0;
        var journal = Run(frames);
        Assert.True(expected == journal, why + ": " + journal);
    }

    [Fact]
    public void Distances_are_shares_of_the_main_cameras_pixels_and_without_one_of_the_screen_said_once()
    {
        var camera = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Half the width leaves the camera 360 pixels, so the same 180 pixels between the fingers
        // become 0.5.
        camera.rect = new Engine.Maths.Rect(0, 0, 0.5f, 1);
        Assert.Equal("DB 490,640 0.5", Run("0B 400 640, 1B 580 640"));

        EngineObject.DestroyImmediate(camera.sceneObject);
        // With the camera gone the width is the screen's 720: gaps of 180, 170 and 160 give 0.25,
        // 0.236 and 0.222. Three frames need the fallback, yet it is logged once.
        Assert.Equal("DB 490,640 0.25 | DM 495,640 0.236 | DM 500,640 0.222", Run("0B 400 640, 1B 580 640", "0M 410 640, 1S 580 640", "0M 420 640, 1S 580 640"));
        Assert.Single(logLines, l => l.text.Contains("no main camera"));
    }

    /// <summary>
    /// A null callback means that none is set, and then UIObstacle alone decides. A swallowed touch
    /// loses its begin, but the recogniser still reports the end when the last finger lifts.
    /// </summary>
    [Theory]
    [InlineData(false, null, "SB 100,640 | SE 100,640")]
    [InlineData(true, false, "SB 100,640 | SE 100,640")]
    [InlineData(true, true, "- | SE 100,640")]
    [InlineData(true, null, "- | SE 100,640")]
    public void A_touch_on_UI_is_an_obstacle_only_when_asked_and_the_callback_agrees(bool uiObstacle, bool? callback, string expected)
    {
        m_recogniser.UIObstacle = uiObstacle;
        var asked = 0;
        if (callback is { } answer) m_recogniser.isObstacleUI = () => { asked++; return answer; };

        Assert.Equal(expected, Run("0B 100 640", "0E 100 640"));
        // The callback is asked once, for the begin on UI; it is not consulted when obstacles are
        // off, nor for the end.
        Assert.Equal(uiObstacle && callback != null ? 1 : 0, asked);
    }

    [Fact]
    public void Listeners_run_in_the_order_added_and_removed_ones_are_not_called()
    {
        var order = new List<string>();
        GestureProcessor.SingleTouch first = _ => order.Add("first");
        m_recogniser.onSingleTouchBegin += first;
        m_recogniser.onSingleTouchBegin += _ => order.Add("second");
        Run("0B 500 640");
        m_recogniser.onSingleTouchBegin -= first;
        // The finger has to lift before it can begin again, and that second begin reaches the
        // remaining listener alone.
        Run("0E 500 640", "0B 500 640");

        Assert.Equal(new[] { "first", "second", "second" }, order);
    }

    // ---- the component ----

    sealed class Journal
    {
        public readonly List<string> lines = new();
        public void Listen(GestureProcessorMono mono)
        {
            mono.AddSingleTouchBeginListener(p => lines.Add($"SB {p.X}"));
            mono.AddSingleMovingListener(p => lines.Add($"SM {p.X}"));
            mono.AddSingleTouchEndListener(p => lines.Add($"SE {p.X}"));
            mono.AddDoubleTouchBeginListener((p, d) => lines.Add($"DB {p.X}"));
            mono.AddDoubleMovingListener((p, d) => lines.Add($"DM {p.X}"));
            mono.AddDoubleTouchEndListener((p, d) => lines.Add($"DE {p.X}"));
        }
    }

    /// <summary>
    /// Returns the component with its listeners in place but before any engine step, so a test must
    /// step once for it to start.
    /// </summary>
    GestureProcessorMono Mono(Journal journal)
    {
        var mono = new SceneObject("Gestures").AddComponent<GestureProcessorMono>();
        journal.Listen(mono);
        return mono;
    }

    /// <summary>
    /// A simpler notation than Run's: one-digit fingers, x only, with y fixed at 640. Letters other
    /// than B, M and S mean ended. It does not call the recogniser, since the component does that
    /// during the step.
    /// </summary>
    void Frames(params string[] frames)
    {
        foreach (var f in frames)
        {
            foreach (var touch in f.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var p = touch.Split(' ');
                var phase = p[0][^1] switch { 'B' => TouchPhase.Began, 'M' => TouchPhase.Moved, 'S' => TouchPhase.Stationary, _ => TouchPhase.Ended };
                input.Touch(p[0][0] - '0', phase, float.Parse(p[1]), 640);
            }
            Step();
        }
    }

    [Fact]
    public void The_component_passes_an_end_only_after_a_begin_it_passed()
    {
        var journal = new Journal();
        Mono(journal);
        Step(); // the component starts

        // Swallowed on the button: its end is dropped.
        Frames("0B 100", "0E 100");
        // Two fingers down together, one lifts: the other's end had no begin.
        Frames("0B 400, 1B 500", "0E 400, 1S 500", "1M 510", "1E 510");
        // A plain tap.
        Frames("0B 400", "0E 400");

        // The bare recogniser would also report ends at 100 and 510. The component drops both,
        // because it had passed on no single begin for them.
        Assert.Equal(new[] { "DB 450", "DE 500", "SM 510", "SB 400", "SE 400" }, journal.lines);
    }

    [Fact]
    public void Each_event_keeps_only_its_latest_listener_and_the_frame_hooks_run_each_frame()
    {
        var journal = new Journal();
        var mono = Mono(journal);
        var calls = new List<string>();
        // Replaces the listener that the journal registered in Mono, and is itself replaced by the
        // next line.
        mono.AddSingleTouchBeginListener(p => calls.Add("replaced"));
        mono.AddSingleTouchBeginListener(p => calls.Add("latest"));
        mono.AddUpdateListener(() => calls.Add("update"));
        mono.AddLateUpdateListener(() => calls.Add("late"));
        Step();
        // The starting step may already have run the frame hooks, so the record begins afresh with
        // the frame under test.
        calls.Clear();

        Frames("0B 400");

        // Gestures are reported before the update listener of the same frame, and the late
        // listener comes last.
        Assert.Equal(new[] { "latest", "update", "late" }, calls);
    }

    /// <summary>
    /// A non-empty allowTag decides alone: anything selected with another tag, or nothing selected,
    /// blocks, and forbiddenTag is ignored even if it matches. With just forbiddenTag set, a
    /// matching selection blocks and the rest passes. With both empty, everything blocks.
    /// </summary>
    public static TheoryData<string, string, string?, bool> Tags => new()
    {
        // allowTag, forbiddenTag, tag of the selected element (null: nothing selected), blocked
        { "Pass", "", "Pass", false },
        { "Pass", "", "Other", true },
        { "Pass", "", null, true },
        { "Pass", "Pass", "Pass", false },
        { "", "Block", "Block", true },
        { "", "Block", "Other", false },
        { "", "Block", null, false },
        { "", "", null, true },
        { "", "", "Other", true },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void Tags_decide_which_UI_elements_block(string allowTag, string forbiddenTag, string? selectedTag, bool blocked)
    {
        var mono = Mono(new Journal());
        mono.allowTag = allowTag;
        mono.forbiddenTag = forbiddenTag;
        // The tag is read from the event system's selected element, so the rule can be tested
        // without any touch.
        if (selectedTag != null) eventSystem.SetSelectedObject(new SceneObject("Selected") { tag = selectedTag });

        Assert.Equal(blocked, mono.IsObstacleUI());
    }

    [Fact]
    public void With_an_allow_tag_and_nothing_selected_every_touch_on_UI_is_swallowed()
    {
        var journal = new Journal();
        var mono = Mono(journal);
        mono.allowTag = "Pass";
        Step();

        Frames("0B 100", "0M 120", "0E 120", "0B 400");

        // Nothing is selected, so the allow tag cannot match and the touch at 100 is lost from
        // begin to end. The touch at 400 is off the button and is not put to the test.
        Assert.Equal(new[] { "SB 400" }, journal.lines);
        mono.UIObstacle = false;
        // Lifts the finger still down from the frames before, so that the touch on the button is a
        // new first touch.
        Frames("0E 400", "0B 100");
        Assert.Equal(new[] { "SB 400", "SE 400", "SB 100" }, journal.lines);
    }

    [Fact]
    public void Scripts_listen_with_their_own_functions()
    {
        // The component must exist before Listen runs, because the script looks it up by the
        // object's name.
        new SceneObject("Gestures").AddComponent<GestureProcessorMono>();
        m_game = new ScriptGame(new Dictionary<string, string>
        {
            ["Main.lua"] = ScriptGame.RequiredFunctions + """
                local function x(v) return v.x or v.X end -- a vector's field, as the binding names it
                function Listen()
                    local mono = Engine.SceneObject.Find('Gestures'):GetComponent('GestureProcessorMono')
                    mono:AddSingleTouchBeginListener(function(pos) seen[#seen + 1] = 'begin ' .. x(pos) end)
                    mono:AddSingleTouchEndListener(function(pos) seen[#seen + 1] = 'end ' .. x(pos) end)
                    mono:AddDoubleTouchBeginListener(function(pos, dis) seen[#seen + 1] = string.format('double %d %.2f', x(pos), dis) end)
                    mono.UIObstacle = false
                    seen = {}
                end
                """,
        });
        // Listen registers the functions first and creates the seen table last; that works because
        // they look it up only when a touch arrives.
        Lua.instance.Global.GetFunction("Listen")!.Invoke();
        Step();
        // The touch at 100 lies on the button and gets through just because the script turned
        // UIObstacle off.
        Frames("0B 100", "0E 100", "0B 400, 1B 580");

        Assert.Empty(Errors);
        var seen = (Engine.Scripting.LuaTable)Lua.instance.Global["seen"]!;
        // Sorting by key restores the order in which the script appended. The positions reach Lua
        // as floats, hence "100.0", while %d prints the midpoint 490 without decimals.
        Assert.Equal(new object?[] { "begin 100.0", "end 100.0", "double 490 0.25" }, seen.Pairs().OrderBy(p => (long)p.Key).Select(p => p.Value));
    }
}
