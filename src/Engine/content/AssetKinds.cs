namespace Engine.Content;

using Engine.Core;

/// <summary>What an asset reader is given: the asset's path, its data and where it came from.</summary>
public sealed class AssetSource
{
    string? m_origin;
    string? m_bundleOrigin;

    public AssetSource(string path, string origin, byte[] data, byte[]? sidecar = null) : this(path, data, sidecar) => m_origin = origin;

    AssetSource(string path, byte[] data, byte[]? sidecar)
    {
        this.path = path;
        this.data = data;
        this.sidecar = sidecar;
    }

    /// <summary>An asset of a bundle: its origin, "BUNDLE: PATH", is only put together when an error line needs it.</summary>
    internal static AssetSource InBundle(string bundleOrigin, string path, byte[] data, byte[]? sidecar) =>
        new(path, data, sidecar) { m_bundleOrigin = bundleOrigin };

    /// <summary>The asset path, e.g. "res/ui/atlas/common.png".</summary>
    public string path { get; }

    /// <summary>Where the data came from (bundle and entry, or a file), for error lines.</summary>
    public string origin => m_origin ??= m_bundleOrigin + ": " + path;

    public byte[] data { get; }

    /// <summary>The sidecar "NAME.EXT.json" stored beside the asset (named sprites of a texture), or null.</summary>
    public byte[]? sidecar { get; }

    /// <summary>The file name without folders and extension, the usual name of the asset object.</summary>
    public string objectName => Path.GetFileNameWithoutExtension(path);

    /// <summary>Writes an error line naming the asset's origin; the load goes on with what is valid.</summary>
    public void Report(string message) => Log.Error($"{origin}: {message}");
}

/// <summary>What a reader made of an asset: the main object and its named sub-assets (sprites of a texture).</summary>
public sealed class LoadedAsset
{
    public static readonly LoadedAsset empty = new(null);

    public LoadedAsset(EngineObject? main, IReadOnlyList<EngineObject>? subAssets = null)
    {
        this.main = main;
        this.subAssets = subAssets ?? Array.Empty<EngineObject>();
    }

    public EngineObject? main { get; }
    public IReadOnlyList<EngineObject> subAssets { get; }

    /// <summary>Whether the object is this asset's main object (sub null) or one of its sub-assets.</summary>
    internal bool Holds(EngineObject obj, out string? sub)
    {
        sub = null;
        if (ReferenceEquals(main, obj)) return true;
        foreach (var s in subAssets)
            if (ReferenceEquals(s, obj)) { sub = s.name; return true; }
        return false;
    }

    public EngineObject? FindSub(string name)
    {
        foreach (var s in subAssets) if (s.name == name) return s;
        return null;
    }
}

/// <summary>Turns the data of one asset into engine objects.</summary>
public delegate LoadedAsset AssetReader(AssetSource source);

/// <summary>
/// Asset kinds by file extension and the readers that build them (text, textures with sprites, fonts,
/// templates, scenes, configuration objects, materials, shaders, meshes); a reader can be replaced.
/// Files of an unknown extension are text assets.
/// </summary>
public static class AssetKinds
{
    public const string Text = "text";
    public const string Texture = "texture";
    public const string Template = "template";
    public const string Scene = "scene";
    public const string Material = "material";
    public const string Shader = "shader";
    public const string Font = "font";
    public const string Mesh = "mesh";
    public const string Config = "config";

    static readonly Dictionary<string, string> g_kinds = new(StringComparer.OrdinalIgnoreCase)
    {
        [".bytes"] = Text, [".txt"] = Text,
        [".png"] = Texture, [".jpg"] = Texture, [".jpeg"] = Texture,
        [".prefab"] = Template,
        [".scene"] = Scene,
        [".mat"] = Material,
        [".shader"] = Shader,
        [".ttf"] = Font, [".otf"] = Font,
        [".mesh"] = Mesh, [".obj"] = Mesh,
        [".asset"] = Config,
    };

    static readonly Dictionary<string, AssetReader> g_readers = new(StringComparer.OrdinalIgnoreCase);
    static readonly AssetReader g_textReader = static s => new LoadedAsset(new TextAsset(s.objectName, s.data));

    static AssetKinds()
    {
        RegisterReader(".prefab", TemplateReader.ReadTemplateAsset);
        RegisterReader(".scene", static s => new LoadedAsset(new SceneAsset(s.objectName, s.path, s.origin, s.data)));
        RegisterReader(".asset", ConfigReader.Read);
    }

    /// <summary>The kind of an asset path: "text" for .bytes, .txt and every unknown extension.</summary>
    public static string KindOf(string path) =>
        g_kinds.TryGetValue(Path.GetExtension(path), out var kind) ? kind : Text;

    /// <summary>Installs the reader of one extension (with its dot), replacing an earlier one.</summary>
    public static void RegisterReader(string extension, AssetReader reader) => g_readers[extension] = reader;

    /// <summary>Reads an asset; a reader's failure is reported with the origin and gives an empty result.</summary>
    public static LoadedAsset Read(AssetSource source)
    {
        var ext = Path.GetExtension(source.path);
        if (!g_readers.TryGetValue(ext, out var reader))
        {
            if (KindOf(source.path) != Text)
            {
                source.Report($"no reader for '{ext}' assets is installed.");
                return LoadedAsset.empty;
            }
            reader = g_textReader;
        }
        try { return reader(source); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            source.Report($"could not be read: {e.Message}");
            return LoadedAsset.empty;
        }
    }
}
