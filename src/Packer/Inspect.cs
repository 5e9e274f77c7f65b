using System.Text;

namespace Packer;

/// <summary>
/// Lists a bundle (its name, size and MD5, whether it holds scenes, its dependencies and a tree of its assets)
/// or a packed game folder (the tree of its bundles, each with its assets).
/// </summary>
public static class Inspect
{
    /// <summary>The listing of a bundle file or game folder; faults are <see cref="InvalidDataException"/>s naming the file.</summary>
    public static string Describe(string path)
    {
        var sb = new StringBuilder();
        if (Directory.Exists(path))
        {
            var game = PackedContent.ReadGame(path);
            sb.AppendLine($"game: {path}  version {game.version}  {game.bundles.Count} bundles, {PackedContent.Bytes(game.bundles.Sum(b => b.size))}");
            TextTree.Write(sb, game.bundles.Select(b => (b.name, BundleLine(b), b.assets.Select(a => $"{a.name}  {AssetLine(a)}"))));
            return sb.ToString();
        }
        var bundle = PackedContent.ReadBundle(path);
        sb.AppendLine($"bundle: {bundle.name}  {PackedContent.Bytes(bundle.size)}  md5 {bundle.md5}");
        sb.AppendLine($"scenes: {(bundle.scenes ? "yes" : "no")}");
        sb.AppendLine($"dependencies: {(bundle.dependencies.Count == 0 ? "none" : string.Join(", ", bundle.dependencies))}");
        sb.AppendLine($"assets: {bundle.assets.Count}");
        TextTree.Write(sb, bundle.assets.Select(a => (a.name, AssetLine(a), Enumerable.Empty<string>())));
        return sb.ToString();
    }

    static string BundleLine(PackedBundle b)
    {
        var line = $"{PackedContent.Bytes(b.size)}  md5 {b.md5}";
        if (b.scenes) line += "  scenes";
        if (b.dependencies.Count > 0) line += $"  depends on: {string.Join(", ", b.dependencies)}";
        return line;
    }

    static string AssetLine(PackedAsset a)
    {
        var line = a.size < 0 ? $"{a.kind}  missing data" : $"{a.kind}  {PackedContent.Bytes(a.size)}  md5 {a.md5}";
        if (a.subAssets.Count > 0) line += $"  sub-assets: {string.Join(", ", a.subAssets)}";
        if (a.dependencies.Count > 0) line += $"  depends on: {string.Join(", ", a.dependencies)}";
        return line;
    }
}

/// <summary>Slash-separated paths written as a tree of folders, two spaces a level.</summary>
static class TextTree
{
    /// <param name="items">Each path with the detail for its line and lines to write beneath it.</param>
    public static void Write(StringBuilder sb, IEnumerable<(string path, string detail, IEnumerable<string> below)> items)
    {
        var open = new List<string>();
        foreach (var (path, detail, below) in items.OrderBy(i => i.path, StringComparer.Ordinal))
        {
            var parts = path.Split('/');
            var folders = parts.Length - 1;
            var same = 0;
            while (same < open.Count && same < folders && open[same] == parts[same]) same++;
            open.RemoveRange(same, open.Count - same);
            for (var i = same; i < folders; i++)
            {
                sb.Append(' ', 2 * i).Append(parts[i]).AppendLine("/");
                open.Add(parts[i]);
            }
            sb.Append(' ', 2 * folders).Append(parts[^1]).Append("  ").AppendLine(detail);
            foreach (var line in below) sb.Append(' ', 2 * (folders + 1)).AppendLine(line);
        }
    }
}
