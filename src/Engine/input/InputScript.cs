/*
 * Turns a text file of JSON lines into input events and feeds them to the frame they are meant
 * for. Load parses and checks each line, sorts the events by frame and is the only way to get an
 * instance. Poll then matches them against Time.frameCount with a cursor that only moves forward,
 * so an instance plays its script once.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Input;

using Engine.Core;

/// <summary>
/// Replays input from JSON lines: {"frame": N, "finger": F, "phase": "Began", "x": X, "y": Y}; a line with a
/// position and no phase moves the mouse without a button; "text" types characters, "key" holds a key for that
/// frame, "scroll": [dx, dy] turns the wheel. Finger 0 also drives the mouse. Positions are screen pixels,
/// origin bottom-left. Frames count from 1. docs/formats.md has the rules; <see cref="InputRecorder"/> writes them.
/// </summary>
public sealed class InputScript : IInputSource
{
    /// <summary>
    /// A null member means the line did not mention it, which Poll treats as nothing to do for that
    /// kind of input.
    /// </summary>
    readonly record struct Event(int frame, int finger, TouchPhase? phase, Vector2? position, string? text, KeyCode? key, Vector2? scroll);

    /// <summary>
    /// Must stay sorted by frame: both loops in Poll stop at the first event that is too late.
    /// </summary>
    readonly List<Event> m_events;
    readonly Dictionary<int, Vector2> m_lastPosition = new();
    int m_next;

    InputScript(List<Event> events) => m_events = events;

    /// <summary>Reads a script; a bad line is a <see cref="FormatException"/> "FILE:LINE: what".</summary>
    public static InputScript Load(string file)
    {
        var events = new List<Event>();
        var lineNo = 0;
        foreach (var raw in File.ReadLines(file))
        {
            lineNo++;
            var line = raw.Trim();
            // Skipped lines are still counted, so the line numbers in errors match the file.
            if (line.Length == 0 || line.StartsWith("//")) continue;
            try { events.Add(ParseLine(line)); }
            catch (JsonException e) { throw new FormatException($"{file}:{lineNo}: not a JSON object: {e.Message}", e); }
            catch (FormatException e) { throw new FormatException($"{file}:{lineNo}: {e.Message}", e); }
        }
        // Stable, so lines of one frame keep their order.
        var ordered = events.Select((e, i) => (e, i)).OrderBy(p => p.e.frame).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new InputScript(ordered);
    }

    static Event ParseLine(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        // Valid JSON such as [1] gets this far; refusing it here gives a FormatException, which
        // Load can tag with file and line.
        if (r.ValueKind != JsonValueKind.Object) throw new FormatException("a line is a JSON object");
        int? frame = null;
        var finger = 0;
        TouchPhase? phase = null;
        float? x = null, y = null;
        string? text = null;
        KeyCode? key = null;
        Vector2? scroll = null;
        // A member given twice is not an error: the last one wins.
        foreach (var p in r.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                // The least frame is 1 because Time.BeginFrame raises the count from 0 before the
                // first frame runs.
                case "frame": frame = Whole(v, 1, "frame"); break;
                case "finger": finger = Whole(v, 0, "finger"); break;
                case "phase": phase = Name<TouchPhase>(v, "phase"); break;
                // The kind is checked first because GetSingle throws InvalidOperationException on
                // a non-number, which Load does not catch.
                case "x": x = v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Bad("x", "a number (pixels from the left)"); break;
                case "y": y = v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Bad("y", "a number (pixels from the bottom)"); break;
                case "text": text = v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad("text", "a text"); break;
                case "key": key = Name<KeyCode>(v, "key"); break;
                case "scroll":
                    scroll = v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v.EnumerateArray().All(n => n.ValueKind == JsonValueKind.Number)
                        ? new Vector2(v[0].GetSingle(), v[1].GetSingle())
                        : throw Bad("scroll", "two numbers [dx, dy]");
                    break;
                default: throw new FormatException($"unknown key \"{p.Name}\" (frame, finger, phase, x, y, text, key, scroll)");
            }
        }
        if (frame == null) throw new FormatException("needs \"frame\"");
        // One coordinate is enough and the other becomes 0: "x": 100 alone gives (100, 0).
        Vector2? position = x != null || y != null ? new Vector2(x ?? 0, y ?? 0) : null;
        return new Event(frame.Value, finger, phase, position, text, key, scroll);
    }

    /// <summary>
    /// TryGetInt32 fails on fractions and on values beyond int, so 2.5 and 3000000000 are both
    /// refused.
    /// </summary>
    static int Whole(JsonElement v, int min, string member) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= min ? n : throw Bad(member, $"a whole number of {min} or more");

    static T Name<T>(JsonElement v, string member) where T : struct, Enum
    {
        // Enum.TryParse would also read "7" as a value, so text starting with a digit is refused.
        // Case is ignored: "began" gives Began.
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s && !char.IsAsciiDigit(s[0]) && Enum.TryParse<T>(s, true, out var value))
            return value;
        throw Bad(member, "one of " + string.Join(", ", Enum.GetNames<T>()));
    }

    static FormatException Bad(string member, string expected) => new($"\"{member}\" must be {expected}");

    public void Poll(InputFrame frame)
    {
        var now = Time.frameCount;
        while (m_next < m_events.Count && m_events[m_next].frame < now) m_next++;
        // Runs on its own index and leaves m_next at this frame's first event. With events at
        // frames 3, 3 and 7, a poll at frame 5 moves m_next to the third and reports nothing.
        for (var i = m_next; i < m_events.Count && m_events[i].frame == now; i++)
        {
            var e = m_events[i];
            if (e.text != null) frame.text += e.text;
            // Input clears the frame before each poll, so a key held over several frames needs a
            // line for each of them.
            if (e.key is { } key) frame.keysDown.Add(key);
            if (e.scroll is { } scroll) frame.scrollDelta += scroll;
            if (e.phase is not { } phase)
            {
                // A position without a phase is the mouse moving with no button held.
                if (e.position is { } hover) frame.mousePosition = hover;
                continue;
            }
            var position = e.position ?? Vector2.Zero;
            // Began at (10, 10) gives no delta, then Moved to (15, 10) gives (5, 0). Positions are
            // kept after a finger lifts, so without the Began test a new touch would report a jump
            // from the old one.
            var delta = m_lastPosition.TryGetValue(e.finger, out var last) && phase != TouchPhase.Began ? position - last : Vector2.Zero;
            m_lastPosition[e.finger] = position;
            frame.touches.Add(new Touch { fingerId = e.finger, phase = phase, position = position, deltaPosition = delta });
            if (e.finger == 0)
            {
                frame.mousePosition = position;
                // Ended and Canceled release the button, which GetMouseButtonUp sees against the
                // previous frame.
                frame.mouseButton = phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
            }
        }
    }
}
