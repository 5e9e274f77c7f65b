using System.Numerics;

namespace Engine.Rendering;

using Engine.Maths;

/// <summary>What a camera asks of the back end before its draws: where, from where, and how to clear.</summary>
public struct CameraSetup
{
    /// <summary>Viewport in screen pixels, origin bottom-left.</summary>
    public Rect viewport;
    public Matrix4x4 view;
    /// <summary>Projection with depth from 0 (near) to 1 (far), as System.Numerics makes it.</summary>
    public Matrix4x4 projection;
    public CameraClearFlags clearFlags;
    public Color background;
    /// <summary>Unit direction towards the main directional light, in world space.</summary>
    public Vector3 lightDirection;
    public Color lightColor;
    public Color ambient;
}

/// <summary>
/// One draw: a range of a mesh's triangles with a material at a transform. <see cref="mainTexture"/>
/// (when set) stands in for the material's "_MainTex"; <see cref="block"/> values win over the material's.
/// </summary>
public struct DrawCommand
{
    public Mesh mesh;
    public int indexStart;
    public int indexCount;
    public Material material;
    public Matrix4x4 model;
    public PropertyBlock? block;
    public Texture? mainTexture;
    /// <summary>Clipping rectangle (xMin, yMin, xMax, yMax) in the space of the mesh's vertices, when <see cref="clip"/>.</summary>
    public bool clip;
    public Vector4 clipRect;
    /// <summary>The renderer or canvas that asked for the draw (the first one when several were batched).</summary>
    public object? source;
    /// <summary>How many renderers or UI elements this draw covers.</summary>
    public int batchedItems;
    /// <summary>The material's variant for its enabled keywords, picked (and so made) when the draw is issued.</summary>
    public ShaderVariant variant;

    static readonly int g_mainTexId = Shader.PropertyToID("_MainTex");

    /// <summary>
    /// The value a shader property takes in this draw: block, else the material, else the shader default;
    /// a texel-size vector is that of the texture its texture property takes.
    /// </summary>
    public readonly void Resolve(in ShaderProperty property, out Vector4 vector, out Texture texture)
    {
        vector = property.defaultValue;
        if (property.texelSizeOf != 0)
        {
            var sized = Graphics.ResolveTexture(Find(property.texelSizeOf, ref vector, out var set), "white", set);
            vector = new Vector4(1f / Math.Max(1, sized.width), 1f / Math.Max(1, sized.height), sized.width, sized.height);
            texture = Texture2D.whiteTexture;
            return;
        }
        var t = Find(property.id, ref vector, out var found);
        texture = property.type == ShaderPropertyType.Texture ? Graphics.ResolveTexture(found ? t : null, property.defaultTexture, found) : Texture2D.whiteTexture;
    }

    /// <summary>The stencil reference of a pass in this draw: its number, or its float property's value, 0 to 255.</summary>
    public readonly int StencilReference(in StencilState stencil)
    {
        if (stencil.referenceProperty == 0) return stencil.reference;
        var shader = variant.shader;
        var i = shader.FindProperty(stencil.referenceProperty);
        var value = i >= 0 ? shader.properties[i].defaultValue : Vector4.Zero;
        Find(stencil.referenceProperty, ref value, out _);
        return Math.Clamp((int)MathF.Round(value.X), 0, 255);
    }

    readonly Texture? Find(int id, ref Vector4 vector, out bool found)
    {
        found = true;
        if (id == g_mainTexId && mainTexture != null) return mainTexture;
        if (block != null && block.values.TryGet(id, out var b)) { vector = b.vector; return b.texture; }
        if (material.values.TryGet(id, out var m)) { vector = m.vector; return m.texture; }
        found = false;
        return null;
    }
}

/// <summary>
/// What a render back end made for a texture, mesh or shader variant (a GPU texture, buffers, a program).
/// The engine keeps it on the resource and hands it back through <see cref="IRenderBackend.Release"/> when
/// the resource is destroyed.
/// </summary>
public abstract class BackendResource { }

/// <summary>
/// The drawing side of the engine. The engine's frame renderer sorts and batches; a back end only
/// clears, draws what it is given in order and reads the frame back. Resources (textures, meshes, shader
/// variants) are uploaded or compiled lazily by the back end and released through <see cref="Release"/>.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Starts a frame of the given size in pixels.</summary>
    void BeginFrame(int width, int height);
    void BeginCamera(in CameraSetup setup);
    void Draw(in DrawCommand command);
    /// <summary>Ends drawing of the frame; the frame stays readable until the host presents it.</summary>
    void EndFrame();
    /// <summary>
    /// Shows the last frame drawn, of this size, again instead of drawing this one (it would be the same). It need
    /// not stay readable: the engine draws a shown-again frame before it is read back. False when the back end
    /// cannot show it again; the frame is then drawn.
    /// </summary>
    bool RepeatFrame(int width, int height) => false;
    /// <summary>Copies pixels of the current frame, rows bottom-up, into <paramref name="destination"/> (width × height).</summary>
    void ReadPixels(int x, int y, int width, int height, Span<Color32> destination);
    /// <summary>Frees what the back end made for a texture, mesh or shader variant that was destroyed.</summary>
    void Release(BackendResource resource);
}
