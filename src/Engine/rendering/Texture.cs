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
    internal int version { get; private set; } = 1;

    /// <summary>Whatever the back end keeps for this texture (a GL texture id and its uploaded version).</summary>
    internal object? backendData;

    protected void MarkChanged() => version++;

    protected override void OnDestroyed() => Graphics.Release(this);
}
