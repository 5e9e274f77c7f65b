using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Links Mesa's GL libraries on the thread pool while the window thread reads the input method's tables.
/// Linking the driver, and the code generator it carries, is 20–30 ms of the dynamic loader's work that
/// otherwise falls on the window thread when the context is made; loaded here first, the window's own loads
/// find the libraries in place. The loader serialises loads, so the warm-up waits until the window library
/// has loaded its X libraries (the X-to-XCB bridge is its last) and takes the loader while the window thread
/// is busy without it. Every step is optional: what is not there is not warmed, and the window loads what
/// it needs as it always did.
/// </summary>
static partial class GlDriverWarmup
{
    const int RtldLazy = 0x1, RtldNow = 0x2, RtldNoLoad = 0x4, RtldGlobal = 0x100;
    const string MesaVendor = "libGLX_mesa.so.0";
    const string LastWindowLibrary = "libX11-xcb.so.1";
    static readonly TimeSpan g_waitLimit = TimeSpan.FromMilliseconds(250);

    public static void Start()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Another vendor's GL, named for the dispatcher, never loads Mesa: warming it would only cost memory.
        var vendor = Environment.GetEnvironmentVariable("__GLX_VENDOR_LIBRARY_NAME");
        if (!string.IsNullOrEmpty(vendor) && vendor != "mesa") return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Load(), null);
    }

    static void Load()
    {
        try
        {
            var waited = Stopwatch.StartNew();
            while (dlopen(LastWindowLibrary, RtldLazy | RtldNoLoad) == IntPtr.Zero)
            {
                if (waited.Elapsed > g_waitLimit) return;
                Thread.Sleep(1);
            }
            // The flags are those the window library and Mesa's own loader use, so the later loads only count
            // references and bind nothing again.
            if (dlopen("libGLX.so.0", RtldLazy) == IntPtr.Zero || dlopen(MesaVendor, RtldLazy) == IntPtr.Zero) return;
            if (DriverFolder() is { } folder) dlopen(Path.Combine(folder, "swrast_dri.so"), RtldNow | RtldGlobal);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            // No loader entry points or no readable map: nothing warmed, nothing lost.
        }
    }

    /// <summary>
    /// Where Mesa looks for its drivers: the folder the user named, else the "dri" folder beside Mesa's GL
    /// library. The software driver is the one an X server without direct rendering gets, and on current
    /// builds every hardware driver is the same library under another name.
    /// </summary>
    static string? DriverFolder()
    {
        var named = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH");
        if (!string.IsNullOrEmpty(named)) return named.Split(':')[0];
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/');
            if (at >= 0 && line.Contains("/" + MesaVendor, StringComparison.Ordinal)) return Path.Combine(Path.GetDirectoryName(line[at..])!, "dri");
        }
        return null;
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string file, int flags);
}
