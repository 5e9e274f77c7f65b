using Framework.IO;
using Engine.Core;

namespace Framework.Tests.Script;

/// <summary>
/// A game folder of Lua sources packed by the real packer, with the application pointed at it:
/// bundles in StreamingAssets, the packed manifests in force, an empty persistent folder, in-memory preferences.
/// </summary>
public sealed class ScriptGame : IDisposable
{
    readonly string m_root = Directory.CreateTempSubdirectory("tumble-script-").FullName;
    readonly (string data, string streaming, string persistent, string version) m_saved =
        (Application.dataPath, Application.streamingAssetsPath, Application.persistentDataPath, Application.version);

    /// <param name="scripts">Lua sources by path under res/lua, e.g. "Main.lua" or "Game/Rules.lua".</param>
    /// <param name="files">Other content files by path under the content folder, e.g. "res/ui/prefab/A.prefab".</param>
    public ScriptGame(IReadOnlyDictionary<string, string> scripts, string defineSymbols = "", IReadOnlyDictionary<string, string>? files = null)
    {
        var content = Path.Combine(m_root, "content");
        foreach (var (path, text) in scripts) Write(Path.Combine(content, "res", "lua", path), text);
        foreach (var (path, text) in files ?? new Dictionary<string, string>()) Write(Path.Combine(content, path), text);
        var output = Path.Combine(m_root, "game");
        var result = Packer.PackBuilder.Build(content, output);
        Assert.True(result.ok, string.Join("\n", result.errors));

        Application.dataPath = output;
        Application.streamingAssetsPath = Path.Combine(output, "StreamingAssets");
        Application.persistentDataPath = persistent = Path.Combine(m_root, "persistent");
        Application.version = "1.2.3";
        Directory.CreateDirectory(persistent);
        Preferences.Open(null);
        App.Init(new AppInfo { scriptingDefineSymbols = defineSymbols });
        App.manifest = ManifestConfig.FromJson(File.ReadAllText(Path.Combine(Application.streamingAssetsPath, "Manifest.json")));
        App.manifestMapping = ManifestMappingConfig.FromJson(File.ReadAllText(Path.Combine(Application.streamingAssetsPath, "ManifestMapping.json")));
    }

    public string persistent { get; }

    /// <summary>Writes one Lua source anew and packs the game again, as the Player's watch mode does.</summary>
    public void Rewrite(string script, string text)
    {
        var content = Path.Combine(m_root, "content");
        Write(Path.Combine(content, "res", "lua", script), text);
        var result = Packer.PackBuilder.Build(content, Path.Combine(m_root, "game"));
        Assert.True(result.ok, string.Join("\n", result.errors));
    }

    static void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>A main script with the required functions, each recording its call in the global "calls".</summary>
    public const string RequiredFunctions = """
        calls = {}
        local function note(name) calls[#calls + 1] = name end
        function Start() note('Start') end
        function Update(time, frame, dt, udt)
            note('Update')
            lastUpdate = { math.type(time), math.type(frame), frame, dt, udt, time }
        end
        function LateUpdate() note('LateUpdate') end
        function FixedUpdate() note('FixedUpdate') end

        """;

    public void Dispose()
    {
        (Application.dataPath, Application.streamingAssetsPath, Application.persistentDataPath, Application.version) = m_saved;
        App.Init(new AppInfo());
        App.manifest = new ManifestConfig();
        App.manifestMapping = new ManifestMappingConfig(true);
        try { Directory.Delete(m_root, true); }
        catch (IOException) { }
    }
}
