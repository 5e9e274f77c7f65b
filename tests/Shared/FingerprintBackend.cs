using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Tumble.Testing;

/// <summary>
/// A back end without output that keeps a fingerprint of the frame on screen: the frame's size, every camera's
/// setup, and for every draw the transformed vertices, colours and texture coordinates it covers, its program and
/// every shader value and texture it resolves. Showing the last frame again keeps its fingerprint, so a test can
/// compare what is shown with a fresh drawing of the same state.
/// </summary>
public sealed class FingerprintBackend : IRenderBackend
{
    HashCode m_frame;
    int m_width, m_height;
    bool m_ended;

    /// <summary>The fingerprint of the frame on screen.</summary>
    public int shown { get; private set; }

    /// <summary>Frames shown again instead of drawn.</summary>
    public int repeated { get; private set; }

    public void BeginFrame(int width, int height)
    {
        (m_width, m_height, m_ended) = (width, height, false);
        m_frame = new HashCode();
        m_frame.Add(width);
        m_frame.Add(height);
    }

    public void BeginCamera(in CameraSetup setup)
    {
        m_frame.Add(setup.viewport);
        m_frame.Add(setup.view);
        m_frame.Add(setup.projection);
        m_frame.Add(setup.clearFlags);
        m_frame.Add(setup.background);
        m_frame.Add(setup.lightDirection);
        m_frame.Add(setup.lightColor);
        m_frame.Add(setup.ambient);
    }

    public void Draw(in DrawCommand command)
    {
        var mesh = command.mesh;
        for (var i = command.indexStart; i < command.indexStart + command.indexCount; i++)
        {
            var v = mesh.triangles[i];
            m_frame.Add(Vector3.Transform(mesh.vertices[v], command.model));
            m_frame.Add(v < mesh.colors32.Length ? mesh.colors32[v] : default);
            m_frame.Add(v < mesh.uv.Length ? mesh.uv[v] : default);
        }
        m_frame.Add(command.variant);
        foreach (var property in command.variant.shader.properties)
        {
            command.Resolve(property, out var value, out var texture);
            m_frame.Add(value);
            m_frame.Add(texture);
            m_frame.Add(texture.version);
        }
        m_frame.Add(command.clip);
        m_frame.Add(command.clipRect);
    }

    public void EndFrame()
    {
        shown = m_frame.ToHashCode();
        m_ended = true;
    }

    public bool RepeatFrame(int width, int height)
    {
        if (!m_ended || width != m_width || height != m_height) return false;
        repeated++;
        return true;
    }

    public void ReadPixels(int x, int y, int width, int height, Span<Color32> destination) { }
    public void Release(BackendResource resource) { }

    /// <summary>
    /// Steps <paramref name="frames"/> frames, running <paramref name="beforeFrame"/> with each frame's number first,
    /// and checks after each that what is shown is what drawing the same state afresh gives. Returns the frames
    /// shown again.
    /// </summary>
    public int StepComparing(int frames, float dt, Action<int> beforeFrame)
    {
        var before = repeated;
        for (var i = 0; i < frames; i++)
        {
            beforeFrame(i);
            EngineLoop.Step(dt);
            var onScreen = shown;
            Graphics.RequestDraw();
            Graphics.RenderFrame();
            Assert.True(onScreen == shown, $"frame {i} showed a frame that drawing it afresh changes");
        }
        return repeated - before;
    }
}
