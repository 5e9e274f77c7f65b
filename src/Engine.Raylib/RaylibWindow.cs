using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The desktop window: opens it, feeds mouse and keyboard to the engine's input, presents frames.</summary>
public sealed class RaylibWindow : IHostWindow, IInputSource
{
    bool m_mouseWasDown;
    Vector2 m_lastMouse;
    bool m_frameBegun;

    public RaylibWindow(string title, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Input.AddSource(this);
        EngineLoop.AddSystem(FramePhase.Render, BeginFrame, order: -100);
    }

    public bool closeRequested => Raylib.WindowShouldClose();

    /// <summary>Starts the frame's drawing and clears it to the main camera's background.</summary>
    void BeginFrame()
    {
        if (m_frameBegun) return;
        Raylib.BeginDrawing();
        m_frameBegun = true;
        var cam = Camera.main;
        Color32 c = cam != null ? cam.backgroundColor : Color.black;
        Raylib.ClearBackground(new Raylib_cs.Color(c.r, c.g, c.b, (byte)255));
    }

    public void Present()
    {
        if (!m_frameBegun) BeginFrame();
        Raylib.EndDrawing();
        m_frameBegun = false;
        if (Raylib.IsWindowResized()) Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>The drawn frame (before it is presented) as RGBA rows, top row first.</summary>
    public byte[] ReadFrame(out int width, out int height)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width; height = image.Height;
            var bytes = new byte[width * height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes); }
            return bytes;
        }
        finally { Raylib.UnloadImage(image); }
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
        var text = new System.Text.StringBuilder();
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed()) text.Append(char.ConvertFromUtf32(ch));
        frame.text = text.ToString();
    }

    public void Dispose()
    {
        Input.RemoveSource(this);
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
