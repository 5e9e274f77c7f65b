namespace Engine.Rendering;

using Engine.Maths;

/// <summary>
/// A back end without output, for tests and --headless runs: it draws nothing, and reading the frame
/// back gives what the cameras' clears would have left. It can keep the draws of the last frame for tests.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    readonly List<(Rect area, Color32 colour)> m_clears = new();
    int m_width, m_height;
    bool m_ended;

    /// <summary>When true, <see cref="draws"/> keeps every draw of the current frame.</summary>
    public bool recordDraws { get; set; }
    public List<DrawCommand> draws { get; } = new();

    public void BeginFrame(int width, int height)
    {
        (m_width, m_height, m_ended) = (width, height, false);
        m_clears.Clear();
        draws.Clear();
        m_clears.Add((new Rect(0, 0, width, height), new Color32(0, 0, 0, 255)));
    }

    public void BeginCamera(in CameraSetup setup)
    {
        if (setup.clearFlags != CameraClearFlags.SolidColor) return;
        var c = (Color32)setup.background;
        m_clears.Add((setup.viewport, new Color32(c.r, c.g, c.b, 255)));
    }

    public void Draw(in DrawCommand command)
    {
        if (recordDraws) draws.Add(command);
    }

    public void EndFrame() => m_ended = true;

    /// <summary>The clears (and recorded draws) of the last frame stand for this one.</summary>
    public bool RepeatFrame(int width, int height) => m_ended && width == m_width && height == m_height;

    public void ReadPixels(int x, int y, int width, int height, Span<Color32> destination)
    {
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
            {
                int px = x + col, py = y + row;
                var colour = new Color32(0, 0, 0, 255);
                foreach (var (area, c) in m_clears)
                    if (px >= area.x && px < area.xMax && py >= area.y && py < area.yMax) colour = c;
                destination[row * width + col] = colour;
            }
    }

    public void Release(BackendResource resource) { }
}
