using System.Numerics;

namespace Engine.Input;

using Engine.Core;

/// <summary>
/// Lets a mouse play two fingers: while <see cref="key"/> is held, finger 0 gets a partner, finger 1,
/// mirrored around the centre of the screen and following it phase by phase. Add it after the source
/// that reports the mouse as finger 0.
/// </summary>
public sealed class SecondFingerEmulator : IInputSource
{
    bool m_active;
    Vector2 m_last;

    public KeyCode key { get; set; } = KeyCode.LeftAlt;

    public void Poll(InputFrame frame)
    {
        var held = frame.keysDown.Contains(key);
        var index = frame.touches.FindIndex(t => t.fingerId == 0);
        if (index < 0)
        {
            // The first finger lifted between frames: the partner lifts with it.
            if (m_active) frame.touches.Add(new Touch { fingerId = 1, phase = TouchPhase.Ended, position = m_last });
            m_active = false;
            return;
        }
        var first = frame.touches[index];
        var mirrored = new Vector2(Screen.width - first.position.X, Screen.height - first.position.Y);
        TouchPhase phase;
        if (!m_active)
        {
            if (!held || first.phase is TouchPhase.Ended or TouchPhase.Canceled) return;
            m_active = true;
            phase = TouchPhase.Began;
        }
        else if (!held || first.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            m_active = false;
            phase = first.phase == TouchPhase.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
        }
        else phase = mirrored == m_last ? TouchPhase.Stationary : TouchPhase.Moved;
        frame.touches.Add(new Touch { fingerId = 1, phase = phase, position = mirrored, deltaPosition = phase == TouchPhase.Moved ? mirrored - m_last : Vector2.Zero });
        m_last = mirrored;
    }
}
