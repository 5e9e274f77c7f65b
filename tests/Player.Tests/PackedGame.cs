namespace Player.Tests;

/// <summary>A small game packed by the real packer: a boot scene with the boot component and a camera, and a main script.</summary>
public static class PackedGame
{
    /// <summary>A main script that defines every function the host looks for; <paramref name="start"/> is the body of Start.</summary>
    public static string MainScript(string start) => $$"""
        function Start()
        {{start}}
        end
        function Update(time, frame, dt, unscaledDt) end
        function LateUpdate() end
        function FixedUpdate() end
        function OnApplicationPause(paused) end
        function ApplicationQuit() end
        function Destroy() end
        function GetScript(path) return require(path) end
        function GetLanguage(id) return id end
        function PlaySound(name) end
        """;

    const string BootScene = """
        { "format": "tumble-scene/1", "name": "Boot", "roots": [
          { "id": 1, "name": "Launch", "components": [
              { "id": 2, "type": "Launch", "fields": { "m_data": { "m_productName": "Probe", "m_logLevel": "Log" } } } ] },
          { "id": 3, "name": "Main Camera", "tag": "MainCamera",
            "transform": { "position": [0, 0, 10], "rotation": [0, 0, 0], "scale": [1, 1, 1] },
            "components": [ { "id": 4, "type": "Engine.Camera" } ] } ] }
        """;

    /// <summary>Packs the game and returns the packed folder, in <paramref name="root"/> or a new temporary folder.</summary>
    /// <param name="files">More content files by relative path (other Lua modules, templates).</param>
    public static string Build(string mainScript, int width = 320, int height = 480, string? root = null,
        IReadOnlyDictionary<string, string>? files = null)
    {
        root ??= TempFolders.Make("tumble-game-");
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "res", "lua"));
        File.WriteAllText(Path.Combine(content, "Boot.scene"), BootScene);
        File.WriteAllText(Path.Combine(content, "res", "lua", "Main.lua"), mainScript);
        foreach (var (path, text) in files ?? new Dictionary<string, string>())
        {
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        File.WriteAllText(Path.Combine(content, "game.json"),
            $$"""{ "productName": "Probe", "version": "2.3.4", "width": {{width}}, "height": {{height}}, "frameRate": 60 }""");
        var output = Path.Combine(root, "game");
        var result = Packer.PackBuilder.Build(content, output);
        Assert.True(result.ok, string.Join("\n", result.errors));
        return output;
    }
}
