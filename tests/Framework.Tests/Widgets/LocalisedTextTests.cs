/*
 * Checks that a text finds its string through the scripts' GetLanguage, fills in the arguments and
 * shows the result. Keys and values are collected by chained calls and used when Show runs, or
 * when the text is created or refreshed. The constructor installs a small Lua game with an English
 * and a Chinese table; the global "lang" selects between them. Tests drive the text from C# or
 * through the Lua function Drive, which notes what it sees in the global "seen".
 */
using Engine.Core;
using Engine.UI;
using Engine.Text;
using Framework.Tests.Script;
using Framework.UI;

namespace Framework.Tests.Widgets;

/// <summary>Texts filled from the scripts' localised strings, with arguments, and filled again when the language changes.</summary>
public sealed class LocalisedTextTests : WidgetTest
{
    readonly ScriptGame m_game;

    public LocalisedTextTests()
    {
        m_game = new ScriptGame(new Dictionary<string, string>
        {
            ["Main.lua"] = ScriptGame.RequiredFunctions + """
                lang = 'en'
                local texts = {
                    en = { greet = 'Hi {0}/n{1}', bob = 'Bob', pair = '{0}-{1}', title = '<u>Harbour</u> {0}', two = '{0}{1}' },
                    zh = { greet = '你好 {0}/n{1}', bob = '鲍勃', pair = '{0}～{1}', title = '<u>港口</u> {0}' },
                }
                function GetLanguage(id) return texts[lang][id] end
                -- What a window script does with its text.
                function Drive(text)
                    seen = {}
                    text:SetLanguageId('greet'):AddFormatLangId({ 'bob' }):AddFormatContent({ 5 }):Show()
                    seen[1] = text.text
                    text:SetLanguageId('')
                    text.onTypeWriterChange:AddListener(function(p, s) seen[#seen + 1] = p .. ' ' .. s end)
                    text.onTypeWriterComplete:AddListener(function(s) seen[#seen + 1] = 'done ' .. s end)
                    text.writeIntervalTime = 0.125
                    text.typewriterText = 'a<b>b</b>'
                end
                """,
        });
        // Touching the instance starts Lua, after the game above has put its scripts in place, so
        // GetLanguage exists before a test creates a text.
        _ = Lua.instance;
    }

    public override void Dispose()
    {
        // The base class cleans up first, while the script game is still there.
        base.Dispose();
        m_game.Dispose();
    }

    /// <summary>
    /// In the first case {0} is the key "bob", looked up as "Bob", and {1} is the value 5. The "/n"
    /// in the stored string is turned into a line break.
    /// </summary>
    [Theory]
    [InlineData("greet", new[] { "bob" }, new object[] { 5L }, "Hi Bob\n5")]
    // A null value takes no position; a key the scripts do not know is formatted as empty.
    [InlineData("pair", new string[0], new object?[] { "a", null, "b" }, "a-b")]
    [InlineData("pair", new[] { "nobody", "bob" }, new object[0], "-Bob")]
    [InlineData("two", new string[0], new object[] { 2.5, "x" }, "2.5x")]
    public void Show_fills_the_localised_text_with_keys_and_values_in_the_order_added(string id, string[] keys, object?[] values, string expected)
    {
        var t = MakeText("");
        t.SetLanguageId(id).AddFormatLangId(keys).AddFormatContent(values).Show();

        Assert.Equal(expected, t.text);
    }

    [Fact]
    public void Scripts_chain_the_localised_text_and_follow_the_typewriter()
    {
        var t = MakeText("");
        Lua.instance.Global.GetFunction("Drive")!.Call(t);
        // Four steps at the write interval of 0.125 s are enough to write both visible characters
        // and to raise the completion event.
        Step(4, 0.125f);

        var seen = (Engine.Scripting.LuaTable)Lua.instance.Global["seen"]!;
        // The order of Lua pairs is not fixed, so they are sorted by index. Progress counts
        // visible characters without the tags: "a" is one of two, hence 0.5.
        Assert.Equal(new object?[] { "Hi Bob\n5", "0.5 a", "1.0 a<b>b</b>", "done a<b>b</b>" }, seen.Pairs().OrderBy(p => (long)p.Key).Select(p => p.Value));
    }

    [Fact]
    public void Without_a_key_Show_sets_the_given_text_and_with_the_key_0_it_touches_nothing()
    {
        var t = MakeText("old");
        t.SetLanguageId("").Show(12L);
        Assert.Equal("12", t.text);

        // The key "0" makes Show ignore even the text it is given, so the "12" from before
        // remains.
        t.SetLanguageId("0").Show("new");
        Assert.Equal("12", t.text);
    }

    [Theory]
    [InlineData("missing", "no text for language id 'missing'")]
    [InlineData("pair", "'pair'")]
    public void A_key_without_text_or_a_text_wanting_more_arguments_is_an_error_naming_the_text(string id, string message)
    {
        var t = MakeText("");
        // The string "pair" wants two arguments and gets one, so formatting fails; "missing"
        // already fails at the lookup.
        t.SetLanguageId(id).AddFormatContent("only one");

        var e = Assert.ThrowsAny<Exception>(() => t.Show("kept"));
        Assert.Contains(message, e.Message);
        Assert.Contains("Text", e.Message);
        // The text given to Show is displayed although the call throws.
        Assert.Equal("kept", t.text);
    }

    [Fact]
    public void A_text_with_a_key_shows_it_at_creation_and_again_in_the_new_language_and_font()
    {
        var so = new SceneObject("Title") { layer = Layers.UI };
        // The object stays inactive while it is set up, so the key and its argument are in place
        // before the text first wakes.
        so.SetActive(false);
        so.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        var t = so.AddComponent<TextEx>();
        t.useEx = true;
        t.SetLanguageId("title").AddFormatContent(3L);
        so.SetActive(true);
        Step(2);
        // Show was not called: creation alone has filled the text.
        Assert.Equal("<u>Harbour</u> 3", t.text);
        Assert.Equal("Harbour 3", t.cacheText);
        var englishBox = Assert.Single(t.markList[0].bounds);

        // The window manager's refresh after a change of language and font.
        var shared = Font.FromBytes(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), "Shared");
        UIManager.instance.font = shared;
        // Changing the language alone does not alter the text. RefreshText looks the key up again,
        // reuses the stored argument 3 and takes over the manager's font.
        Lua.instance.Global["lang"] = "zh";
        t.RefreshText();
        Step(2);
        Assert.Same(shared, t.font);
        Assert.Equal("港口 3", t.cacheText);
        // The underlined word now has two characters instead of seven, so the mark has to be
        // computed anew and end at index 2.
        Assert.Equal(2, t.markList[0].endIndex);
        Assert.NotEqual(englishBox.size.X, Assert.Single(t.markList[0].bounds).size.X);
    }
}
