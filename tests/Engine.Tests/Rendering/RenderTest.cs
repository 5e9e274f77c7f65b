/*
 * Gives rendering tests a recording back end, a known 200 by 100 screen and short factory methods
 * for cameras, meshes and sprites. The constructor installs the back end in the global Graphics
 * state, and Dispose replaces it with a fresh one and sets another screen size. Derived tests
 * build objects, step a frame and read backend.draws or DrawnNames.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A fresh world drawn by a headless back end that keeps the draws of the last frame.</summary>
public abstract class RenderTest : EngineTest
{
    protected readonly HeadlessBackend backend = new() { recordDraws = true };

    protected RenderTest()
    {
        Graphics.SetBackend(backend);
        Screen.SetSize(200, 100);
    }

    public override void Dispose()
    {
        // The base class cleans up first, while this test's back end is still the installed one.
        base.Dispose();
        Graphics.SetBackend(new HeadlessBackend());
        Screen.SetSize(540, 960);
    }

    /// <summary>Names of what the last frame drew, in order.</summary>
    protected List<string> DrawnNames() =>
        backend.draws.Select(d => d.source switch { Component c => c.name, CanvasBatch b => b.name, _ => "?" }).ToList();

    /// <summary>
    /// The default mask of -1 has all 32 bits set, so the camera sees every layer.
    /// </summary>
    protected static Camera MakeCamera(string name, Vector3 position, int mask = -1, float depth = 0)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        var cam = so.AddComponent<Camera>();
        (cam.cullingMask, cam.depth) = (mask, depth);
        return cam;
    }

    protected static MeshRenderer MakeMesh(string name, Vector3 position, Material material, int layer = 0)
    {
        var so = new SceneObject(name) { layer = layer };
        so.transform.position = position;
        so.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        var r = so.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    protected static SpriteRenderer MakeSprite(string name, Sprite sprite, int order, Vector3 position = default)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        var r = so.AddComponent<SpriteRenderer>();
        (r.sprite, r.sortingOrder) = (sprite, order);
        return r;
    }

    /// <summary>
    /// Eight pixels at 8 pixels per unit make a sprite one world unit wide, centred on its object
    /// by the 0.5, 0.5 pivot.
    /// </summary>
    protected static Sprite MakeSpriteAsset(Texture2D? texture = null) =>
        Sprite.Create(texture ?? new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
}
