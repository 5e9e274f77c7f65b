using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

using Engine.Core;
using Engine.Rendering;

/// <summary>
/// The GL stencil and clear calls, which rlgl does not offer: taken from the entry points raylib's own GL loader filled
/// once the window's context exists, so they are the very functions of that context.
/// </summary>
static unsafe class GlStencil
{
    const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400, DepthBufferBit = 0x0100, ColorBufferBit = 0x4000, CompareBase = 0x0200;

    static delegate* unmanaged<uint, void> g_enable, g_disable, g_clear, g_mask;
    static delegate* unmanaged<int, void> g_clearValue;
    static delegate* unmanaged<uint, int, uint, void> g_func;
    static delegate* unmanaged<uint, uint, uint, void> g_op;
    static bool g_loaded;

    /// <summary>False where raylib's library does not publish its GL entry points; stencil states then draw untested.</summary>
    public static bool available { get; private set; }

    public static void Load()
    {
        if (g_loaded) return;
        g_loaded = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
        {
            Log.Warning("Stencil masks are off: the raylib library could not be opened for its GL entry points.");
            return;
        }
        g_enable = (delegate* unmanaged<uint, void>)Entry(lib, "glEnable");
        g_disable = (delegate* unmanaged<uint, void>)Entry(lib, "glDisable");
        g_clear = (delegate* unmanaged<uint, void>)Entry(lib, "glClear");
        g_mask = (delegate* unmanaged<uint, void>)Entry(lib, "glStencilMask");
        g_clearValue = (delegate* unmanaged<int, void>)Entry(lib, "glClearStencil");
        g_func = (delegate* unmanaged<uint, int, uint, void>)Entry(lib, "glStencilFunc");
        g_op = (delegate* unmanaged<uint, uint, uint, void>)Entry(lib, "glStencilOp");
        available = g_enable != null && g_disable != null && g_clear != null && g_mask != null && g_clearValue != null && g_func != null && g_op != null;
        if (!available) Log.Warning("Stencil masks are off: raylib's library does not publish the GL stencil entry points.");
    }

    // raylib's loader keeps each GL function in a pointer variable named glad_ + the GL name.
    static IntPtr Entry(IntPtr lib, string gl) =>
        NativeLibrary.TryGetExport(lib, "glad_" + gl, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;

    /// <summary>
    /// Clears depth, stencil (to 0) and, when asked, colour of the scissored area (or all of the frame) in one
    /// pass: a software rasteriser pays for every clear over the whole frame.
    /// </summary>
    public static void ClearBuffers(bool color)
    {
        if (!available)
        {
            if (color) Rlgl.ClearScreenBuffers();
            else
            {
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            return;
        }
        g_mask(0xFF);
        g_clearValue(0);
        g_clear((color ? ColorBufferBit : 0) | DepthBufferBit | StencilBufferBit);
    }

    public static void Apply(in StencilState s, int reference)
    {
        if (!available) return;
        g_enable(StencilTest);
        g_func(CompareBase + (uint)s.compare, reference, s.readMask);
        g_op(Op(s.fail), Op(s.zFail), Op(s.pass));
        g_mask(s.writeMask);
    }

    public static void Off()
    {
        if (!available) return;
        g_disable(StencilTest);
        g_mask(0xFF);
    }

    static uint Op(StencilOp op) => op switch
    {
        StencilOp.Keep => 0x1E00,
        StencilOp.Zero => 0,
        StencilOp.Replace => 0x1E01,
        StencilOp.IncrementSaturate => 0x1E02,
        StencilOp.DecrementSaturate => 0x1E03,
        StencilOp.Invert => 0x150A,
        StencilOp.IncrementWrap => 0x8507,
        _ => 0x8508,
    };
}
