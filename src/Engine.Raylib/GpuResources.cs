/*
 * Keeps GPU copies of meshes and textures in step with their engine objects through rlgl. Each
 * copy hangs on its owner's backendResource with the version it was made from, so asking again at
 * an unchanged version returns it without touching GL. A mesh that changed is refilled in its
 * existing buffers when they fit and rebuilt otherwise; a texture is overwritten in place unless
 * its size changed. The uploads need a current GL context and share static scratch arrays without
 * a lock, so they must not overlap.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

using Engine.Maths;
using Engine.Rendering;

/// <summary>A texture on the GPU and the texture version it holds.</summary>
sealed class GpuTexture : BackendResource
{
    public uint id;
    public int width, height, version;
}

/// <summary>
/// A mesh on the GPU: one buffer per stream and 16-bit indices. Meshes past 65,535 vertices are stored
/// unindexed (one vertex per index), which draws the same index ranges.
/// </summary>
sealed class GpuMesh : BackendResource
{
    /// <summary>
    /// A vao of 0 means no buffers exist, and elements is 0 while the mesh is stored unindexed.
    /// </summary>
    public uint vao, position, normal, uv, color, elements;
    /// <summary>
    /// Capacities count vertices and indices, not bytes, and may exceed what the mesh now uses.
    /// </summary>
    public int vertexCapacity, indexCapacity, version;
    public bool indexed;
    /// <summary>
    /// Counts the uploads that got past the version check; from the second on, a rebuild allocates
    /// spare room.
    /// </summary>
    public int uploads;
}

/// <summary>A linked program and the locations of its uniforms; the property locations follow the shader's property order.</summary>
sealed class GpuProgram : BackendResource
{
    public uint id;
    public int mvp, model, normalMatrix, lightDir, lightColor, ambient, time, clipRect, useClipRect;
    public int[] properties = Array.Empty<int>();
}

/// <summary>Uploads meshes and textures, reusing scratch arrays so steady frames allocate nothing.</summary>
static unsafe class GpuUpload
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    /// <summary>
    /// Scratch arrays only grow and keep stale data past the current count, so uploads go by the
    /// count, not the array length.
    /// </summary>
    static ushort[] g_indices = Array.Empty<ushort>();
    static Vector3[] g_v3 = Array.Empty<Vector3>();
    static Vector2[] g_v2 = Array.Empty<Vector2>();
    static Color32[] g_c = Array.Empty<Color32>();
    static Color32[] g_texels = Array.Empty<Color32>();

    public static GpuMesh Mesh(Mesh mesh)
    {
        var gpu = mesh.backendResource as GpuMesh;
        if (gpu != null && gpu.version == mesh.version) return gpu;
        gpu ??= new GpuMesh();
        gpu.uploads++;
        var vertices = mesh.vertexCount;
        var indices = mesh.indexCount;
        var indexed = vertices <= ushort.MaxValue;
        // Unindexed storage holds one vertex per index: 70,000 vertices drawn by 120,000 indices
        // take 120,000 slots.
        var count = indexed ? vertices : indices;
        // A mesh refilled every frame gets buffers with room to grow, so refills are sub-uploads.
        var dynamic = gpu.uploads > 1;
        // A switch between indexed and unindexed forces a rebuild even when the room suffices,
        // because only the indexed layout has an element buffer.
        if (gpu.vao == 0 || count > gpu.vertexCapacity || (indexed && indices > gpu.indexCapacity) || indexed != gpu.indexed)
        {
            Free(gpu);
            gpu.indexed = indexed;
            // The first upload is sized exactly, later growth at least doubles: 100 vertices get
            // room for 100, a refill with 120 gets 200, and one with 150 then fits.
            gpu.vertexCapacity = dynamic ? Math.Max(count, gpu.vertexCapacity * 2) : count;
            gpu.indexCapacity = indexed ? (dynamic ? Math.Max(indices, gpu.indexCapacity * 2) : indices) : 0;
            Create(gpu, dynamic);
        }
        // The element buffer binding belongs to the bound vertex array, so this one is bound
        // before the indices are updated.
        Rlgl.EnableVertexArray(gpu.vao);
        if (indexed)
        {
            // Positions and normals may both pass through g_v3, so each stream must be uploaded
            // before the next is prepared.
            Fill(gpu.position, Stream(mesh.vertices, vertices, Vector3.Zero, ref g_v3), vertices);
            Fill(gpu.normal, Stream(mesh.normals, vertices, Vector3.UnitZ, ref g_v3), vertices);
            Fill(gpu.uv, Stream(mesh.uv, vertices, Vector2.Zero, ref g_v2), vertices);
            Fill(gpu.color, Stream(mesh.colors32, vertices, new Color32(255, 255, 255, 255), ref g_c), vertices);
            if (g_indices.Length < indices) g_indices = new ushort[Math.Max(indices, g_indices.Length * 2)];
            var tris = mesh.triangles;
            // The cast loses nothing for an index below the vertex count, which is at most 65,535
            // here.
            for (var i = 0; i < indices; i++) g_indices[i] = (ushort)tris[i];
            fixed (ushort* p = g_indices) Rlgl.UpdateVertexBufferElements(gpu.elements, p, indices * sizeof(ushort), 0);
        }
        else
        {
            var tris = mesh.triangles;
            Fill(gpu.position, Expand(mesh.vertices, tris, indices, Vector3.Zero, ref g_v3), indices);
            Fill(gpu.normal, Expand(mesh.normals, tris, indices, Vector3.UnitZ, ref g_v3), indices);
            Fill(gpu.uv, Expand(mesh.uv, tris, indices, Vector2.Zero, ref g_v2), indices);
            Fill(gpu.color, Expand(mesh.colors32, tris, indices, new Color32(255, 255, 255, 255), ref g_c), indices);
        }
        Rlgl.DisableVertexArray();
        gpu.version = mesh.version;
        mesh.backendResource = gpu;
        return gpu;
    }

    static void Create(GpuMesh gpu, bool dynamic)
    {
        gpu.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.vao);
        var n = gpu.vertexCapacity;
        gpu.position = Attribute(0, 3, GlFloat, false, n * sizeof(Vector3), dynamic);
        gpu.normal = Attribute(1, 3, GlFloat, false, n * sizeof(Vector3), dynamic);
        gpu.uv = Attribute(2, 2, GlFloat, false, n * sizeof(Vector2), dynamic);
        gpu.color = Attribute(3, 4, GlUnsignedByte, true, n * sizeof(Color32), dynamic);
        // Created while the vertex array is still bound, which makes the array remember it for
        // indexed draws.
        if (gpu.indexed) gpu.elements = Rlgl.LoadVertexBufferElement(null, Math.Max(1, gpu.indexCapacity) * sizeof(ushort), dynamic);
        Rlgl.DisableVertexArray();
    }

    static uint Attribute(uint slot, int components, int type, bool normalised, int bytes, bool dynamic)
    {
        // Loading leaves the new buffer bound, and the attribute call below ties the slot to
        // whichever buffer is bound. The 16-byte minimum gives an empty mesh a real buffer too.
        var id = Rlgl.LoadVertexBuffer(null, Math.Max(bytes, 16), dynamic);
        Rlgl.SetVertexAttribute(slot, components, type, normalised, 0, 0);
        Rlgl.EnableVertexAttribute(slot);
        return id;
    }

    static void Fill<T>(uint buffer, T[] data, int count) where T : unmanaged
    {
        fixed (T* p = data) Rlgl.UpdateVertexBuffer(buffer, p, count * sizeof(T), 0);
    }

    /// <summary>The mesh's own stream when it is complete, else a scratch copy padded with the default.</summary>
    static T[] Stream<T>(T[] source, int count, T fallback, ref T[] scratch) where T : unmanaged
    {
        if (source.Length >= count) return source;
        if (scratch.Length < count) scratch = new T[Math.Max(count, scratch.Length * 2)];
        for (var i = 0; i < count; i++) scratch[i] = i < source.Length ? source[i] : fallback;
        return scratch;
    }

    /// <summary>
    /// Writes the vertex of each index in turn, so triangles 0, 2, 1 give source[0], source[2],
    /// source[1]; an index past the end of a short stream gets the fallback.
    /// </summary>
    static T[] Expand<T>(T[] source, int[] triangles, int count, T fallback, ref T[] scratch) where T : unmanaged
    {
        if (scratch.Length < count) scratch = new T[Math.Max(count, scratch.Length * 2)];
        for (var i = 0; i < count; i++) { var v = triangles[i]; scratch[i] = v < source.Length ? source[v] : fallback; }
        return scratch;
    }

    /// <summary>
    /// Does nothing without a vertex array, so a repeated call is harmless. Capacities are left
    /// alone because Mesh doubles them after freeing.
    /// </summary>
    public static void Free(GpuMesh gpu)
    {
        if (gpu.vao == 0) return;
        Rlgl.UnloadVertexBuffer(gpu.position);
        Rlgl.UnloadVertexBuffer(gpu.normal);
        Rlgl.UnloadVertexBuffer(gpu.uv);
        Rlgl.UnloadVertexBuffer(gpu.color);
        if (gpu.elements != 0) Rlgl.UnloadVertexBuffer(gpu.elements);
        Rlgl.UnloadVertexArray(gpu.vao);
        // Clearing elements matters when the rebuild is unindexed: Create then sets no new one,
        // and the next Free would unload a stale id.
        gpu.vao = gpu.elements = 0;
    }

    public static GpuTexture Texture(Texture2D texture)
    {
        var gpu = texture.backendResource as GpuTexture;
        if (gpu != null && gpu.version == texture.version) return gpu;
        var pixels = texture.pixelData;
        fixed (Color32* p = pixels)
        {
            if (gpu != null && gpu.width == texture.width && gpu.height == texture.height)
                Rlgl.UpdateTexture(gpu.id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                // A new size needs a new GL texture, so the old one is unloaded first and a fresh
                // GpuTexture takes its place on the owner.
                if (gpu != null) Rlgl.UnloadTexture(gpu.id);
                gpu = new GpuTexture { id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1), width = texture.width, height = texture.height };
            }
        }
        // Filter and wrap are applied only past the version check, so a changed mode reaches the
        // GPU along with a new version.
        var filter = texture.filterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        var wrap = texture.wrapMode == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(gpu.id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(gpu.id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(gpu.id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(gpu.id, Rlgl.TEXTURE_WRAP_T, wrap);
        gpu.version = texture.version;
        texture.backendResource = gpu;
        return gpu;
    }
}
