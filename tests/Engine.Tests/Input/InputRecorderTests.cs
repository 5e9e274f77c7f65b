/*
 * Drives the engine through a prepared input session with a recorder attached, then plays the
 * recorded file back and compares what the two runs show. Session holds the raw input by frame
 * number, LiveSource turns it into what a window would report, and Run steps the engine and
 * collects one Snapshot string per frame. A plain list comparison then finds a difference in any
 * field of any frame. The recorder is added after the source it records, and its using block
 * closes it before the file is read.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using InputApi = Engine.Input.Input;

namespace Engine.Tests;

/// <summary>What the recorder writes, replayed, gives every frame exactly the input the live session had.</summary>
public sealed class InputRecorderTests : EngineTest
{
    readonly string m_dir = Directory.CreateTempSubdirectory("tumble-record-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>Input as the window reports it: deltas from the finger's last position, the button with finger 0.</summary>
    sealed class LiveSource(Dictionary<int, Action<InputFrame>> frames) : IInputSource
    {
        /// <summary>
        /// Last reported position by finger id, kept between polls because the session gives
        /// positions only and the delta has to be worked out from them.
        /// </summary>
        readonly Dictionary<int, Vector2> m_last = new();

        public void Poll(InputFrame frame)
        {
            if (!frames.TryGetValue(Time.frameCount, out var fill)) return;
            fill(frame);
            for (var i = 0; i < frame.touches.Count; i++)
            {
                var t = frame.touches[i];
                // A touch that has just begun, or a finger not seen before, gets a zero delta.
                // Otherwise it is the step from the last position: finger 0 goes from x 100.1 to
                // 110.7 on frame 3, about 10.6.
                t.deltaPosition = t.phase != TouchPhase.Began && m_last.TryGetValue(t.fingerId, out var last) ? t.position - last : Vector2.Zero;
                m_last[t.fingerId] = t.position;
                frame.touches[i] = t;
                if (t.fingerId != 0) continue;
                frame.mousePosition = t.position;
                // The button is already up on the frame that reports the touch as ended or
                // canceled, though that touch is still in the list.
                frame.mouseButton = t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            }
        }
    }

    static void Touch(InputFrame f, int finger, TouchPhase phase, float x, float y) =>
        f.touches.Add(new Touch { fingerId = finger, phase = phase, position = new Vector2(x, y) });

    // A session with fractional positions (they must survive the text form exactly), two fingers, a hover,
    // text, a held key, the wheel and frames with nothing at all.
    static Dictionary<int, Action<InputFrame>> Session() => new()
    {
        [1] = f => f.mousePosition = new Vector2(10.25f, 20.5f),
        [2] = f => { Touch(f, 0, TouchPhase.Began, 100.1f, 200.3f); f.text = "hé 字"; },
        [3] = f => { Touch(f, 0, TouchPhase.Moved, 110.7f, 205.9f); Touch(f, 1, TouchPhase.Began, 300, 400); f.keysDown.Add(KeyCode.LeftAlt); f.scrollDelta = new Vector2(0, -1.5f); },
        [4] = f => { Touch(f, 0, TouchPhase.Stationary, 110.7f, 205.9f); Touch(f, 1, TouchPhase.Moved, 1f / 3f, 2f / 3f); f.keysDown.Add(KeyCode.LeftAlt); f.keysDown.Add(KeyCode.A); },
        [5] = f => { Touch(f, 0, TouchPhase.Ended, 111, 206); Touch(f, 1, TouchPhase.Canceled, 1f / 3f, 2f / 3f); },
        [8] = f => f.mousePosition = new Vector2(0.1f, 1e-3f),
    };

    /// <summary>
    /// Everything is read through the public input calls, as game code would see it, and the frame
    /// number is part of the string, so input arriving one frame late also fails the comparison.
    /// </summary>
    static string Snapshot()
    {
        var touches = Enumerable.Range(0, InputApi.touchCount).Select(i => InputApi.GetTouch(i))
            .Select(t => $"{t.fingerId}:{t.phase}@{Bits(t.position)}Δ{Bits(t.deltaPosition)}");
        var keys = Enum.GetValues<KeyCode>().Where(InputApi.GetKey);
        var mouse = InputApi.mousePosition;
        return $"{Time.frameCount} [{string.Join(" ", touches)}] mouse {Bits(new Vector2(mouse.X, mouse.Y))} {InputApi.GetMouseButton(0)} " +
               $"text '{InputApi.inputString}' keys {string.Join(",", keys)} scroll {Bits(InputApi.mouseScrollDelta)}";
    }

    /// <summary>
    /// The raw bits in hex, so that 1 is 3f800000. Two floats that differ only in the last bit, or
    /// in the sign of zero, give different strings.
    /// </summary>
    static string Bits(Vector2 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8},{BitConverter.SingleToInt32Bits(v.Y):x8}";

    List<string> Run(params IInputSource[] sources)
    {
        // Restarts the frame count, which Session is keyed by and Snapshot prints, so two runs can
        // be compared. The sources are added after it.
        EngineLoop.Reset(new ManualClock());
        foreach (var s in sources) InputApi.AddSource(s);
        var seen = new List<string>();
        // Ten frames reach past the last input on frame 8 and take in the empty frames 6, 7, 9 and
        // 10.
        for (var i = 0; i < 10; i++)
        {
            Step();
            seen.Add(Snapshot());
        }
        return seen;
    }

    [Fact]
    public void A_recorded_session_replays_frame_for_frame_bit_for_bit()
    {
        var file = Path.Combine(m_dir, "sub", "session.jsonl");
        List<string> live;
        using (var recorder = new InputRecorder(file)) live = Run(new LiveSource(Session()), recorder);
        var replayed = Run(InputScript.Load(file));
        Assert.Equal(live, replayed);
        // Frames with no input write nothing: 1 hover, 1 + text, 2 touches + key + scroll, 2 + 2 keys, 2, 1 hover.
        Assert.Equal(1 + 2 + 4 + 4 + 2 + 1, File.ReadAllLines(file).Length);
    }

    /// <summary>
    /// Compares the file text instead of the input state, so a replay has to reach the recorder in
    /// the same order and with the same number text as the live session did.
    /// </summary>
    [Fact]
    public void Replaying_a_recording_and_recording_it_again_gives_the_same_file()
    {
        var first = Path.Combine(m_dir, "first.jsonl");
        var second = Path.Combine(m_dir, "second.jsonl");
        using (var recorder = new InputRecorder(first)) Run(new LiveSource(Session()), recorder);
        using (var recorder = new InputRecorder(second)) Run(InputScript.Load(first), recorder);
        Assert.Equal(File.ReadAllText(first), File.ReadAllText(second));
    }
}
