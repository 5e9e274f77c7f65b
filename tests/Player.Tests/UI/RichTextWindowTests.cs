namespace Player.Tests.UI;

/// <summary>A chat paragraph of the rich text widget in a real window: colours, underlines, a wrapped link, emoticons, two scripts.</summary>
public class RichTextWindowTests
{
    // Canvas units (720 × 1280 reference); the text's rectangle runs from x 30 to 690 and down from y 1200.
    const string Chat =
        "<color=#FFD54F>小明</color>：快来 <url color=#00E5FF href=\"https://example.org/events\"><color=#90CAF9>harbour festival at the old lighthouse tonight</color></url>! "
        + "<u color=#FF5252>Don't be late</u> <img name=\"heart\"></img>\n"
        + "<color=#81C784>Amy</color>：好的，我们一起去<img name=\"laugh\"></img> See you there <img name=\"wink\"></img> 记得带相机<img name=\"smile\"></img>";

    static string Prefab() => $$"""
        { "format": "tumble-template/1",
          "root": { "id": 1, "name": "Chat", "layer": 5,
            "rectTransform": { "anchorMin": [0,0], "anchorMax": [1,1], "pivot": [0.5,0.5], "anchoredPosition": [0,0], "sizeDelta": [0,0] },
            "components": [ { "id": 2, "type": "Engine.Canvas", "fields": { "renderMode": "ScreenSpaceOverlay" } },
                            { "id": 3, "type": "Engine.GraphicRaycaster", "fields": {} } ],
            "children": [
              { "id": 4, "name": "Bubble", "layer": 5,
                "rectTransform": { "anchorMin": [0,1], "anchorMax": [1,1], "pivot": [0.5,1], "anchoredPosition": [0,-60], "sizeDelta": [-20,300] },
                "components": [ { "id": 5, "type": "Engine.Image", "fields": { "color": [0.12, 0.16, 0.22, 1], "raycastTarget": false } } ],
                "children": [] },
              { "id": 6, "name": "Text", "layer": 5,
                "rectTransform": { "anchorMin": [0,1], "anchorMax": [1,1], "pivot": [0.5,1], "anchoredPosition": [0,-80], "sizeDelta": [-60,260] },
                "components": [ { "id": 7, "type": "Framework.TextEx", "fields": {
                    "m_useEx": true, "m_imgSize": 0, "m_markImg": { "asset": "res/ui/emoticon.asset" },
                    "fontSize": 30, "color": [0.93, 0.95, 0.97, 1],
                    "text": {{System.Text.Json.JsonSerializer.Serialize(Chat)}} } } ],
                "children": [] } ] } }
        """;

    const string Start = """
        local function readText(path)
            local file = assert(io.open(path, 'rb'))
            local text = file:read('a')
            file:close()
            return text
        end
        local root = PathUtil.streamingAssetsPath .. '/'
        App.manifest = ManifestConfig.FromJson(readText(root .. 'Manifest.json'))
        App.manifestMapping = ManifestMappingConfig.FromJson(readText(root .. 'ManifestMapping.json'))
        Engine.Camera.main.backgroundColor = Engine.Color(0.05, 0.06, 0.08, 1)
        Engine.SceneObject('EventSystem'):AddComponent('EventSystem')
        AssetExtensions.LoadUI(AssetManager.instance, 'Chat', function(ok, asset)
            local chat = asset:Instantiate()
            local text = chat.transform:Find('Text'):GetComponent('TextEx')
            text.onHrefClick:AddListener(function(href) print('link tapped: ' .. href) end)
        end, false)
        """;

    /// <summary>The game: the chat template and the sample game's emoticon set.</summary>
    static string Game()
    {
        var root = TempFolders.Make("tumble-game-");
        var ui = Path.Combine(root, "content", "res", "ui");
        Directory.CreateDirectory(Path.Combine(ui, "atlas"));
        foreach (var file in new[] { "emoticon.asset", "atlas/emoticon.png", "atlas/emoticon.png.json" })
            File.Copy(Path.Combine(Repository.root, "game", "res", "ui", file), Path.Combine(ui, file));
        return PackedGame.Build(PackedGame.MainScript(Start), 540, 960, root, new Dictionary<string, string> { ["res/ui/prefab/Chat.prefab"] = Prefab() });
    }

    static int Count(StbImageSharp.ImageResult img, int y0, int y1, Func<(byte r, byte g, byte b, byte a), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = 0; x < img.Width; x++)
                if (test(PlayerProcess.Pixel(img, x, y))) n++;
        return n;
    }

    [WindowFact]
    public void A_chat_paragraph_shows_colours_underlines_a_wrapped_link_and_emoticons_and_reports_a_tap_on_the_link()
    {
        var game = Game();
        var shot = Path.Combine(game, "shot.png");
        // At 540 × 960 the canvas scale is 0.75: the text starts at x 22.5 and its top is 60 pixels below the window's
        // top (y 900 from the bottom); a line is 26 pixels high. The link wraps into the second line, which it begins.
        var input = Path.Combine(game, "input.jsonl");
        File.WriteAllLines(input, new[]
        {
            """{ "frame": 40, "phase": "Began", "x": 40, "y": 861 }""",
            """{ "frame": 41, "phase": "Ended", "x": 40, "y": 861 }""",
            // The third line's first word is no link.
            """{ "frame": 50, "phase": "Began", "x": 40, "y": 835 }""",
            """{ "frame": 51, "phase": "Ended", "x": 40, "y": 835 }""",
        });
        var r = PlayerProcess.Run(game, headless: false, "--frames", "90", "--size", "540x960", "--input", input, "--screenshot", shot);

        Assert.True(r.exitCode == 0, r.output);
        Assert.DoesNotContain("[error]", r.log);
        Assert.DoesNotContain("[warning]", r.log);
        Assert.Single(r.log.Split('\n'), l => l.Contains("link tapped: https://example.org/events"));

        var img = PlayerProcess.ReadPng(shot);
        // Rows from the top: line 1 is 60–86, line 2 86–112, lines 3 and 4 below.
        static bool Cyan((byte r, byte g, byte b, byte a) p) => p.r < 70 && p.g > 170 && p.b > 200;
        static bool Red((byte r, byte g, byte b, byte a) p) => p.r > 200 && p.g < 120 && p.b < 120;
        static bool Yellow((byte r, byte g, byte b, byte a) p) => p.r > 220 && p.g > 160 && p.g < 230 && p.b < 110;
        static bool Light((byte r, byte g, byte b, byte a) p) => p.r > 200 && p.g > 200 && p.b > 200;
        // The link's underline on both of its lines, the red underline on the second, emoticons, and glyphs on every line.
        Assert.True(Count(img, 60, 86, Cyan) > 150, "link underline, first line");
        Assert.True(Count(img, 86, 112, Cyan) > 100, "link underline, second line");
        Assert.True(Count(img, 86, 112, Red) > 80, "red underline");
        Assert.True(Count(img, 86, 112, Yellow) == 0, "the heart is red");
        Assert.True(Count(img, 112, 170, Yellow) > 300, "emoticons of the chat's second speaker");
        for (var line = 0; line < 4; line++)
            Assert.True(Count(img, 60 + 26 * line, 86 + 26 * line, Light) > 60, $"glyphs on line {line + 1}");
    }
}
