using System.Numerics;
using System.Text.Json;

namespace Engine.Input;

using Engine.Core;

/// <summary>
/// Replays input from JSON lines: {"frame": N, "finger": F, "phase": "Began", "x": X, "y": Y}, optionally
/// "text" (typed characters) or "key" (a held key for that frame). Finger 0 also drives the mouse.
/// Positions are screen pixels, origin bottom-left. Frames count from 1.
/// </summary>
public sealed class InputScript : IInputSource
{
    readonly record struct Event(int frame, int finger, TouchPhase? phase, Vector2 position, string? text, KeyCode? key);

    readonly List<Event> m_events;
    readonly Dictionary<int, Vector2> m_lastPosition = new();
    int m_next;

    InputScript(List<Event> events) => m_events = events;

    /// <summary>Reads a script; a bad line is an error naming the file and line.</summary>
    public static InputScript Load(string file)
    {
        var events = new List<Event>();
        var lineNo = 0;
        foreach (var raw in File.ReadLines(file))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//")) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                var frame = r.GetProperty("frame").GetInt32();
                var finger = r.TryGetProperty("finger", out var f) ? f.GetInt32() : 0;
                TouchPhase? phase = r.TryGetProperty("phase", out var p) ? Enum.Parse<TouchPhase>(p.GetString()!, true) : null;
                var pos = new Vector2(r.TryGetProperty("x", out var x) ? x.GetSingle() : 0, r.TryGetProperty("y", out var y) ? y.GetSingle() : 0);
                var text = r.TryGetProperty("text", out var t) ? t.GetString() : null;
                KeyCode? key = r.TryGetProperty("key", out var k) ? Enum.Parse<KeyCode>(k.GetString()!, true) : null;
                events.Add(new Event(frame, finger, phase, pos, text, key));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or ArgumentException or InvalidOperationException or FormatException)
            {
                throw new FormatException($"{file}:{lineNo}: {e.Message}", e);
            }
        }
        events.Sort((a, b) => a.frame.CompareTo(b.frame));
        return new InputScript(events);
    }

    public void Poll(InputFrame frame)
    {
        var now = Time.frameCount;
        while (m_next < m_events.Count && m_events[m_next].frame < now) m_next++;
        for (var i = m_next; i < m_events.Count && m_events[i].frame == now; i++)
        {
            var e = m_events[i];
            if (e.text != null) frame.text += e.text;
            if (e.key is { } key) frame.keysDown.Add(key);
            if (e.phase is not { } phase) continue;
            var delta = m_lastPosition.TryGetValue(e.finger, out var last) && phase != TouchPhase.Began ? e.position - last : Vector2.Zero;
            m_lastPosition[e.finger] = e.position;
            frame.touches.Add(new Touch { fingerId = e.finger, phase = phase, position = e.position, deltaPosition = delta });
            if (e.finger == 0)
            {
                frame.mousePosition = e.position;
                frame.mouseButton = phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
            }
        }
    }
}
