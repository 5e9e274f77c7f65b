using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Player;

/// <summary>Writes the last frame as PNG, read back from the back end before the frame is presented.</summary>
static class FrameCapture
{
    /// <summary>False, with an error line naming the file, when it cannot be written; the run still ends in order.</summary>
    public static bool Write(string file)
    {
        var frame = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24) { name = "Screenshot" };
        try
        {
            frame.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(file, frame.EncodeToPNG());
            Log.Info("Screenshot written: " + file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"--screenshot: {file} could not be written: {e.Message}");
            return false;
        }
        finally { EngineObject.DestroyImmediate(frame); }
    }
}
