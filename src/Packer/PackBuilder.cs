/*
 * Builds a game folder from a content folder in two phases: first everything is read and checked,
 * then it is written. Build checks the folders, loads the assets through ContentScan, assigns them
 * to bundles and resolves their references into bundle dependencies, and all faults gather in one
 * PackResult. Only when that holds no error does it write the bundles, delete stale ones, and then
 * write the manifests, loose scenes and settings. Fixed entry times and ordinal sorting keep the
 * output repeatable, which matters because the manifest identifies each bundle by its MD5. Replace
 * does the writing, and Json frames the documents.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Content;

namespace Packer;

/// <summary>What a build did: its errors (nothing is written when there are any), warnings and counts.</summary>
public sealed class PackResult
{
    /// <summary>
    /// Shared with the readers of the content, which append to it directly.
    /// </summary>
    public List<string> errors { get; } = new();
    public List<string> warnings { get; } = new();
    /// <summary>
    /// Both counts are set at the very end of a build and stay 0 when it stops early.
    /// </summary>
    public int bundleCount { get; internal set; }
    /// <summary>
    /// Counts packed assets only, not scenes copied as loose files.
    /// </summary>
    public int assetCount { get; internal set; }
    public bool ok => errors.Count == 0;
}

/// <summary>
/// Packs a content folder into a game folder: bundles under OUT/StreamingAssets, Manifest.json and
/// ManifestMapping.json there and in OUT, the scene files, player.json, the game's settings.json and, with a version, the version
/// document. The same content always gives the same bytes.
/// </summary>
public static class PackBuilder
{
    public const string StreamingAssets = "StreamingAssets";
    public const string ManifestFile = "Manifest.json";
    public const string MappingFile = "ManifestMapping.json";
    public const string PlayerFile = "player.json";

    // ZIP times cannot be earlier than 1980; a fixed time keeps builds byte-identical.
    static readonly DateTimeOffset g_entryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    static readonly JsonWriterOptions g_json = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <param name="progress">Told (done, total, bundle name) after each bundle written.</param>
    public static PackResult Build(string contentDir, string outDir, string? version = null, Action<int, int, string>? progress = null)
    {
        // Problems with the folders end the build at once; the faults found after that are
        // collected, so the caller sees them together.
        var result = new PackResult();
        if (FolderProblem(contentDir, outDir) is { } problem)
        {
            result.errors.Add(problem);
            return result;
        }
        var game = ContentScan.ReadGame(contentDir, result.errors);
        // The argument wins over the version in game.json. Only the argument leads to a version
        // document further down.
        if (version != null) game.version = version;
        var rules = PackRules.Read(contentDir, result.errors);
        var assets = ContentScan.Read(contentDir, result.errors);

        // Scene files go to the game folder unless pack.json puts them into a scene bundle.
        var scenes = new List<SourceAsset>();
        var packed = new List<SourceAsset>();
        foreach (var a in assets)
        {
            a.bundle = rules.BundleOf(a.assetPath);
            // Names decides whether a scene is packed. The bundle is set on loose scenes as well,
            // because the dependency step below compares against it.
            if (a.kind == AssetKinds.Scene && !rules.Names(a.assetPath)) scenes.Add(a);
            else packed.Add(a);
        }
        // Bundles are ordered by name and their assets by path, which fixes the order of manifest
        // entries and of files in each ZIP.
        var bundles = packed.GroupBy(a => a.bundle).OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.OrderBy(a => a.assetPath, StringComparer.Ordinal).ToList(), StringComparer.Ordinal);
        // The index of a bundle has a single scenes flag for everything in it, so a mixture could
        // not be described.
        foreach (var (name, list) in bundles)
            if (list.Any(a => a.kind == AssetKinds.Scene) && list.Any(a => a.kind != AssetKinds.Scene))
                result.errors.Add($"{name}: a bundle holds scenes only, but pack.json puts {list.First(a => a.kind != AssetKinds.Scene).file} beside its scenes.");

        // Holds packed assets only, so a reference to a loose scene is reported as missing.
        var bundleOf = packed.ToDictionary(a => a.assetPath, a => a.bundle, StringComparer.Ordinal);
        var dependencies = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var name in bundles.Keys) dependencies[name] = new SortedSet<string>(StringComparer.Ordinal);
        var assetDeps = new Dictionary<SourceAsset, string[]>();
        // Runs over all assets, not just the packed ones, so the references of loose scenes are
        // checked too.
        foreach (var a in assets)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var r in a.references)
            {
                if (!bundleOf.TryGetValue(r, out var target))
                {
                    // For "Res/A.png" the hint appears when "res/a.png" is packed, which tells a
                    // spelling slip from a file that is absent.
                    var hint = bundleOf.ContainsKey(r.ToLowerInvariant()) ? $" (asset paths are lower case: '{r.ToLowerInvariant()}')" : "";
                    result.errors.Add($"{a.file}: refers to asset '{r}', which the content does not have{hint}.");
                    continue;
                }
                // A reference within the same bundle needs no other bundle and is left out.
                if (target != a.bundle) deps.Add(target);
            }
            assetDeps[a] = deps.ToArray();
            // A bundle depends on whatever its assets depend on. The lookup fails for a bundle
            // name that no packed asset has, which a loose scene may carry.
            if (dependencies.TryGetValue(a.bundle, out var all)) all.UnionWith(deps);
        }
        // A circle is a warning, so it does not stop the build.
        foreach (var cycle in Cycles(dependencies))
            result.warnings.Add($"bundles depend on each other in a circle: {cycle}.");
        // Up to here nothing on disk has been touched, so a failed check leaves the previous game
        // folder as it was.
        if (!result.ok) return result;

        var streaming = Path.Combine(outDir, StreamingAssets);
        // Stale bundles are deleted below: never through a link into some other folder.
        if (new DirectoryInfo(streaming).LinkTarget != null)
        {
            result.errors.Add($"{streaming}: is a link; the packer writes and cleans only a folder of its own.");
            return result;
        }
        Directory.CreateDirectory(streaming);
        // Full paths, so that they compare equal to the full paths of the files listed during the
        // cleaning.
        var written = new HashSet<string>(StringComparer.Ordinal);
        var manifest = new List<(string name, string md5, long size, string[] deps)>();
        var done = 0;
        foreach (var (name, list) in bundles)
        {
            var bytes = WriteBundle(name, list, dependencies[name].ToArray(), assetDeps);
            // A bundle name may contain slashes, so its folder is created before the file.
            var file = Path.Combine(streaming, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            Replace(file, bytes);
            written.Add(Path.GetFullPath(file));
            // The MD5 and size cover the finished ZIP file, not the data inside it.
            manifest.Add((name, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.LongLength, dependencies[name].ToArray()));
            progress?.Invoke(++done, bundles.Count, name);
        }
        // Skipping reparse points keeps the search from entering linked folders. Setting this also
        // replaces the default that skips hidden and system files, so those are found.
        var noLinks = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        // Deletes every file with the bundle extension that this build did not write. It must run
        // after the loop above, when the set of written files is complete.
        foreach (var stale in Directory.EnumerateFiles(streaming, "*" + BundleIndex.Extension, noLinks))
            if (!written.Contains(Path.GetFullPath(stale))) File.Delete(stale);

        // Written after the bundles, so a new manifest does not appear before the bundles it names
        // are in place.
        var manifestJson = Json(w => WriteManifest(w, game.version, manifest));
        // Maps each packed asset path to the bundle that holds it.
        var mappingJson = Json(w =>
        {
            w.WriteStartObject("data");
            foreach (var a in packed.OrderBy(a => a.assetPath, StringComparer.Ordinal)) w.WriteString(a.assetPath, a.bundle);
            w.WriteEndObject();
        });
        // Both folders receive the same bytes.
        foreach (var dir in new[] { streaming, outDir })
        {
            Replace(Path.Combine(dir, ManifestFile), manifestJson);
            Replace(Path.Combine(dir, MappingFile), mappingJson);
        }
        foreach (var s in scenes)
        {
            // Uses the relative path, not the asset path, so a scene keeps the case of its name.
            var target = Path.Combine(outDir, s.relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            Replace(target, s.data);
        }
        Replace(Path.Combine(outDir, PlayerFile), Json(game.WriteMembers));
        var settings = Path.Combine(contentDir, ContentScan.SettingsFile);
        if (File.Exists(settings)) Replace(Path.Combine(outDir, ContentScan.SettingsFile), File.ReadAllBytes(settings));
        if (version != null)
            Replace(Path.Combine(outDir, $"version_V{version}.json"), Json(w =>
            {
                w.WriteString("version", version);
                w.WriteString("assetDir", "v" + version);
                w.WriteString("newVersionDownloadUrl", "");
                w.WriteString("upgradeContent", "");
            }));
        result.bundleCount = bundles.Count;
        result.assetCount = packed.Count;
        return result;
    }

    /// <summary>
    /// Writes a file of the game folder unless it already holds these bytes, through a temporary file renamed
    /// over it, so a running game (tumble-player --watch) reads the old file or the new one, never half of one.
    /// </summary>
    static void Replace(string file, byte[] bytes)
    {
        var existing = new FileInfo(file);
        // The lengths are compared first to avoid reading a file that must differ. An unchanged
        // file is not touched, so its write time stays too.
        if (existing.Exists && existing.Length == bytes.LongLength && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) return;
        // The temporary file lies in the target's own folder, which keeps the move a rename within
        // one volume.
        var temp = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, "." + Path.GetFileName(file) + ".tmp");
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, file, overwrite: true);
    }

    /// <summary>
    /// Why a build of <paramref name="contentDir"/> cannot go to <paramref name="outDir"/>, or null: the content
    /// must be a folder; OUT must not be a file, a file-system root, the content folder or inside it (the next
    /// build would pack its own output again).
    /// </summary>
    /// <param name="contentName">How the messages name the content folder; <paramref name="outName"/> the output.</param>
    public static string? FolderProblem(string contentDir, string outDir, string contentName = "CONTENT", string outName = "OUT")
    {
        // The checks run in order and the first problem is returned. The later ones rely on the
        // content folder existing.
        if (File.Exists(contentDir)) return $"{contentName} '{contentDir}' is a file; expected the content folder";
        if (!Directory.Exists(contentDir)) return $"{contentName} '{contentDir}' does not exist; expected the content folder";
        if (File.Exists(outDir)) return $"{outName} '{outDir}' is a file; expected a folder to write the game into";
        // Both paths are resolved through links first; otherwise an output reached by a link into
        // the content folder would look like a separate place.
        var content = Normal(contentDir);
        var output = Normal(outDir);
        if (Path.GetPathRoot(output) == output) return $"{outName} '{outDir}' is a file-system root; expected a folder of its own";
        // Linux paths are compared by exact case, those of other systems without regard to case.
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        if (output.Equals(content, comparison)) return $"{outName} '{outDir}' is the content folder; expected a folder outside {contentName}";
        // The separator matters: with content "/work/game", the output "/work/game2" is accepted,
        // while "/work/game/out" is refused.
        if (output.StartsWith(content + Path.DirectorySeparatorChar, comparison))
            return $"{outName} '{outDir}' lies inside {contentName} '{contentDir}'; expected a folder outside it (the next build would pack its own output)";
        return null;
    }

    /// <summary>The full path with links resolved as far as the folders exist, without a trailing separator.</summary>
    static string Normal(string path)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var existing = full;
        var rest = "";
        // Climbs to the nearest folder that exists, because links can only be resolved there, and
        // keeps the remainder. For "/w/new/out" with only "/w" present, rest becomes "out", then
        // "new/out".
        while (!Directory.Exists(existing) && Path.GetDirectoryName(existing) is { } parent)
        {
            rest = Path.Combine(Path.GetFileName(existing), rest);
            existing = parent;
        }
        var real = RealPath(existing);
        return Path.TrimEndingDirectorySeparator(rest.Length == 0 ? real : Path.Combine(real, rest));
    }

    /// <summary>
    /// Resolves the parent first and then the folder itself, so a link at any level of the path is
    /// followed. The recursion ends at the root, which has no parent.
    /// </summary>
    static string RealPath(string folder)
    {
        var parent = Path.GetDirectoryName(folder);
        if (parent == null) return folder;
        var resolvedParent = RealPath(parent);
        var here = Path.Combine(resolvedParent, Path.GetFileName(folder));
        FileSystemInfo? target;
        try { target = new DirectoryInfo(here).ResolveLinkTarget(returnFinalTarget: true); }
        catch (IOException) { return here; } // a circle of links: compared as written
        // The target of a link may itself lie below other links, so it is resolved in the same
        // way.
        return target == null ? here : RealPath(target.FullName);
    }

    /// <summary>
    /// Builds the ZIP in memory: the index first, then each asset in list order, followed by its
    /// sidecar if it has one. The order of the list therefore affects the bytes and the MD5.
    /// </summary>
    static byte[] WriteBundle(string name, List<SourceAsset> assets, string[] dependencies, Dictionary<SourceAsset, string[]> assetDeps)
    {
        var index = new BundleIndex
        {
            name = name,
            scenes = assets.Count > 0 && assets.All(a => a.kind == AssetKinds.Scene),
            dependencies = dependencies,
            assets = assets.Select(a => new BundleAssetEntry { name = a.assetPath, kind = a.kind, subAssets = a.subAssets, dependencies = assetDeps[a] }).ToList(),
        };
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before the bytes
        // are taken. leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(zip, BundleIndex.EntryName, index.ToJson());
            foreach (var a in assets)
            {
                AddEntry(zip, BundleIndex.EntryOf(a.assetPath), a.data);
                if (a.sidecar != null) AddEntry(zip, BundleIndex.EntryOf(a.assetPath) + BundleIndex.SidecarSuffix, a.sidecar);
            }
        }
        return ms.ToArray();
    }

    static void AddEntry(ZipArchive zip, string name, byte[] data)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        // A new entry carries the current time, which would change the bundle's MD5 on each build.
        // The time must be set before the entry is opened, as it cannot be changed afterwards.
        entry.LastWriteTime = g_entryTime;
        using var s = entry.Open();
        s.Write(data);
    }

    /// <summary>
    /// Writes members only, because Json has already opened the enclosing object.
    /// </summary>
    static void WriteManifest(Utf8JsonWriter w, string version, List<(string name, string md5, long size, string[] deps)> bundles)
    {
        w.WriteString("version", version);
        w.WriteString("assetVersion", version);
        w.WriteStartObject("data");
        foreach (var (name, md5, size, deps) in bundles)
        {
            w.WriteStartObject(name);
            w.WriteString("name", name);
            w.WriteString("MD5", md5);
            w.WriteNumber("size", size);
            w.WriteStartArray("dependencies");
            // These come from a sorted set, so their order is the same in each build.
            foreach (var d in deps) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteString("content", "");
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Wraps the members written by the callback in one object and ends the text with a newline.
    /// Disposing the writer flushes it, so the newline added straight to the stream lands after the
    /// closing brace.
    /// </summary>
    static byte[] Json(Action<Utf8JsonWriter> members)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, g_json))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Each circle of bundle dependencies once, as "a → b → a".</summary>
    static IEnumerable<string> Cycles(Dictionary<string, SortedSet<string>> graph)
    {
        // 0 or absent means not visited, 1 means on the current path, 2 means finished.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new List<string>();
        var found = new List<string>();
        void Visit(string n)
        {
            state[n] = 1;
            stack.Add(n);
            foreach (var d in graph.GetValueOrDefault(n) ?? new SortedSet<string>())
            {
                var s = state.GetValueOrDefault(d);
                // A dependency that is still on the current path closes a circle. With the stack
                // a, b, c and c depending on b, the part from b onwards gives "b → c → b".
                if (s == 1) found.Add(string.Join(" → ", stack.Skip(stack.IndexOf(d)).Append(d)));
                else if (s == 0) Visit(d);
            }
            stack.RemoveAt(stack.Count - 1);
            // A finished bundle is not entered again, so shared dependencies are walked once and
            // the search ends.
            state[n] = 2;
        }
        // Starts from each bundle not reached so far, since the graph may fall into separate
        // groups.
        foreach (var n in graph.Keys) if (state.GetValueOrDefault(n) == 0) Visit(n);
        return found;
    }
}
