using System.Text.Json.Nodes;

namespace Player.Tests.UI;

/// <summary>
/// Windows through the window manager in a real window, with the repository's boot scene: a stack of
/// full-screen windows A → B → C and Back, a popup over B with its dimming cover, and a window hidden by
/// moving it to the layer the UI camera does not draw, which then neither shows nor takes taps.
/// </summary>
public class WindowStackWindowTests
{
    // Full-screen windows fill the screen with one colour; a Top-layer window "T" holds a yellow box button on the left.
    static string Window(string name, string type, string layer, string destroy, string children) => $$"""
        { "format": "tumble-template/1",
          "root": { "id": 1, "name": "{{name}}", "active": true, "layer": 5,
            "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0] },
            "components": [ { "id": 2, "type": "Framework.UI.UIBase", "fields": { "m_uiLayer": "{{layer}}", "m_uiType": "{{type}}",
                "m_destroyMode": "{{destroy}}", "m_path": "UI/", "m_data": [ { "m_list": [ { "ref": 10 } ] } ] } } ],
            "children": [ {{children}} ] } }
        """;

    static string Box(string name, float[] color, string anchorMin, string anchorMax, string position, string size) => $$"""
        { "id": 10, "name": "{{name}}", "layer": 5,
          "rectTransform": { "anchorMin": {{anchorMin}}, "anchorMax": {{anchorMax}}, "pivot": [0.5, 0.5], "anchoredPosition": {{position}}, "sizeDelta": {{size}} },
          "components": [ { "id": 11, "type": "Engine.UI.Image", "fields": { "color": [{{string.Join(", ", color)}}] } },
                          { "id": 12, "type": "Engine.UI.Button" } ] }
        """;

    static string FullScreen(string name, float[] color) => Window(name, "Window", "Default", "Never", Box("mFace", color, "[0, 0]", "[1, 1]", "[0, 0]", "[0, 0]"));

    // Each window logs its calls; a window's face button logs "NAME tapped".
    const string WindowScript = """
        return function(name)
            local w = {}
            function w:OnLoad()
                self.ui.FaceGo:GetComponent('Button').onClick:AddListener(function() print(name .. ' tapped') end)
                print(name .. ' OnLoad')
            end
            function w:OnAwake() end
            function w:OnShow(entry) print(name .. ' OnShow' .. (entry and (' back:' .. entry.name) or '')) end
            function w:OnUpdate() print(name .. ' OnUpdate') end
            function w:OnHide() print(name .. ' OnHide') end
            function w:OnUnload() print(name .. ' OnUnload') end
            return w
        end
        """;

    // The timeline, by frame: stack A, B, C; Back to B; a popup over B; the top window hidden by layer.
    const string Timeline = """
        local steps = {
            [5] = function() LuaHelper.ShowUI('T') LuaHelper.ShowUI('A') end,
            [15] = function() LuaHelper.ShowUI('B') end,
            [25] = function() LuaHelper.ShowUI('C') end,
            [45] = function() print('Back') LuaHelper.HideUI('C') end,
            [60] = function() LuaHelper.ShowUI('P') end,
            [120] = function() LuaHelper.HideUI('T') print('T shown ' .. tostring(LuaHelper.IsShowUI('T'))) end,
        }
        function Update(time, frame)
            if steps[frame] then steps[frame]() end
        end
        """;

    const string LoadManifests = """
            local root = PathUtil.streamingAssetsPath .. '/'
            local function read(name) local f = assert(io.open(root .. name, 'rb')) local t = f:read('a') f:close() return t end
            App.manifest = ManifestConfig.FromJson(read('Manifest.json'))
            App.manifestMapping = ManifestMappingConfig.FromJson(read('ManifestMapping.json'))
        """;

    static string PackGame()
    {
        var root = Directory.CreateTempSubdirectory("tumble-windows-").FullName;
        var content = Path.Combine(root, "content");
        void Write(string path, string text)
        {
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Tumble.slnx"))) repo = repo.Parent;
        // The boot scene's UI rig without the game's touch effects, whose templates are the game's own content.
        var boot = JsonNode.Parse(File.ReadAllText(Path.Combine(repo!.FullName, "game", "Boot.scene")))!;
        var roots = boot["roots"]!.AsArray();
        roots.Remove(roots.Single(r => (string?)r!["name"] == "MouseClick"));
        Write("Boot.scene", boot.ToJsonString());
        Write("game.json", """{ "productName": "Windows", "version": "1.0.0", "width": 360, "height": 640, "frameRate": 60 }""");
        // Start reads the manifests the packer wrote, as the sample game does, so the windows' bundles are found.
        var main = PackedGame.MainScript(LoadManifests) + "\n" + Timeline;
        Write("res/lua/Main.lua", main.Replace("function Update(time, frame, dt, unscaledDt) end", ""));
        Write("res/lua/UI/Window.lua", WindowScript);
        foreach (var n in new[] { "A", "B", "C", "P", "T" }) Write($"res/lua/UI/{n}.lua", $"return require('UI.Window')('{n}')");
        Write("res/ui/prefab/A.prefab", FullScreen("A", new[] { 0.9f, 0.1f, 0.1f, 1f }));
        Write("res/ui/prefab/B.prefab", FullScreen("B", new[] { 0.1f, 0.8f, 0.2f, 1f }));
        Write("res/ui/prefab/C.prefab", FullScreen("C", new[] { 0.1f, 0.2f, 0.9f, 1f }));
        // The popup: a white 300 × 300 panel in the middle; the manager adds the cover.
        Write("res/ui/prefab/P.prefab", Window("P", "Dialog", "Popup", "Hide", Box("mFace", new[] { 1f, 1f, 1f, 1f }, "[0.5, 0.5]", "[0.5, 0.5]", "[0, 0]", "[300, 300]")));
        // T: a yellow 200 × 200 box on the left, on the top layer.
        Write("res/ui/prefab/T.prefab", Window("T", "Dialog", "Top", "Never", Box("mFace", new[] { 1f, 0.9f, 0f, 1f }, "[0.5, 0.5]", "[0.5, 0.5]", "[-200, 0]", "[200, 200]")));
        var output = Path.Combine(root, "game");
        var result = Packer.PackBuilder.Build(content, output);
        Assert.True(result.ok, string.Join("\n", result.errors));
        return output;
    }

    static string Tap(int frame, float x, float y) =>
        $$"""{ "frame": {{frame}}, "phase": "Began", "x": {{x}}, "y": {{y}} }""" + "\n" + $$"""{ "frame": {{frame + 1}}, "phase": "Ended", "x": {{x}}, "y": {{y}} }""";

    static (PlayerProcess.Result run, StbImageSharp.ImageResult shot) Run(string game, int frames, string name)
    {
        var shot = Path.Combine(game, name + ".png");
        var input = Path.Combine(game, "input.jsonl");
        // At 360 × 640 the canvas scale is 0.5: T's box covers x 30..130, y 270..370; the popup panel x 105..255.
        File.WriteAllText(input, string.Join("\n", Tap(100, 80, 320), Tap(110, 340, 620), Tap(130, 80, 320)));
        var r = PlayerProcess.Run(game, headless: false, "--frames", frames.ToString(), "--fixed-dt", "0.0166667",
            "--input", input, "--screenshot", shot);
        Assert.True(r.exitCode == 0, r.output);
        Assert.DoesNotContain("[error]", r.log);
        Assert.DoesNotContain("[exception]", r.log);
        return (r, PlayerProcess.ReadPng(shot));
    }

    static void Colour((byte r, byte g, byte b, byte a) p, Func<(byte r, byte g, byte b), bool> test, string what) =>
        Assert.True(test((p.r, p.g, p.b)), $"{what}: {p}");

    static int Lines(string log, string text) => log.Split('\n').Count(l => l.Contains(text));

    [WindowFact]
    public void A_stack_of_windows_goes_back_a_popup_dims_what_is_under_it_and_a_window_hidden_by_layer_neither_draws_nor_takes_taps()
    {
        var game = PackGame();
        try { Check(game); }
        finally { Directory.Delete(Path.GetDirectoryName(game)!, true); } // the folder PackGame made
    }

    static void Check(string game)
    {
        // Frame 40: C over the history A, B.
        var (r1, c) = Run(game, 40, "stack");
        Colour(PlayerProcess.Pixel(c, 300, 100), p => p.b > 180 && p.r < 60, "C fills the screen");
        Colour(PlayerProcess.Pixel(c, 80, 320), p => p.r > 200 && p.g > 180 && p.b < 60, "T's box on top");
        Assert.True(r1.log.IndexOf("A OnHide", StringComparison.Ordinal) < r1.log.IndexOf("B OnShow", StringComparison.Ordinal));

        // Frame 100: Back showed B again with its history entry, then hid C; the popup dims B around its panel.
        var (r2, popup) = Run(game, 100, "popup");
        var log = r2.log;
        Assert.True(log.IndexOf("B OnShow back:B", StringComparison.Ordinal) < log.IndexOf("C OnHide", StringComparison.Ordinal), log);
        Colour(PlayerProcess.Pixel(popup, 180, 320), p => p.r > 240 && p.g > 240 && p.b > 240, "popup panel");
        Colour(PlayerProcess.Pixel(popup, 300, 100), p => p.g is > 30 and < 90 && p.r < 30, "B under the 70 % cover");
        Colour(PlayerProcess.Pixel(popup, 80, 320), p => p.r > 200 && p.g > 180, "T above the cover");

        // Frame 150: the tap on T hit T; the tap on the cover closed the popup; hidden by layer, T is gone and the tap falls through to B.
        var (r3, after) = Run(game, 150, "after");
        Assert.Equal(1, Lines(r3.log, "T tapped"));
        Assert.Contains("P OnHide", r3.log);
        Assert.Contains("P OnUnload", r3.log);
        Assert.Contains("T shown false", r3.log);
        Assert.Equal(1, Lines(r3.log, "B tapped"));
        Colour(PlayerProcess.Pixel(after, 80, 320), p => p.g > 180 && p.r < 60, "B where T was");
        Colour(PlayerProcess.Pixel(after, 300, 100), p => p.g > 180 && p.r < 60, "B undimmed");
    }
}
