/*
 * Builds one static scene in Setup and lets both benchmarks work from it. The engine side renders
 * the live scene objects through Graphics, while the baseline uses matrices copied from the same
 * camera and meshes and computes the sprite corners by formula into reused arrays. Grid, angles
 * and tint also match the Raylib baseline program, so a number changed in one place has to change
 * in the others.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The engine's share of drawing a frame of 2,000 sprites of one atlas over 200 lit meshes (culling, sorting,
/// batching the sprites into world-space vertices, issuing the draws) against writing the same sprite
/// vertices and mesh matrices by hand, which any program drawing them has to do. The back end draws nothing.
/// </summary>
[Config(typeof(FastConfig))]
public class RenderBench
{
    readonly Vector3[] m_positions = new Vector3[8000];
    readonly Vector2[] m_uvs = new Vector2[8000];
    readonly Color32[] m_colours = new Color32[8000];
    readonly Matrix4x4[] m_models = new Matrix4x4[200];
    readonly Matrix4x4[] m_mvps = new Matrix4x4[200];
    Matrix4x4 m_viewProjection;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset(new ManualClock());
        Graphics.SetBackend(new HeadlessBackend());
        Screen.SetSize(540, 960);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, 20);
        // Copied once the camera is in place; nothing here moves it later, so the baseline can
        // reuse it.
        m_viewProjection = camera.viewProjectionMatrix;
        var light = new SceneObject("Light");
        // This is the way the light shines, the reverse of the Raylib program's lightDir, which
        // points towards the light.
        light.transform.LookAt(new Vector3(0.3f, -0.5f, -0.8f));
        light.AddComponent<Light>();
        var lit = new Material(Shader.Find("Mobile/Diffuse"));
        var cube = PrimitiveMeshes.Cube();
        for (var i = 0; i < 200; i++)
        {
            var so = new SceneObject("Mesh");
            so.transform.position = new Vector3(i % 20 - 9.5f, i / 20 - 4.5f, -2);
            so.transform.localEulerAngles = new Vector3(i * 7, i * 13, 0);
            so.transform.localScale = new Vector3(0.6f);
            so.AddComponent<MeshFilter>().sharedMesh = cube;
            so.AddComponent<MeshRenderer>().sharedMaterial = lit;
            // Read after position, angles and scale are set, or the copy would lack them.
            m_models[i] = so.transform.localToWorldMatrix;
        }
        var atlas = new Texture2D(64, 64);
        // Each sprite is a quarter of the atlas: k = 3 starts at (32, 32).
        var sprites = Enumerable.Range(0, 4).Select(k => Sprite.Create(atlas, new Rect(k % 2 * 32, k / 2 * 32, 32, 32), new Vector2(0.5f, 0.5f), 64)).ToArray();
        for (var i = 0; i < 2000; i++)
        {
            var so = new SceneObject("Sprite");
            so.transform.position = new Vector3(i % 50 * 0.2f - 4.9f, i / 50 * 0.2f - 3.9f, 0);
            var sr = so.AddComponent<SpriteRenderer>();
            (sr.sprite, sr.color) = (sprites[i % 4], new Color(1, 1, 1, 0.8f));
        }
        // Drawing one frame here keeps first-frame work out of the measurements.
        Graphics.RenderFrame();
    }

    [Benchmark(Baseline = true)]
    public float HandWrittenVertices()
    {
        // Row-vector order: the model matrix applies first, then the view-projection.
        for (var i = 0; i < 200; i++) m_mvps[i] = m_models[i] * m_viewProjection;
        var colour = new Color32(255, 255, 255, 204);
        for (var i = 0; i < 2000; i++)
        {
            float x = i % 50 * 0.2f - 4.9f, y = i / 50 * 0.2f - 3.9f, h = 0.25f;
            float u = i % 4 % 2 * 0.5f, v = i % 4 / 2 * 0.5f;
            // Sprite i owns vertices 4i to 4i + 3, so i = 1999 fills 7996 to 7999, the end of the
            // arrays.
            var k = i * 4;
            m_positions[k] = new(x - h, y - h, 0); m_uvs[k] = new(u, v);
            m_positions[k + 1] = new(x + h, y - h, 0); m_uvs[k + 1] = new(u + 0.5f, v);
            m_positions[k + 2] = new(x + h, y + h, 0); m_uvs[k + 2] = new(u + 0.5f, v + 0.5f);
            m_positions[k + 3] = new(x - h, y + h, 0); m_uvs[k + 3] = new(u, v + 0.5f);
            m_colours[k] = m_colours[k + 1] = m_colours[k + 2] = m_colours[k + 3] = colour;
        }
        // BenchmarkDotNet consumes a returned result, so values from the last sprite and last
        // matrix count as used.
        return m_positions[7999].X + m_mvps[199].M11;
    }

    [Benchmark]
    public int EngineFrame()
    {
        Graphics.RenderFrame();
        return Graphics.drawCalls;
    }
}
