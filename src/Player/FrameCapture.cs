using Engine;
using Engine.RaylibBackend;
using StbImageWriteSharp;

namespace Player;

/// <summary>Writes the last frame as PNG: read back from the window, or the cleared frame when headless.</summary>
sealed class FrameCapture
{
    readonly IHostWindow m_window;

    public FrameCapture(IHostWindow window) => m_window = window;

    public void Write(string file)
    {
        int w, h;
        byte[] rgba;
        if (m_window is RaylibWindow rw) rgba = rw.ReadFrame(out w, out h);
        else
        {
            w = Screen.width; h = Screen.height;
            Color32 c = Camera.main?.backgroundColor ?? Color.black;
            rgba = new byte[w * h * 4];
            for (var i = 0; i < rgba.Length; i += 4) { rgba[i] = c.r; rgba[i + 1] = c.g; rgba[i + 2] = c.b; rgba[i + 3] = 255; }
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(file);
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, stream);
        Log.Info("Screenshot written: " + file);
    }
}
