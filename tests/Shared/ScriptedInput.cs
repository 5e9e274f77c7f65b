/*
 * Holds input set by a test until Poll copies it into an InputFrame, handing over touches, scroll
 * and text once while mouse and keys carry on into later polls.
 */
using System.Numerics;
using Engine;

namespace Tumble.Testing;

/// <summary>Feeds scripted touches, wheel steps, keys and typed text into the engine's input.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly List<Touch> m_touches = new();
    public Vector2 mouse;
    public Vector2 scroll;
    public string text = "";
    public readonly HashSet<KeyCode> keys = new();

    /// <summary>
    /// Several calls before one Poll arrive in the same frame, in call order.
    /// </summary>
    public void Touch(int finger, TouchPhase phase, float x, float y) =>
        m_touches.Add(new Touch { fingerId = finger, phase = phase, position = new Vector2(x, y) });

    public void Poll(InputFrame frame)
    {
        frame.touches.AddRange(m_touches);
        frame.mousePosition = mouse;
        frame.scrollDelta = scroll;
        frame.text = text;
        // A key counts as down until the test takes it out of the set.
        frame.keysDown.UnionWith(keys);
        m_touches.Clear();
        scroll = Vector2.Zero;
        text = "";
    }
}
