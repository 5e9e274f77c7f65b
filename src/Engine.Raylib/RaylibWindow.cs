using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;

/// <summary>The desktop window: opens it, feeds mouse and keyboard to the engine's input, presents frames.</summary>
public sealed class RaylibWindow : IHostWindow, IInputSource
{
    bool m_mouseWasDown;
    Vector2 m_lastMouse;
    readonly System.Text.StringBuilder m_typed = new();
    readonly RaylibBackend m_backend;

    public RaylibWindow(string title, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        try { Raylib.InitWindow(width, height, title); }
        finally { DisplayProbe.Release(); }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Input.AddSource(this);
        m_backend = new RaylibBackend();
        Graphics.SetBackend(m_backend);
    }

    /// <summary>Null when a window can be opened here, else what is missing (no display, …).</summary>
    public static string? DisplayProblem() => DisplayProbe.Problem();

    public bool closeRequested => Raylib.WindowShouldClose();

    public void Present()
    {
        m_backend.Present();
        if (Raylib.IsWindowResized()) Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public void Poll(InputFrame frame)
    {
        var h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, h - m.Y);
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.mousePosition = pos;
        frame.mouseButton = down;
        frame.scrollDelta = Raylib.GetMouseWheelMoveV();
        if (down || m_mouseWasDown)
        {
            var phase = !m_mouseWasDown ? TouchPhase.Began : !down ? TouchPhase.Ended : pos != m_lastMouse ? TouchPhase.Moved : TouchPhase.Stationary;
            frame.touches.Add(new Touch { fingerId = 0, phase = phase, position = pos, deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : pos - m_lastMouse });
        }
        m_mouseWasDown = down;
        m_lastMouse = pos;

        foreach (var (key, code) in KeyMap.pairs)
            if (Raylib.IsKeyDown(key)) frame.keysDown.Add(code);
        // Most frames type nothing; those allocate nothing.
        var first = Raylib.GetCharPressed();
        if (first == 0) { frame.text = ""; return; }
        m_typed.Clear();
        for (var ch = first; ch != 0; ch = Raylib.GetCharPressed()) m_typed.Append(char.ConvertFromUtf32(ch));
        frame.text = m_typed.ToString();
    }

    public void Dispose()
    {
        Input.RemoveSource(this);
        Graphics.SetBackend(new HeadlessBackend());
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
