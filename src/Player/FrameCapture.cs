using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Player;

/// <summary>Writes the last frame as PNG, read back from the back end before the frame is presented.</summary>
static class FrameCapture
{
    public static void Write(string file)
    {
        var frame = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24) { name = "Screenshot" };
        try
        {
            frame.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(file, frame.EncodeToPNG());
            Log.Info("Screenshot written: " + file);
        }
        finally { EngineObject.DestroyImmediate(frame); }
    }
}
