using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

/// <summary>
/// Draws through the window's GL 3.3 context. Textures, meshes and shader variants go to the GPU the first
/// time they are drawn (and again when they change) and are freed when their engine object is destroyed.
/// A variant that does not compile is logged once with the GL error and drawn with the magenta error shader.
/// A frame shown again is not swapped in: the window keeps showing the one it has (copying a kept frame
/// costs a software rasteriser as much as drawing it).
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    const int GlVertexShader = 0x8B31, GlFragmentShader = 0x8B30;
    const int CullFront = 0, CullBack = 1;

    // Raylib reports compile errors only through its log; while compiling they are collected here.
    static StringBuilder? g_compileLog;

    Matrix4x4 m_viewProjection;
    CameraSetup m_camera;
    bool m_inFrame;
    int m_width, m_height;
    bool m_frameCleared;
    GpuProgram? m_program;
    BlendMode? m_blend;
    bool? m_depthTest, m_depthWrite;
    CullMode? m_cull;
    // The stencil state last applied, and its reference; null while the test is off.
    StencilState? m_stencil;
    int m_stencilRef;
    // What the window shows: a whole frame of this size, drawn when the stopwatch read this, with this focus.
    bool m_shows, m_frameEnded, m_repeating, m_focused;
    int m_shownWidth, m_shownHeight;
    long m_shownAt;

    public RaylibBackend()
    {
        Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        if (g_compileLog != null && message.Contains("SHADER", StringComparison.Ordinal)) { g_compileLog.AppendLine(message); return; }
        if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + message);
        else if (level >= (int)TraceLogLevel.Warning) Log.Warning("raylib: " + message);
    }

    public void BeginFrame(int width, int height)
    {
        if (!m_inFrame) Raylib.BeginDrawing();
        m_inFrame = true;
        m_frameEnded = false;
        m_width = width; m_height = height;
        m_frameCleared = false;
        ResetState();
        Rlgl.Viewport(0, 0, width, height);
        GlStencil.Load();
    }

    void ResetState()
    {
        m_program = null;
        m_blend = null; m_depthTest = m_depthWrite = null; m_cull = null;
        m_stencil = null;
    }

    public void BeginCamera(in CameraSetup setup)
    {
        m_camera = setup;
        // System.Numerics projections put depth in 0..1; GL clips -1..1.
        var depthToGl = Matrix4x4.Identity;
        depthToGl.M33 = 2f; depthToGl.M43 = -1f;
        m_viewProjection = setup.view * setup.projection * depthToGl;
        var v = setup.viewport;
        int x = (int)v.x, y = (int)v.y, w = (int)v.width, h = (int)v.height;
        var whole = x <= 0 && y <= 0 && x + w >= m_width && y + h >= m_height;
        // The frame is cleared once: by the first camera when it clears colour over all of it, else to black here.
        if (!m_frameCleared && !(whole && setup.clearFlags == CameraClearFlags.SolidColor)) ClearFrame();
        Rlgl.Viewport(x, y, w, h);
        if (setup.clearFlags == CameraClearFlags.Nothing) return;
        if (!whole)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        Rlgl.EnableDepthMask();
        m_depthWrite = true;
        // Each camera starts with no stencil mask.
        if (m_stencil != null) { GlStencil.Off(); m_stencil = null; }
        Color32 c = setup.background;
        Rlgl.ClearColor(c.r, c.g, c.b, 255);
        GlStencil.ClearBuffers(setup.clearFlags == CameraClearFlags.SolidColor);
        if (!whole) Rlgl.DisableScissorTest();
        else m_frameCleared = true;
    }

    void ClearFrame()
    {
        Rlgl.Viewport(0, 0, m_width, m_height);
        Rlgl.EnableDepthMask();
        m_depthWrite = true;
        Rlgl.ClearColor(0, 0, 0, 255);
        GlStencil.ClearBuffers(true);
        m_frameCleared = true;
    }

    public void Draw(in DrawCommand command)
    {
        if (command.indexCount <= 0) return;
        var variant = command.variant;
        var program = Program(variant);
        var shader = variant.shader;
        if (program == null)
        {
            shader = Shader.error;
            variant = shader.GetVariant(0);
            program = Program(variant);
            if (program == null) return;
        }
        var mesh = GpuUpload.Mesh(command.mesh);
        SetState(shader);
        SetStencil(shader.stencil, shader.stencil is { } st ? command.StencilReference(st) : 0);
        if (!ReferenceEquals(program, m_program)) { Rlgl.EnableShader(program.id); m_program = program; }

        var model = command.model;
        Rlgl.SetUniformMatrix(program.mvp, Matrix4x4.Transpose(model * m_viewProjection));
        if (program.model >= 0) Rlgl.SetUniformMatrix(program.model, Matrix4x4.Transpose(model));
        if (program.normalMatrix >= 0)
        {
            Matrix4x4.Invert(model, out var inverse);
            // The inverse transpose, uploaded transposed again: the inverse itself.
            Rlgl.SetUniformMatrix(program.normalMatrix, inverse);
        }
        Vec3(program.lightDir, m_camera.lightDirection);
        Vec4(program.lightColor, m_camera.lightColor);
        Vec4(program.ambient, m_camera.ambient);
        if (program.time >= 0)
        {
            // The engine's clock, not the wall's: a run on a simulated clock draws the same frames every time.
            var t = (float)Time.realtimeSinceStartupAsDouble;
            Vec4(program.time, new Vector4(t / 20f, t, t * 2f, t * 3f));
        }
        if (program.useClipRect >= 0)
        {
            var use = command.clip ? 1f : 0f;
            Rlgl.SetUniform(program.useClipRect, &use, (int)ShaderUniformDataType.Float, 1);
            Vec4(program.clipRect, command.clipRect);
        }

        var unit = 0;
        var props = shader.properties;
        for (var i = 0; i < props.Count; i++)
        {
            var loc = program.properties[i];
            if (loc < 0) continue;
            var p = props[i];
            command.Resolve(p, out var value, out var texture);
            switch (p.type)
            {
                case ShaderPropertyType.Float:
                    Rlgl.SetUniform(loc, &value.X, (int)ShaderUniformDataType.Float, 1);
                    break;
                case ShaderPropertyType.Texture:
                    var gpu = texture is Texture2D t2 ? GpuUpload.Texture(t2) : GpuUpload.Texture(Texture2D.placeholder);
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(gpu.id);
                    Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
                    unit++;
                    break;
                default:
                    Vec4(loc, value);
                    break;
            }
        }

        Rlgl.EnableVertexArray(mesh.vao);
        if (mesh.indexed) Rlgl.DrawVertexArrayElements(command.indexStart, command.indexCount, null);
        else Rlgl.DrawVertexArray(command.indexStart, command.indexCount);
        Rlgl.DisableVertexArray();
        if (unit > 0) Rlgl.ActiveTextureSlot(0);
    }

    static void Vec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    static void Vec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    void SetState(Shader shader)
    {
        if (m_blend != shader.blend)
        {
            m_blend = shader.blend;
            if (shader.blend == BlendMode.Opaque) Rlgl.DisableColorBlend();
            else
            {
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(shader.blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                // Raylib may flush and unbind while switching; bind again on the next draw.
                m_program = null;
            }
        }
        if (m_depthTest != shader.zTest)
        {
            m_depthTest = shader.zTest;
            if (shader.zTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        }
        if (m_depthWrite != shader.zWrite)
        {
            m_depthWrite = shader.zWrite;
            if (shader.zWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        }
        if (m_cull != shader.cull)
        {
            m_cull = shader.cull;
            if (shader.cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
            else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(shader.cull == CullMode.Front ? CullFront : CullBack); }
        }
    }

    void SetStencil(StencilState? stencil, int reference)
    {
        if (stencil == m_stencil && reference == m_stencilRef) return;
        m_stencil = stencil;
        m_stencilRef = reference;
        if (stencil is { } s) GlStencil.Apply(s, reference);
        else GlStencil.Off();
    }

    /// <summary>The variant's program, compiled on first use; null when it did not compile.</summary>
    static GpuProgram? Program(ShaderVariant variant)
    {
        if (variant.failed) return null;
        if (variant.backendResource is GpuProgram ready) return ready;
        return Build(variant);
    }

    // Kept apart from the per-draw lookup: its lambda's closure would otherwise be allocated on every call.
    static GpuProgram? Build(ShaderVariant variant)
    {
        g_compileLog = new StringBuilder();
        uint vs, fs, id = 0;
        try
        {
            vs = Compile(variant.vertexSource, GlVertexShader);
            fs = Compile(variant.fragmentSource, GlFragmentShader);
            if (vs != 0 && fs != 0 && g_compileLog.Length == 0) id = Rlgl.LoadShaderProgram(vs, fs);
        }
        finally
        {
            var errors = g_compileLog.ToString();
            g_compileLog = null;
            if (id == 0) Fail(variant, errors);
        }
        if (id == 0) return null;
        var props = variant.shader.properties;
        var locations = new int[props.Count];
        for (var i = 0; i < locations.Length; i++) locations[i] = Uniform(id, props[i].name);
        var program = new GpuProgram
        {
            id = id,
            mvp = Uniform(id, "u_mvp"), model = Uniform(id, "u_model"), normalMatrix = Uniform(id, "u_normalMatrix"),
            lightDir = Uniform(id, "u_lightDir"), lightColor = Uniform(id, "u_lightColor"), ambient = Uniform(id, "u_ambient"),
            time = Uniform(id, "u_time"), clipRect = Uniform(id, "u_clipRect"), useClipRect = Uniform(id, "u_useClipRect"),
            properties = locations,
        };
        variant.backendResource = program;
        return program;
    }

    static void Fail(ShaderVariant variant, string errors)
    {
        variant.MarkFailed();
        var detail = string.Join(" ", errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Log.Error($"Shader '{variant.shader.name}' did not compile: {(detail.Length > 0 ? detail : "no GL log")}; it draws magenta.");
    }

    static uint Compile(string source, int stage)
    {
        var bytes = Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* p = bytes) return Rlgl.CompileShader((sbyte*)p, stage);
    }

    static int Uniform(uint program, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(program, (sbyte*)p);
    }

    public void EndFrame()
    {
        if (!m_frameCleared) ClearFrame();
        Rlgl.DisableShader();
        GlStencil.Off();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.Viewport(0, 0, m_width, m_height);
        ResetState();
        m_frameEnded = true;
    }

    // A window that something covered is drawn again this soon, where no compositor keeps its contents.
    static readonly long g_refreshTicks = Stopwatch.Frequency / 2;

    public bool RepeatFrame(int width, int height)
    {
        // Drawn already in this frame (for a read-back) and not shown yet: that frame is the one.
        if (m_inFrame) return m_frameEnded && width == m_width && height == m_height;
        if (!m_shows || width != m_shownWidth || height != m_shownHeight || Raylib.IsWindowFocused() != m_focused
            || Stopwatch.GetTimestamp() - m_shownAt > g_refreshTicks)
            return false;
        m_repeating = true;
        return true;
    }

    /// <summary>Shows the frame; a frame nobody drew is presented black. A frame shown again only polls input.</summary>
    public void Present()
    {
        if (m_repeating && !m_inFrame)
        {
            m_repeating = false;
            Raylib.PollInputEvents();
            return;
        }
        m_repeating = false;
        var drawn = m_inFrame && m_frameEnded;
        if (!m_inFrame) BeginFrame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndDrawing();
        m_inFrame = false;
        m_shows = drawn;
        (m_shownWidth, m_shownHeight, m_shownAt, m_focused) = (m_width, m_height, Stopwatch.GetTimestamp(), Raylib.IsWindowFocused());
    }

    public void ReadPixels(int x, int y, int width, int height, Span<Color32> destination)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var data = Rlgl.ReadScreenPixels(sw, sh);
        try
        {
            // Raylib hands the screen over top row first.
            var pixels = (Color32*)data;
            for (var row = 0; row < height; row++)
            {
                var sy = y + row;
                for (var col = 0; col < width; col++)
                {
                    var sx = x + col;
                    destination[row * width + col] = (uint)sx < (uint)sw && (uint)sy < (uint)sh ? pixels[(sh - 1 - sy) * sw + sx] : default;
                }
            }
        }
        finally { Raylib.MemFree(data); }
    }

    public void Release(BackendResource resource)
    {
        switch (resource)
        {
            case GpuTexture t: Rlgl.UnloadTexture(t.id); break;
            case GpuMesh m: GpuUpload.Free(m); break;
            case GpuProgram p: Rlgl.UnloadShaderProgram(p.id); break;
        }
    }
}
