namespace Player.Tests.UI;

/// <summary>What the window tests share: repository content packed by the real packer, input strokes, pixel counts.</summary>
static class WindowRun
{
    /// <summary>Packs a content folder of the repository (a path below its root) into a temporary game folder.</summary>
    public static string Pack(params string[] folder)
    {
        var output = Path.Combine(TempFolders.Make("tumble-window-"), "game");
        var result = Packer.PackBuilder.Build(Path.Combine([Repository.root, .. folder]), output);
        Assert.True(result.ok, string.Join("\n", result.errors));
        return output;
    }

    /// <summary>Writes an input script into <paramref name="dir"/> and returns its path.</summary>
    public static string Script(string dir, IEnumerable<string> lines)
    {
        var file = Path.Combine(dir, "input.jsonl");
        File.WriteAllLines(file, lines);
        return file;
    }

    /// <summary>A press, moves and a release of finger 0 over consecutive frames, in screen pixels (origin bottom-left).</summary>
    public static IEnumerable<string> Stroke(int frame, (float x, float y) from, (float x, float y) to, int moves)
    {
        yield return $$"""{ "frame": {{frame}}, "phase": "Began", "x": {{from.x}}, "y": {{from.y}} }""";
        for (var i = 1; i <= moves; i++)
        {
            var t = i / (float)moves;
            yield return $$"""{ "frame": {{frame + i}}, "phase": "Moved", "x": {{from.x + (to.x - from.x) * t}}, "y": {{from.y + (to.y - from.y) * t}} }""";
        }
        yield return $$"""{ "frame": {{frame + moves + 1}}, "phase": "Ended", "x": {{to.x}}, "y": {{to.y}} }""";
    }

    /// <summary>Pixels of the rectangle (top-left origin, ends excluded) that pass the test.</summary>
    public static int Count(StbImageSharp.ImageResult img, int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b, byte a), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(PlayerProcess.Pixel(img, x, y))) n++;
        return n;
    }
}
