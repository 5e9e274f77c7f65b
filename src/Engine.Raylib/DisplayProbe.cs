using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library ends the process when the X display is
/// missing, so the display is opened beforehand to turn that into an answer.
/// </summary>
static partial class DisplayProbe
{
    // Held until the window has its own connection: an X server left without clients resets itself (Xvfb
    // takes 30–40 ms), and the window's connection would wait for that reset.
    static IntPtr g_held;

    /// <summary>Null when a window can be opened, else what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return $"the display '{name}' cannot be opened";
            Release();
            g_held = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    /// <summary>Closes the probe's connection; called once the window is open (or could not be).</summary>
    public static void Release()
    {
        if (g_held == IntPtr.Zero) return;
        XCloseDisplay(g_held);
        g_held = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
