using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.UI;

/// <summary>Re-rendering every text of the UI after a change of language or font, a few per frame.</summary>
public sealed class TextRefreshTests : WindowTest
{
    // Twelve localised texts; the fourth asks for an id the language has no text for.
    static string Texts() => string.Join(",", Enumerable.Range(0, 12).Select(i => $$"""
        { "id": {{100 + i}}, "name": "T{{i}}", "layer": 5,
          "rectTransform": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "anchoredPosition": [0, {{i * 30}}], "sizeDelta": [300, 30] },
          "components": [ { "id": {{200 + i}}, "type": "Framework.TextEx", "fields": { "m_languageId": "{{(i == 3 ? "missing" : "k" + i)}}" } } ] }
        """));

    const string Language = """
        lang = 'en'
        function GetLanguage(id)
            if id == 'missing' and lang ~= 'en' then return nil end
            return lang .. ':' .. id
        end
        """;

    [Fact]
    public void Texts_refresh_after_the_pause_in_batches_of_one_then_five_and_a_broken_one_does_not_stop_the_rest()
    {
        Boot(new() { ["A"] = WindowGame.Template("A", type: "Dialog", children: Texts()) }, new() { ["Main.lua"] = Language });
        manager.ShowUI("A"); Step(3);
        var texts = Enumerable.Range(0, 12).Select(i => manager.GetUIBase("A")!.transform.Find("T" + i)!.sceneObject.GetComponent<TextEx>()!).ToArray();
        foreach (var t in texts) t.RefreshText();
        Assert.Equal("en:k0", texts[0].text);
        // A hidden window's texts are refreshed too.
        manager.HideUI("A");
        Assert.Equal(Engine.Core.Layers.Hide, manager.GetUIBase("A")!.sceneObject.layer);

        Lua.instance.Global["lang"] = "fr";
        var done = 0;
        manager.RefreshAllText(() => done++);
        int Refreshed() => texts.Count(t => t.text.StartsWith("fr:"));
        Step(11); // 11/60 s: still waiting
        Assert.Equal(0, Refreshed());
        var perFrame = new List<(int refreshed, int callbacks)>();
        for (var i = 0; i < 5; i++)
        {
            Step();
            perFrame.Add((Refreshed(), done));
        }
        // Item 0 when the pause ends and items 1–5 at the end of that frame (T3 among them, broken), then 6–10,
        // then 11 and the callback, once.
        Assert.Equal(new[] { (5, 0), (10, 0), (11, 1), (11, 1), (11, 1) }, perFrame);
        Assert.Single(Errors, e => e.StartsWith("UI: the text ") && e.Contains("T3") && e.Contains("missing"));
        Assert.Equal("en:missing", texts[3].text);
    }

    [Fact]
    public void A_new_refresh_replaces_the_running_one()
    {
        Boot(new() { ["A"] = WindowGame.Template("A", type: "Dialog", children: Texts()) }, new() { ["Main.lua"] = Language });
        manager.ShowUI("A"); Step(3);
        var calls = new List<string>();
        manager.RefreshAllText(() => calls.Add("first"));
        Step(5);
        manager.RefreshAllText(() => calls.Add("second"));
        Step(40);
        Assert.Equal(new[] { "second" }, calls);
    }
}
