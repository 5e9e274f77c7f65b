using System.Numerics;

namespace Engine.Input;

using Engine.Core;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions in screen pixels (origin bottom-left).</summary>
public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    public Vector2 position;
    public Vector2 deltaPosition;
}

/// <summary>Keys the host understands (a subset, named as on a desktop keyboard).</summary>
public enum KeyCode
{
    None, Backspace, Delete, Tab, Return, Escape, Space, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What an input source reports for one frame.</summary>
public sealed class InputFrame
{
    public readonly List<Touch> touches = new();
    public readonly HashSet<KeyCode> keysDown = new();
    public Vector2 mousePosition;
    public bool mouseButton;
    public Vector2 scrollDelta;
    public string text = "";

    public void Clear()
    {
        touches.Clear();
        keysDown.Clear();
        scrollDelta = Vector2.Zero;
        text = "";
        mouseButton = false;
    }
}

/// <summary>A producer of input: the window, an input script, a test.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the state of the frame about to run.</summary>
    void Poll(InputFrame frame);
}

/// <summary>Touches, mouse and keyboard of the current frame.</summary>
public static class Input
{
    static readonly InputFrame g_frame = new();
    static readonly HashSet<KeyCode> g_previousKeys = new();
    static readonly List<IInputSource> g_sources = new();
    static bool g_previousMouse;

    public static int touchCount => g_frame.touches.Count;
    public static Touch GetTouch(int index) => g_frame.touches[index];
    public static Vector3 mousePosition => new(g_frame.mousePosition, 0);
    public static Vector2 mouseScrollDelta => g_frame.scrollDelta;
    public static string inputString => g_frame.text;
    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>Button 0 is the left button (finger 0).</summary>
    public static bool GetMouseButton(int button) => button == 0 && g_frame.mouseButton;
    public static bool GetMouseButtonDown(int button) => button == 0 && g_frame.mouseButton && !g_previousMouse;
    public static bool GetMouseButtonUp(int button) => button == 0 && !g_frame.mouseButton && g_previousMouse;

    public static bool GetKey(KeyCode key) => g_frame.keysDown.Contains(key);
    public static bool GetKeyDown(KeyCode key) => g_frame.keysDown.Contains(key) && !g_previousKeys.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !g_frame.keysDown.Contains(key) && g_previousKeys.Contains(key);

    /// <summary>Adds a source; later sources can add to or change what earlier ones reported.</summary>
    public static void AddSource(IInputSource source) => g_sources.Add(source);

    public static void RemoveSource(IInputSource source) => g_sources.Remove(source);

    internal static void Poll()
    {
        g_previousKeys.Clear();
        g_previousKeys.UnionWith(g_frame.keysDown);
        g_previousMouse = g_frame.mouseButton;
        var mouse = g_frame.mousePosition;
        g_frame.Clear();
        g_frame.mousePosition = mouse;
        for (var i = 0; i < g_sources.Count; i++) g_sources[i].Poll(g_frame);
    }

    internal static void Reset()
    {
        g_sources.Clear();
        g_frame.Clear();
        g_previousKeys.Clear();
        g_previousMouse = false;
    }
}
