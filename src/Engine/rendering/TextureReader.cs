using System.Numerics;
using System.Text.Json;
using StbImageSharp;

namespace Engine.Rendering;

using Engine.Content;
using Engine.Core;
using Engine.Maths;

/// <summary>
/// Reads ".png" and ".jpg" textures. Rows are stored bottom row first (pixel (0, 0) is the bottom-left
/// corner, as in screen space). The sidecar "NAME.png.json" lists named sprites:
/// { "sprites": [ { "name", "rect": [x, y, w, h], "pivot": [px, py], "border": [l, b, r, t], "pixelsPerUnit" } ] }
/// with rectangles in pixels from the bottom-left corner; without one the whole texture is one sprite named
/// after the file.
/// </summary>
public static class TextureReader
{
    /// <summary>Decoded pixels, bottom row first; made off the main thread, turned into a texture on it.</summary>
    public sealed record Pixels(int width, int height, Color32[] data);

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> for other data. Thread-safe.</summary>
    public static Pixels DecodePixels(byte[] data)
    {
        var tooLarge = SizeProblem(data);
        if (tooLarge != null) throw new InvalidDataException(tooLarge);
        ImageResult image;
        try { image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException($"not a PNG or JPEG image ({e.Message})"); }
        var w = image.Width;
        var h = image.Height;
        var src = image.Data;
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            var row = (h - 1 - y) * w * 4;
            for (var x = 0; x < w; x++)
            {
                var i = row + x * 4;
                pixels[y * w + x] = new Color32(src[i], src[i + 1], src[i + 2], src[i + 3]);
            }
        }
        return new Pixels(w, h, pixels);
    }

    /// <summary>
    /// Why an image may not be decoded, read from its header alone: a few hundred compressed bytes can declare
    /// a picture of gigabytes. Null when its size is within <see cref="Limits.imageMaxWidth"/> by
    /// <see cref="Limits.imageMaxHeight"/> (or the header says nothing, which the decoder then reports).
    /// </summary>
    public static string? SizeProblem(byte[] data)
    {
        ImageInfo? info;
        try { info = ImageInfo.FromStream(new MemoryStream(data, writable: false)); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
        if (info is not { } i || i.Width <= Limits.imageMaxWidth && i.Height <= Limits.imageMaxHeight) return null;
        return $"the image is {i.Width}x{i.Height} pixels, more than the {Limits.imageMaxWidth}x{Limits.imageMaxHeight} allowed";
    }

    public static Texture2D Build(Pixels pixels, string name)
    {
        var texture = new Texture2D(pixels.width, pixels.height, TextureFormat.RGBA32) { name = name };
        texture.SetPixels32(pixels.data);
        texture.Apply();
        return texture;
    }

    /// <summary>Decodes PNG or JPEG bytes into a texture; throws <see cref="InvalidDataException"/> for other data.</summary>
    public static Texture2D Decode(byte[] data, string name) => Build(DecodePixels(data), name);

    internal static LoadedAsset Read(AssetSource source)
    {
        Texture2D texture;
        var sprites = new List<EngineObject>();
        try { texture = Decode(source.data, source.objectName); }
        catch (InvalidDataException e)
        {
            // Something is still drawn where the image was meant to be; the sheet's rectangles no longer apply.
            source.Report($"{e.Message}; a 2x2 placeholder is used");
            texture = Texture2D.CreatePlaceholder(source.objectName);
            sprites.Add(MakeSprite(texture, source.objectName, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f, default));
            return new LoadedAsset(texture, sprites);
        }
        if (source.sidecar == null)
            sprites.Add(MakeSprite(texture, source.objectName, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f, default));
        else ReadSheet(source, texture, sprites);
        return new LoadedAsset(texture, sprites);
    }

    static void ReadSheet(AssetSource source, Texture2D texture, List<EngineObject> sprites)
    {
        using var doc = JsonDocument.Parse(source.sidecar);
        if (!doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            source.Report("the sprite sheet has no \"sprites\" array");
            return;
        }
        var ctx = new ReadContext(source.origin + BundleIndex.SidecarSuffix);
        var i = 0;
        foreach (var s in list.EnumerateArray())
        {
            ctx.objectPath = $"sprites[{i++}]";
            var name = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (name.Length == 0 || !s.TryGetProperty("rect", out var r) || !ValueCodec.TryRead(r, typeof(Rect), ctx, "rect", out var rect))
            {
                ctx.Report("a sprite needs a name and a rect");
                continue;
            }
            var rc = (Rect)rect!;
            if (rc.x < 0 || rc.y < 0 || rc.width <= 0 || rc.height <= 0 || rc.xMax > texture.width || rc.yMax > texture.height)
            {
                ctx.Report($"sprite '{name}' lies outside the {texture.width}x{texture.height} texture");
                continue;
            }
            var pivot = new Vector2(0.5f, 0.5f);
            if (s.TryGetProperty("pivot", out var p) && ValueCodec.TryRead(p, typeof(Vector2), ctx, "pivot", out var pv)) pivot = (Vector2)pv!;
            var border = Vector4.Zero;
            if (s.TryGetProperty("border", out var b) && ValueCodec.TryRead(b, typeof(Vector4), ctx, "border", out var bv)) border = (Vector4)bv!;
            var ppu = s.TryGetProperty("pixelsPerUnit", out var u) && u.ValueKind == JsonValueKind.Number ? u.GetSingle() : 100f;
            sprites.Add(MakeSprite(texture, name, rc, pivot, ppu, border));
        }
    }

    static Sprite MakeSprite(Texture2D texture, string name, Rect rect, Vector2 pivot, float ppu, Vector4 border)
    {
        var sprite = Sprite.Create(texture, rect, pivot, ppu, border);
        sprite.name = name;
        return sprite;
    }
}
