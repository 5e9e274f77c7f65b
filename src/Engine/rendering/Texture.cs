namespace Engine.Rendering;

using Engine.Core;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// Base of images the back end can sample. The back end uploads lazily and again whenever
/// <see cref="version"/> moves; destroying the texture releases what it uploaded.
/// </summary>
public abstract class Texture : EngineObject
{
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Moves on every change the back end must upload.</summary>
    public int version { get; private set; } = 1;

    /// <summary>What the back end made for this texture (a GPU texture and the version it holds).</summary>
    public BackendResource? backendResource { get => m_backendResource; set => m_backendResource = value; }
    BackendResource? m_backendResource;

    protected void MarkChanged() => version++;

    protected override void OnDestroyed() => Graphics.Release(ref m_backendResource);
}
