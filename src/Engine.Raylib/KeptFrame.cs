using Raylib_cs;

namespace Engine.RaylibBackend;

using Engine.Core;

/// <summary>
/// The off-screen frame the back end draws into and copies to the window when it presents. It outlives the
/// present, so a frame that would draw the same is shown again by copying it, without rasterising anything
/// (the window's own back buffer holds nothing defined after a swap). Where the context cannot make one,
/// frames are drawn straight to the window and none is kept.
/// </summary>
sealed unsafe class KeptFrame
{
    const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    const uint ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A, Texture2D = 0x0DE1, Depth24Stencil8 = 0x88F0;
    const uint FramebufferComplete = 0x8CD5, ColorBufferBit = 0x4000, Nearest = 0x2600;

    static delegate* unmanaged<int, uint*, void> g_genFramebuffers, g_deleteFramebuffers, g_genRenderbuffers, g_deleteRenderbuffers;
    static delegate* unmanaged<uint, uint, void> g_bindFramebuffer, g_bindRenderbuffer;
    static delegate* unmanaged<uint, uint, uint, uint, int, void> g_framebufferTexture;
    static delegate* unmanaged<uint, uint, uint, uint, void> g_framebufferRenderbuffer;
    static delegate* unmanaged<uint, uint, int, int, void> g_renderbufferStorage;
    static delegate* unmanaged<uint, uint> g_checkStatus;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> g_blit;
    static bool g_loaded, g_available;

    uint m_framebuffer, m_color, m_depthStencil;
    int m_width, m_height;
    bool m_failed;

    /// <summary>A whole frame is in it: drawn to its end, not begun again since.</summary>
    public bool holdsFrame { get; set; }

    /// <summary>Whether it holds a whole frame of this size.</summary>
    public bool Holds(int width, int height) => holdsFrame && m_framebuffer != 0 && width == m_width && height == m_height;

    /// <summary>Directs drawing and reading into the frame of this size, made (or made again) first; with none, to the window.</summary>
    public void Bind(int width, int height)
    {
        if (m_failed) return;
        if (m_framebuffer == 0 || width != m_width || height != m_height)
        {
            Free();
            if (!Make(width, height)) return;
        }
        g_bindFramebuffer(Framebuffer, m_framebuffer);
    }

    /// <summary>Directs reading into the frame, if there is one: between frames the window's back buffer holds nothing defined.</summary>
    public void BindForReading()
    {
        if (m_framebuffer != 0) g_bindFramebuffer(ReadFramebuffer, m_framebuffer);
    }

    /// <summary>Copies the frame to the window's back buffer, to be swapped in; drawing goes to the window until the next bind.</summary>
    public void CopyToWindow()
    {
        if (m_framebuffer == 0) return;
        g_bindFramebuffer(ReadFramebuffer, m_framebuffer);
        g_bindFramebuffer(DrawFramebuffer, 0);
        g_blit(0, 0, m_width, m_height, 0, 0, m_width, m_height, ColorBufferBit, Nearest);
        g_bindFramebuffer(Framebuffer, 0);
    }

    bool Make(int width, int height)
    {
        if (!Load() || width <= 0 || height <= 0) return Fail("the GL context offers no framebuffer calls");
        (m_width, m_height) = (width, height);
        m_color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint id;
        g_genRenderbuffers(1, &id);
        m_depthStencil = id;
        g_bindRenderbuffer(Renderbuffer, m_depthStencil);
        g_renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        g_bindRenderbuffer(Renderbuffer, 0);
        g_genFramebuffers(1, &id);
        m_framebuffer = id;
        g_bindFramebuffer(Framebuffer, m_framebuffer);
        g_framebufferTexture(Framebuffer, ColorAttachment0, Texture2D, m_color, 0);
        g_framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, m_depthStencil);
        var status = g_checkStatus(Framebuffer);
        g_bindFramebuffer(Framebuffer, 0);
        if (m_color == 0 || status != FramebufferComplete)
        {
            Free();
            return Fail($"the off-screen frame is incomplete (status 0x{status:X})");
        }
        return true;
    }

    bool Fail(string why)
    {
        m_failed = true;
        Log.Warning($"Frames are drawn straight to the window, and an unchanged frame is drawn again: {why}.");
        return false;
    }

    void Free()
    {
        holdsFrame = false;
        if (m_framebuffer != 0) { var id = m_framebuffer; g_deleteFramebuffers(1, &id); }
        if (m_depthStencil != 0) { var id = m_depthStencil; g_deleteRenderbuffers(1, &id); }
        if (m_color != 0) Rlgl.UnloadTexture(m_color);
        m_framebuffer = m_depthStencil = m_color = 0;
    }

    static bool Load()
    {
        if (g_loaded) return g_available;
        g_loaded = true;
        g_genFramebuffers = (delegate* unmanaged<int, uint*, void>)GlEntries.Find("glGenFramebuffers");
        g_deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)GlEntries.Find("glDeleteFramebuffers");
        g_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlEntries.Find("glGenRenderbuffers");
        g_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlEntries.Find("glDeleteRenderbuffers");
        g_bindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlEntries.Find("glBindFramebuffer");
        g_bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)GlEntries.Find("glBindRenderbuffer");
        g_framebufferTexture = (delegate* unmanaged<uint, uint, uint, uint, int, void>)GlEntries.Find("glFramebufferTexture2D");
        g_framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)GlEntries.Find("glFramebufferRenderbuffer");
        g_renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)GlEntries.Find("glRenderbufferStorage");
        g_checkStatus = (delegate* unmanaged<uint, uint>)GlEntries.Find("glCheckFramebufferStatus");
        g_blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlEntries.Find("glBlitFramebuffer");
        g_available = g_genFramebuffers != null && g_deleteFramebuffers != null && g_genRenderbuffers != null && g_deleteRenderbuffers != null
            && g_bindFramebuffer != null && g_bindRenderbuffer != null && g_framebufferTexture != null && g_framebufferRenderbuffer != null
            && g_renderbufferStorage != null && g_checkStatus != null && g_blit != null;
        return g_available;
    }
}
