using Engine.Core;
using Engine.Scripting;
using Framework.Tests.Script;
using Framework.UI;

namespace Framework.Tests.UI;

/// <summary>
/// A game packed by the real packer with the repository's boot scene (boot component, UI camera, UI root,
/// layer parents, event system, window manager) and window templates whose scripts write every call they
/// get into the journal. Loading the boot scene and stepping a frame boots it as the Player does.
/// </summary>
public sealed class WindowGame : IDisposable
{
    readonly ScriptGame m_game;

    // Every window's script: each call is noted as "NAME Function arg…", the table's own name first.
    const string MainScript = """
        journal = {}
        function note(...)
            local parts = {}
            for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
            journal[#journal + 1] = table.concat(parts, ' ')
        end
        function Window(name)
            local w = { name = name }
            for _, f in ipairs({ 'OnLoad', 'OnAwake', 'OnShow', 'OnUpdate', 'OnHide', 'OnUnload' }) do
                w[f] = function(self, ...)
                    assert(self == w, f .. ' was not called as a method')
                    note(name, f, ...)
                end
            end
            return w
        end
        function Start() end
        function Update() end
        function LateUpdate() end
        function FixedUpdate() end
        function GetScript(path) return require(path) end
        function GetLanguage(id) return id end
        function PlaySound(name) end

        """;

    /// <param name="windows">Window templates by name (see <see cref="Template"/>); each gets the script module UI/NAME.</param>
    /// <param name="scripts">More Lua modules by path under res/lua; "Main.lua" is appended to the main script.</param>
    public WindowGame(IReadOnlyDictionary<string, string> windows, IReadOnlyDictionary<string, string>? scripts = null)
    {
        var lua = new Dictionary<string, string> { ["Main.lua"] = MainScript };
        foreach (var (path, text) in scripts ?? new Dictionary<string, string>())
            lua[path] = path == "Main.lua" ? MainScript + text : text;
        var files = new Dictionary<string, string> { ["Boot.scene"] = File.ReadAllText(Path.Combine(RepoRoot(), "game", "Boot.scene")) };
        foreach (var (name, template) in windows)
        {
            files[$"res/ui/prefab/{name}.prefab"] = template;
            lua.TryAdd($"UI/{name}.lua", $"return Window('{name}')");
        }
        m_game = new ScriptGame(lua, files: files);
        Scenes.Load("Boot");
        EngineLoop.Step(1f / 60f); // the boot component's first frame starts the script host
    }

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tumble.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }

    public static UIManager manager => UIManager.instance;

    /// <summary>The journal's lines since the last call, and empties it.</summary>
    public List<string> TakeJournal()
    {
        var t = (LuaTable)Lua.instance.Global["journal"]!;
        var lines = t.Pairs().OrderBy(p => (long)p.Key).Select(p => (string)p.Value!).ToList();
        Lua.instance.Global["journal"] = Lua.instance.NewTable();
        return lines;
    }

    /// <summary>
    /// A window template: a full-screen root with a window base bound to "UI/" + its name, and a white
    /// 100 × 100 image "Face" (or <paramref name="children"/>, JSON objects with ids from 100).
    /// </summary>
    public static string Template(string name, string layer = "Default", string type = "Window", string destroy = "Never",
        string mode = "Layer", int sortOrder = 0, string? children = null, string extraComponents = "", string extraFields = "")
    {
        children ??= """
            { "id": 100, "name": "Face", "layer": 5,
              "rectTransform": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [100, 100] },
              "components": [ { "id": 101, "type": "Engine.Image" } ] }
            """;
        return $$"""
            { "format": "tumble-template/1",
              "root": { "id": 1, "name": "{{name}}", "active": true, "layer": 5,
                "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0] },
                "components": [
                  { "id": 2, "type": "Framework.UI.UIBase", "fields": { "m_uiLayer": "{{layer}}", "m_uiType": "{{type}}",
                    "m_destroyMode": "{{destroy}}", "m_showOrHideMode": "{{mode}}", "m_sortOrder": {{sortOrder}}, "m_path": "UI/"{{extraFields}} } }{{extraComponents}} ],
                "children": [ {{children}} ] } }
            """;
    }

    public void Dispose() => m_game.Dispose();
}

/// <summary>Base of the window tests: one <see cref="WindowGame"/> per test, booted with the windows it names.</summary>
public abstract class WindowTest : EngineTest
{
    WindowGame? m_game;
    protected WindowGame game => m_game!;
    protected static UIManager manager => UIManager.instance;

    public override void Dispose()
    {
        base.Dispose(); // the engine goes before the game folder
        m_game?.Dispose();
    }

    protected void Boot(Dictionary<string, string> windows, Dictionary<string, string>? scripts = null)
    {
        m_game = new WindowGame(windows, scripts);
        logLines.Clear();
    }
}
