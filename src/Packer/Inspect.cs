using System.IO.Compression;
using System.Text;
using Engine.Content;

namespace Packer;

/// <summary>Lists a bundle: its name, whether it holds scenes, its dependencies and each asset.</summary>
public static class Inspect
{
    /// <summary>The listing, or null with <paramref name="error"/> set when the file is not a bundle.</summary>
    public static string? Describe(string path, out string? error)
    {
        error = null;
        try
        {
            using var zip = ZipFile.OpenRead(path);
            var entry = zip.GetEntry(BundleIndex.EntryName);
            if (entry == null) { error = $"{path}: not a bundle (no {BundleIndex.EntryName})."; return null; }
            BundleIndex index;
            using (var s = entry.Open())
            {
                var ms = new MemoryStream();
                s.CopyTo(ms);
                index = BundleIndex.Parse(ms.ToArray());
            }
            var sb = new StringBuilder();
            sb.AppendLine($"bundle: {index.name}");
            sb.AppendLine($"scenes: {(index.scenes ? "yes" : "no")}");
            sb.AppendLine($"dependencies: {(index.dependencies.Count == 0 ? "none" : string.Join(", ", index.dependencies))}");
            sb.AppendLine($"assets: {index.assets.Count}");
            foreach (var a in index.assets)
            {
                var data = zip.GetEntry(BundleIndex.EntryOf(a.name));
                var size = data == null ? "missing data" : $"{data.Length} bytes";
                sb.Append($"  {a.name}  {a.kind}  {size}");
                if (a.subAssets.Count > 0) sb.Append($"  sub-assets: {string.Join(", ", a.subAssets)}");
                if (a.dependencies.Count > 0) sb.Append($"  depends on: {string.Join(", ", a.dependencies)}");
                sb.AppendLine();
            }
            return sb.ToString();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException)
        {
            error = $"{path}: cannot be read as a bundle: {e.Message}";
            return null;
        }
    }
}
