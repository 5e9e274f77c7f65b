using System.Collections;
using System.Runtime.CompilerServices;
using System.Numerics;
using Framework;
using Engine.Core;
using Engine.Scripting;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

// Screen captures, QR codes and texture scaling. Captures are frame routines of the script host: the screen
// can only be read once the frame is drawn. A rectangle left out means the whole UI.
public static partial class LuaHelper
{
    const int QRSide = 256;

    // Sprites (and their textures) made here for image widgets: the one a widget shows is destroyed when a
    // new one replaces it. A sprite of the game's own atlas is only let go, since other widgets may show it.
    static readonly ConditionalWeakTable<Sprite, object> g_madeSprites = new();

    public static void GenerateScreenCapture(RectTransform? rectTransform, Action<Texture2D>? callback) =>
        Lua.instance.StartRoutine(GenerateScreenCaptureTexture2D(rectTransform, callback));

    public static void GenerateFullScreenCapture(Action<Texture2D>? callback) => GenerateScreenCapture(null, callback);

    public static void GenerateScreenCaptureToPNG(RectTransform? rectTransform, Action<byte[]>? callback) =>
        CaptureBytes(rectTransform, static t => t.EncodeToPNG(), callback);

    public static void GenerateScreenCaptureToJPG(RectTransform? rectTransform, Action<byte[]>? callback) =>
        CaptureBytes(rectTransform, static t => t.EncodeToJPG(), callback);

    public static void GenerateFullScreenCaptureToPNG(Action<byte[]>? callback) => GenerateScreenCaptureToPNG(null, callback);

    public static void GenerateFullScreenCaptureToJPG(Action<byte[]>? callback) => GenerateScreenCaptureToJPG(null, callback);

    /// <summary>Captures and writes a PNG file of the persistent folder; the old file is replaced whole, never left half-written.</summary>
    public static void SaveScreenCaptureToPNG(string path, RectTransform? rectTransform, Action? callback) =>
        SaveCapture(path, rectTransform, static t => t.EncodeToPNG(), callback);

    public static void SaveScreenCaptureToJPG(string path, RectTransform? rectTransform, Action? callback) =>
        SaveCapture(path, rectTransform, static t => t.EncodeToJPG(), callback);

    public static void SaveFullScreenCaptureToPNG(string path, Action? callback) => SaveScreenCaptureToPNG(path, null, callback);

    public static void SaveFullScreenCaptureToJPG(string path, Action? callback) => SaveScreenCaptureToJPG(path, null, callback);

    /// <summary>Captures into <paramref name="image"/>'s sprite; without an image nothing is captured and the callback does not run.</summary>
    public static void GenerateScreenCaptureToImage(RectTransform? rectTransform, ImageEx? image, Action? callback)
    {
        if (!EngineObject.Exists(image)) return;
        GenerateScreenCapture(rectTransform, texture =>
        {
            if (!EngineObject.Exists(image)) { EngineObject.Destroy(texture); return; }
            ShowTexture(image!, texture);
            callback?.Invoke();
        });
    }

    /// <summary>The capture routine: at the end of the frame, reads the rectangle into a new texture.</summary>
    internal static IEnumerator GenerateScreenCaptureTexture2D(RectTransform? rectTransform, Action<Texture2D>? callback) =>
        ScreenCapture.Capture(rectTransform, texture => callback?.Invoke(texture));

    static void CaptureBytes(RectTransform? rectTransform, Func<Texture2D, byte[]> encode, Action<byte[]>? callback) =>
        GenerateScreenCapture(rectTransform, texture =>
        {
            byte[] bytes;
            try { bytes = encode(texture); }
            finally { EngineObject.Destroy(texture); }
            callback?.Invoke(bytes);
        });

    static void SaveCapture(string path, RectTransform? rectTransform, Func<Texture2D, byte[]> encode, Action? callback)
    {
        // Refused before anything is captured, so the script hears of a bad path at once.
        var target = ScriptFiles.ForWrite(path);
        CaptureBytes(rectTransform, encode, bytes =>
        {
            var dir = Path.GetDirectoryName(target);
            if (dir == null || !Directory.Exists(dir)) throw new DirectoryNotFoundException($"Screen capture: the folder of {path} does not exist.");
            Util.WriteAllBytes(target, bytes);
            callback?.Invoke();
        });
    }

    /// <summary>
    /// The QR code of <paramref name="contents"/> as <paramref name="width"/> × <paramref name="height"/> colours, black on
    /// white, rows from the top: QR symbol, "UTF-8", no ECI designator, a quiet zone of one module.
    /// </summary>
    public static Color32[] EncodeQR(string contents, int width, int height)
    {
        ScreenCapture.CheckSize(width, height, "EncodeQR");
        var hints = new Dictionary<ZXing.EncodeHintType, object>
        {
            [ZXing.EncodeHintType.CHARACTER_SET] = "UTF-8",
            [ZXing.EncodeHintType.DISABLE_ECI] = true,
            [ZXing.EncodeHintType.MARGIN] = 1,
        };
        var matrix = new ZXing.QrCode.QRCodeWriter().encode(contents, ZXing.BarcodeFormat.QR_CODE, width, height, hints);
        var colours = new Color32[width * height];
        var black = new Color32(0, 0, 0, 255);
        var white = new Color32(255, 255, 255, 255);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                colours[y * width + x] = matrix[x, y] ? black : white;
        return colours;
    }

    /// <summary>
    /// Draws the QR code of <paramref name="url"/> into a 256 × 256 texture and shows it in <paramref name="image"/>
    /// when there is one. The encoder's rows run top-down and a texture's bottom-up, so they are flipped: copied
    /// as they come, the symbol would show mirrored.
    /// </summary>
    public static void GenerateQRToImage(string url, ImageEx? image)
    {
        var colours = EncodeQR(url, QRSide, QRSide);
        var flipped = new Color32[colours.Length];
        for (var row = 0; row < QRSide; row++)
            Array.Copy(colours, row * QRSide, flipped, (QRSide - 1 - row) * QRSide, QRSide);
        var texture = new Texture2D(QRSide, QRSide, TextureFormat.RGB24, false) { name = "QRCode" };
        texture.SetPixels32(flipped);
        texture.Apply();
        if (EngineObject.Exists(image)) ShowTexture(image!, texture);
        else EngineObject.Destroy(texture);
    }

    /// <summary>A copy of <paramref name="texture2D"/> resampled bilinearly to the size given, aligned to its bottom-left corner.</summary>
    public static Texture2D? ScaleTexture2D(Texture2D? texture2D, int width, int height)
    {
        if (!EngineObject.Exists(texture2D)) return null;
        ScreenCapture.CheckSize(width, height, "ScaleTexture2D");
        var result = new Texture2D(width, height, texture2D!.format, false) { name = texture2D.name };
        var pixels = new Color32[width * height];
        float du = 1f / width, dv = 1f / height;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = texture2D.GetPixelBilinear(du * x, dv * y);
        result.SetPixels32(pixels);
        result.Apply();
        return result;
    }

    static void ShowTexture(ImageEx image, Texture2D texture)
    {
        var old = image.sprite;
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);
        g_madeSprites.AddOrUpdate(sprite, texture);
        image.sprite = sprite;
        if (old != null && g_madeSprites.TryGetValue(old, out _))
        {
            g_madeSprites.Remove(old);
            EngineObject.Destroy(old.texture);
            EngineObject.Destroy(old);
        }
    }
}
