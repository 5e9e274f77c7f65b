using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// GL calls that rlgl does not offer, taken from the entry points raylib's own GL loader filled once the window's
/// context exists, so they are the very functions of that context.
/// </summary>
static unsafe class GlEntries
{
    static IntPtr g_library;
    static bool g_tried;

    /// <summary>Opens raylib's library once; false when it cannot be opened.</summary>
    public static bool Open()
    {
        if (!g_tried)
        {
            g_tried = true;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out g_library)) g_library = IntPtr.Zero;
        }
        return g_library != IntPtr.Zero;
    }

    /// <summary>The function of that GL name, or zero. raylib's loader keeps each in a pointer variable named glad_ + the name.</summary>
    public static IntPtr Find(string gl) =>
        Open() && NativeLibrary.TryGetExport(g_library, "glad_" + gl, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;
}
