/*
 * Compares two packed games by name and MD5 and works out how many bytes an update between them
 * costs. Compare builds one lookup of bundles and one of assets for each game and sorts the
 * differences into a Result, which Describe prints as text. Only bundles and manifests count
 * towards the download; the asset lists explain what changed inside. Assets are matched across the
 * whole game, so one that moves to another bundle is reported as changed, not as removed and
 * added.
 */
using System.Globalization;
using System.Text;

namespace Packer;

/// <summary>
/// What changed between two packed versions of a game: bundles and assets added, removed and changed (by MD5),
/// and what a hot update from the old to the new version downloads: every bundle that is new or whose MD5
/// changed, and the two manifests.
/// </summary>
public static class Diff
{
    /// <summary>
    /// The added, changed and same bundles together make up the new game; the removed ones exist
    /// only in the old. In each changed pair the old side comes first.
    /// </summary>
    public sealed record Result(
        IReadOnlyList<PackedBundle> addedBundles, IReadOnlyList<PackedBundle> removedBundles,
        IReadOnlyList<(PackedBundle old, PackedBundle now)> changedBundles, int sameBundles,
        IReadOnlyList<(string bundle, PackedAsset asset)> addedAssets, IReadOnlyList<(string bundle, PackedAsset asset)> removedAssets,
        IReadOnlyList<(string oldBundle, PackedAsset old, string newBundle, PackedAsset now)> changedAssets,
        long updateBundleBytes, long manifestBytes)
    {
        /// <summary>Bytes a hot update downloads: the bundles it needs and the manifests.</summary>
        public long updateBytes => updateBundleBytes + manifestBytes;
        /// <summary>
        /// Removed bundles are not counted, since nothing is downloaded for them.
        /// </summary>
        public int updateBundleCount => addedBundles.Count + changedBundles.Count;
    }

    /// <summary>
    /// Takes the older game first; swapping the arguments turns additions into removals and prices
    /// the update in the other direction.
    /// </summary>
    public static Result Compare(PackedGame old, PackedGame now)
    {
        // ToDictionary throws on a repeated key, so bundle names must be unique within each game.
        var oldBundles = old.bundles.ToDictionary(b => b.name, StringComparer.Ordinal);
        var newBundles = now.bundles.ToDictionary(b => b.name, StringComparer.Ordinal);
        var added = now.bundles.Where(b => !oldBundles.ContainsKey(b.name)).ToList();
        var removed = old.bundles.Where(b => !newBundles.ContainsKey(b.name)).ToList();
        // The MD5 alone decides, so a bundle of equal size with other content still counts as
        // changed.
        var changed = now.bundles.Where(b => oldBundles.TryGetValue(b.name, out var o) && o.md5 != b.md5).Select(b => (oldBundles[b.name], b)).ToList();
        // What is neither added nor changed is the same: 10 bundles with 2 added and 3 changed
        // leave 5.
        var same = now.bundles.Count - added.Count - changed.Count;

        var oldAssets = Assets(old);
        var newAssets = Assets(now);
        var addedAssets = newAssets.Where(a => !oldAssets.ContainsKey(a.Key)).Select(a => a.Value).ToList();
        var removedAssets = oldAssets.Where(a => !newAssets.ContainsKey(a.Key)).Select(a => a.Value).ToList();
        // A new bundle name is enough to list an asset here, even when its data is untouched.
        var changedAssets = newAssets
            .Where(a => oldAssets.TryGetValue(a.Key, out var o) && (o.asset.md5 != a.Value.asset.md5 || o.bundle != a.Value.bundle))
            .Select(a => (oldAssets[a.Key].bundle, oldAssets[a.Key].asset, a.Value.bundle, a.Value.asset)).ToList();

        // Item2 is the new side of the pair, and a changed bundle counts with its full new size.
        // One added bundle of 100 bytes and one that went from 300 to 250 make 350.
        var bundleBytes = added.Sum(b => b.size) + changed.Sum(c => c.Item2.size);
        return new Result(added, removed, changed, same, addedAssets, removedAssets, changedAssets, bundleBytes, now.manifestBytes);
    }

    /// <summary>
    /// Flattens the bundles into one map from asset name to its bundle and data. Should a name
    /// occur in two bundles, the later bundle wins. The ordinal sorting gives the report its order.
    /// </summary>
    static SortedDictionary<string, (string bundle, PackedAsset asset)> Assets(PackedGame game)
    {
        var all = new SortedDictionary<string, (string, PackedAsset)>(StringComparer.Ordinal);
        foreach (var b in game.bundles)
            foreach (var a in b.assets) all[a.name] = (b.name, a);
        return all;
    }

    /// <summary>The report tumble-pack diff prints.</summary>
    public static string Describe(PackedGame old, PackedGame now)
    {
        var r = Compare(old, now);
        var sb = new StringBuilder();
        sb.AppendLine($"{old.folder} (version {old.version}) → {now.folder} (version {now.version})");
        sb.AppendLine($"bundles: {r.addedBundles.Count} added, {r.removedBundles.Count} removed, {r.changedBundles.Count} changed, {r.sameBundles} the same");
        foreach (var b in r.addedBundles) sb.AppendLine($"  + {b.name}  {PackedContent.Bytes(b.size)}  md5 {b.md5}");
        foreach (var b in r.removedBundles) sb.AppendLine($"  - {b.name}  {PackedContent.Bytes(b.size)}  md5 {b.md5}");
        foreach (var (o, n) in r.changedBundles) sb.AppendLine($"  ~ {n.name}  {Sizes(o.size, n.size)}  md5 {o.md5} → {n.md5}");
        sb.AppendLine($"assets: {r.addedAssets.Count} added, {r.removedAssets.Count} removed, {r.changedAssets.Count} changed");
        foreach (var (b, a) in r.addedAssets) sb.AppendLine($"  + {a.name}  in {b}  {PackedContent.Bytes(a.size)}  md5 {a.md5}");
        foreach (var (b, a) in r.removedAssets) sb.AppendLine($"  - {a.name}  in {b}  {PackedContent.Bytes(a.size)}  md5 {a.md5}");
        foreach (var (ob, o, nb, n) in r.changedAssets)
        {
            var where = ob == nb ? $"in {nb}" : $"moved {ob} → {nb}";
            // An asset that only moved has equal MD5s, so its line says so instead of repeating
            // sizes.
            var data = o.md5 == n.md5 ? "same data" : $"{Sizes(o.size, n.size)}  md5 {o.md5} → {n.md5}";
            sb.AppendLine($"  ~ {n.name}  {where}  {data}");
        }
        sb.AppendLine($"hot update: {r.updateBundleCount} bundles ({PackedContent.Bytes(r.updateBundleBytes)}) and the manifests ({PackedContent.Bytes(r.manifestBytes)}): {PackedContent.Bytes(r.updateBytes)} in all");
        return sb.ToString();
    }

    /// <summary>
    /// Equal sizes are shown once. Otherwise the old size is a plain grouped number, so 1500 starts
    /// the text as "1,500 → ", and the invariant culture keeps the comma on every machine.
    /// </summary>
    static string Sizes(long old, long now) => old == now ? PackedContent.Bytes(now) : $"{old.ToString("N0", CultureInfo.InvariantCulture)} → {PackedContent.Bytes(now)}";
}
