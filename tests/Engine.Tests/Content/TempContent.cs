/*
 * Gives a test a scratch directory with a content folder and a game folder side by side, so that
 * packing runs on real files. Write calls chain to fill the content folder, Pack builds the game
 * folder from it, and Bundle then gives the path of a packed file, so it is used after Pack.
 * Dispose deletes the whole tree.
 */
using System.Text;
using Packer;

namespace Engine.Tests.Content;

/// <summary>A content folder written by a test, packed by the real packer into a game folder beside it.</summary>
sealed class TempContent : IDisposable
{
    public readonly string root = Path.Combine(Path.GetTempPath(), "tumble-content-" + Guid.NewGuid().ToString("N"));
    public string content => Path.Combine(root, "content");
    public string output => Path.Combine(root, "game");
    public string streaming => Path.Combine(output, PackBuilder.StreamingAssets);

    public TempContent Write(string relative, string text) => Write(relative, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Missing parent folders are made first, and writing the same path again replaces the file.
    /// </summary>
    public TempContent Write(string relative, byte[] bytes)
    {
        var file = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return this;
    }

    /// <summary>Packs and fails the test on a build error.</summary>
    public PackResult Pack(string? version = null)
    {
        var result = PackBuilder.Build(content, output, version);
        Assert.True(result.ok, string.Join("\n", result.errors));
        return result;
    }

    public string Bundle(string name) => Path.Combine(streaming, name);

    /// <summary>A PNG of the given size, every pixel one colour.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4) { pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a; }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The doubled dollar sign keeps single braces as literal JSON and makes {{root}} the
    /// insertion, so root must already be the JSON text of an object.
    /// </summary>
    public static string Template(string root) => $$"""{ "format": "tumble-template/1", "root": {{root}} }""";

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that wrote no content can be
        // disposed too.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
