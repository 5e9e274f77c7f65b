namespace Engine.Rendering;

using Engine.Maths;

/// <summary>
/// What the last frame drew, kept so that the next frame can tell it would draw exactly the same: the
/// frame's size, every camera's setup, and every item with the versions of its mesh, material, property
/// block and textures. A software rasteriser fills the whole screen for each layer it draws, so a frame
/// that is known to be the same is shown again instead of drawn.
/// </summary>
internal sealed class FrameRecord
{
    struct Key
    {
        public RenderItem item;
        public ShaderVariant variant;
        public int materialVersion, blockVersion;
        public long textures;
    }

    Key[] m_keys = Array.Empty<Key>();
    CameraSetup[] m_cameras = Array.Empty<CameraSetup>();
    int m_count, m_cameraCount, m_width, m_height;
    bool m_kept;

    /// <summary>
    /// Records the frame about to be drawn in place of the last one; true when the two draw the same. A frame
    /// with a shader that reads the clock is never the same.
    /// </summary>
    public bool Record(int width, int height, ReadOnlySpan<CameraSetup> cameras, ReadOnlySpan<RenderList> lists)
    {
        var same = m_kept && width == m_width && height == m_height && cameras.Length == m_cameraCount;
        (m_width, m_height) = (width, height);
        if (m_cameras.Length < cameras.Length) m_cameras = new CameraSetup[Math.Max(cameras.Length, m_cameras.Length * 2)];
        for (var i = 0; i < cameras.Length; i++)
        {
            if (same && !Same(m_cameras[i], cameras[i])) same = false;
            m_cameras[i] = cameras[i];
        }
        m_cameraCount = cameras.Length;

        var at = 0;
        foreach (var list in lists)
            foreach (ref readonly var item in list.items)
            {
                var key = KeyOf(item);
                if (key.variant.shader.usesTime) same = false;
                if (at == m_keys.Length) Array.Resize(ref m_keys, Math.Max(64, at * 2));
                if (same && (at >= m_count || !Same(m_keys[at], key))) same = false;
                m_keys[at++] = key;
            }
        same &= at == m_count;
        // Stale references would keep destroyed objects alive; the tail past this frame's items is cleared.
        if (at < m_count) Array.Clear(m_keys, at, m_count - at);
        m_count = at;
        m_kept = true;
        return same;
    }

    /// <summary>Forgets the last frame: the next one draws whatever it holds.</summary>
    public void Forget()
    {
        m_kept = false;
        Array.Clear(m_keys, 0, m_count);
        m_count = 0;
    }

    static Key KeyOf(in RenderItem item)
    {
        var material = item.material;
        var block = item.block;
        return new Key
        {
            item = item,
            variant = material.PassVariant(item.pass),
            materialVersion = material.values.version,
            blockVersion = block?.version ?? 0,
            textures = PropertyValues.Stamp(item.mainTexture) + material.values.TextureStamp() + (block?.values.TextureStamp() ?? 0),
        };
    }

    static bool Same(in Key a, in Key b) =>
        ReferenceEquals(a.variant, b.variant) && a.materialVersion == b.materialVersion && a.blockVersion == b.blockVersion
        && a.textures == b.textures && Same(a.item, b.item);

    static bool Same(in RenderItem a, in RenderItem b) =>
        ReferenceEquals(a.source, b.source) && ReferenceEquals(a.mesh, b.mesh) && a.meshVersion == b.meshVersion
        && a.indexStart == b.indexStart && a.indexCount == b.indexCount
        && ReferenceEquals(a.material, b.material) && a.model == b.model && ReferenceEquals(a.block, b.block)
        && ReferenceEquals(a.mainTexture, b.mainTexture) && a.clip == b.clip && a.clipRect == b.clipRect
        && a.sortingOrder == b.sortingOrder && a.batchable == b.batchable && a.tint == b.tint && a.items == b.items
        && a.pass == b.pass && a.queue == b.queue && a.sorted == b.sorted && a.depth.Equals(b.depth);

    static bool Same(in CameraSetup a, in CameraSetup b) =>
        a.viewport == b.viewport && a.view == b.view && a.projection == b.projection && a.clearFlags == b.clearFlags
        && a.background == b.background && a.lightDirection == b.lightDirection && a.lightColor == b.lightColor && a.ambient == b.ambient;
}
