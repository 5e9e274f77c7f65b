using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// A GL context moved from the thread that made it to the thread that draws with it: the making thread lets
/// go of it (<see cref="Release"/>), the drawing thread takes it (<see cref="Take"/>). GL allows a context to be
/// current on one thread at a time, on any thread.
/// </summary>
readonly partial struct GlxHandover
{
    readonly IntPtr m_display;
    readonly nuint m_drawable;
    readonly IntPtr m_context;

    GlxHandover(IntPtr display, nuint drawable, IntPtr context)
    {
        m_display = display;
        m_drawable = drawable;
        m_context = context;
    }

    /// <summary>Lets go of the calling thread's current context and returns it for another thread to take.</summary>
    public static GlxHandover Release()
    {
        var current = new GlxHandover(glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentContext());
        if (current.m_context == IntPtr.Zero) throw new InvalidOperationException("The window has no GLX context to hand to the drawing thread.");
        if (glXMakeCurrent(current.m_display, 0, IntPtr.Zero) == 0) throw new InvalidOperationException("The window's GL context could not be released by the thread that made it.");
        return current;
    }

    /// <summary>Makes the context current on the calling thread.</summary>
    public void Take()
    {
        if (glXMakeCurrent(m_display, m_drawable, m_context) == 0)
            throw new InvalidOperationException("The window's GL context could not be made current on the drawing thread.");
    }

    const string Glx = "libGLX.so.0";

    [LibraryImport(Glx)]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport(Glx)]
    private static partial nuint glXGetCurrentDrawable();

    [LibraryImport(Glx)]
    private static partial IntPtr glXGetCurrentContext();

    [LibraryImport(Glx)]
    private static partial int glXMakeCurrent(IntPtr display, nuint drawable, IntPtr context);
}
