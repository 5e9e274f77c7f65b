namespace Engine.Content;

using Engine.Core;

/// <summary>A scene file as held by a scene bundle; <see cref="Scenes.Load"/> builds it.</summary>
public sealed class SceneAsset : EngineObject
{
    readonly byte[] m_json;

    internal SceneAsset(string name, string path, string origin, byte[] json)
    {
        this.name = name;
        this.path = path;
        this.origin = origin;
        m_json = json;
    }

    public string path { get; }
    internal string origin { get; }

    internal bool Build() => TemplateReader.ReadSceneInto(TextAsset.DecodeUtf8(m_json), origin);
}

/// <summary>
/// Where <see cref="Scenes.Load"/> finds scenes: an open scene bundle holding "NAME.scene" (by file name or
/// full asset path), else the scene file NAME.scene in the game folder.
/// </summary>
internal static class SceneFiles
{
    public static bool Load(string name)
    {
        var fileName = name.EndsWith(".scene", StringComparison.OrdinalIgnoreCase) ? name : name + ".scene";
        foreach (var b in OpenBundles.all)
        {
            if (!b.isStreamedSceneBundle) continue;
            foreach (var a in b.index.assets)
                if (a.name == fileName || string.Equals(Path.GetFileName(a.name), fileName, StringComparison.OrdinalIgnoreCase))
                    return LoadFromBundle(b, a.name);
        }
        if (!Bundle.IsInsideArchive(fileName)) return false;
        var file = Path.Combine(Application.dataPath, fileName);
        if (!File.Exists(file)) return false;
        string json;
        try { json = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Scene file {file} could not be read: {e.Message}");
            return true;
        }
        TemplateReader.ReadSceneInto(json, file);
        return true;
    }

    static bool LoadFromBundle(Bundle b, string assetName)
    {
        var raw = b.Unpack(assetName);
        // A damaged entry was reported by the unpack; the scene counts as found, with nothing built.
        if (raw?.data == null) return true;
        new SceneAsset(Path.GetFileNameWithoutExtension(assetName), assetName, b.origin + ": " + assetName, raw.data).Build();
        return true;
    }
}
