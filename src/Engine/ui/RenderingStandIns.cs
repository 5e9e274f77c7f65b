/*
 * Holds textures, sprites, shaders and materials as plain in-memory objects. A Sprite describes a
 * region of a Texture2D, and a Material takes its name from the Shader it is built with. Shaders
 * obtained through Shader.Find are shared by name through a static dictionary that keeps them
 * alive.
 */
using System.Numerics;

namespace Engine;

// Minimal stand-ins for the rendering model so the UI builds before the renderer lands; replaced by it on merge.

public enum TextureFormat { RGB24, RGBA32 }

public class Texture2D : EngineObject
{
    Color32[] m_pixels;
    public int width { get; }
    public int height { get; }
    public TextureFormat format { get; }
    public int updateCount { get; private set; }

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        this.width = width; this.height = height; this.format = format;
        m_pixels = new Color32[width * height];
    }

    /// <summary>
    /// Both directions copy the array, so a caller's later edits to its own array don't reach the
    /// texture.
    /// </summary>
    public Color32[] GetPixels32() => (Color32[])m_pixels.Clone();
    public void SetPixels32(Color32[] pixels) => m_pixels = (Color32[])pixels.Clone();
    /// <summary>
    /// Rows lie one after another: in a texture 4 wide, (1, 2) is index 9.
    /// </summary>
    public Color GetPixel(int x, int y) => m_pixels[y * width + x];
    public void Apply() => updateCount++;
}

public class Sprite : EngineObject
{
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Left, bottom, right, top border in pixels, for sliced drawing.</summary>
    public Vector4 border { get; }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; this.pixelsPerUnit = pixelsPerUnit; this.border = border;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, pivot, pixelsPerUnit, border);
}

public class Shader : EngineObject
{
    static readonly Dictionary<string, Shader> g_builtIn = new();
    public static Shader? Find(string name)
    {
        // An unknown name creates and stores a new shader, so the result is not null and equal
        // names give the same instance.
        if (!g_builtIn.TryGetValue(name, out var s)) g_builtIn[name] = s = new Shader { name = name };
        return s;
    }
}

public class Material : EngineObject
{
    public Shader shader { get; set; }
    public Texture2D? mainTexture { get; set; }
    public Material(Shader shader) { this.shader = shader; name = shader.name; }
}
