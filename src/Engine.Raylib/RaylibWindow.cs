using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;

/// <summary>
/// The desktop window: opens it, feeds mouse and keyboard to the engine's input, presents frames.
/// On Linux the window and its GL context are made on a thread of their own while the caller goes on loading
/// the game: most of the 120–150 ms it takes on a software GL is spent inside the window library and the
/// driver, and the boot scene, the scripts and the first frame's update need neither. The frame loop takes
/// the window over (<see cref="FinishOpening"/>) just before it draws the first frame; until then the window
/// reports no input and no close. Elsewhere the window is made on the calling thread, which must then be the
/// one that draws (window messages belong to the thread that made the window).
/// </summary>
public sealed class RaylibWindow : IHostWindow, IInputSource
{
    bool m_mouseWasDown;
    Vector2 m_lastMouse;
    readonly System.Text.StringBuilder m_typed = new();
    RaylibBackend? m_backend;
    Thread? m_opener;
    Exception? m_openFailure;
    GlxHandover m_context;

    public RaylibWindow(string title, int width, int height)
    {
        // First among the input sources, as the other sources build on what the window reports.
        Input.AddSource(this);
        if (OperatingSystem.IsLinux())
        {
            // The stack of a native program's main thread: the window library and the driver were written for one.
            m_opener = new Thread(() => OpenOnOwnThread(title, width, height), 8 << 20) { IsBackground = true, Name = "Window opening" };
            m_opener.Start();
            GlDriverWarmup.Start();
        }
        else
        {
            Open(title, width, height);
            TakeOver();
        }
    }

    /// <summary>Null when a window can be opened here, else what is missing (no display, …).</summary>
    public static string? DisplayProblem() => DisplayProbe.Problem();

    public bool closeRequested => m_backend != null && Raylib.WindowShouldClose();

    /// <summary>Waits for the window to be open and makes its GL context the calling thread's; then once more does nothing.</summary>
    public void FinishOpening()
    {
        if (m_opener == null) return;
        m_opener.Join();
        m_opener = null;
        if (m_openFailure != null) throw new InvalidOperationException(m_openFailure.Message, m_openFailure);
        m_context.Take();
        TakeOver();
    }

    public void Present()
    {
        FinishOpening();
        m_backend!.Present();
        if (Raylib.IsWindowResized()) Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    void OpenOnOwnThread(string title, int width, int height)
    {
        try
        {
            Open(title, width, height);
            m_context = GlxHandover.Release();
        }
        catch (Exception e)
        {
            // Reported on the drawing thread, where the window is taken over.
            m_openFailure = e;
        }
    }

    static void Open(string title, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        try { Raylib.InitWindow(width, height, title); }
        finally { DisplayProbe.Release(); }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
    }

    /// <summary>The part of opening that belongs to the drawing thread: the engine's screen and back end.</summary>
    void TakeOver()
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        m_backend = new RaylibBackend();
        Graphics.SetBackend(m_backend);
    }

    public void Poll(InputFrame frame)
    {
        if (m_backend == null) return;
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
        // A run that ends before its first frame still closes the window it was opening, on the drawing thread.
        try { FinishOpening(); }
        catch (InvalidOperationException) { }
        Graphics.SetBackend(new HeadlessBackend());
        if (m_backend != null && Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
