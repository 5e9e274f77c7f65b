/*
 * Runs LuaHelper's system, link and preference members, mostly through Eval, which executes a line
 * of Lua in the game created by the constructor. Two recorders replace the outside world: m_opened
 * collects links announced by Application.urlOpened, and m_openers collects the processes that
 * would have been started. Both hook into static members, so Dispose has to undo them before the
 * next test. Results are read from the Lua return value, from engine statics such as Quality and
 * Application, or from the log.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Scripting;
using Engine.UI;

namespace Framework.Tests.Script;

/// <summary>The facade's system members, links and preferences, called from Lua as a game does.</summary>
public sealed class FacadeSystemTests : EngineTest
{
    readonly ScriptGame m_game;
    readonly List<ProcessStartInfo> m_openers = new();
    readonly List<string> m_opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real opener before it
    /// is replaced.
    /// </summary>
    readonly Action<ProcessStartInfo> m_savedOpener = LuaHelper.g_startOpener;

    public FacadeSystemTests()
    {
        m_game = new ScriptGame(new Dictionary<string, string> { ["Main.lua"] = ScriptGame.RequiredFunctions });
        // Only records the start request; no process is launched.
        LuaHelper.g_startOpener = m_openers.Add;
        Application.urlOpened += m_opened.Add;
    }

    public override void Dispose()
    {
        // This makes a new delegate, but it equals the subscribed one because list and method are
        // the same, so the removal works.
        Application.urlOpened -= m_opened.Add;
        LuaHelper.g_startOpener = m_savedOpener;
        base.Dispose();
        m_game.Dispose();
    }

    /// <summary>
    /// The text follows "return", so it must be an expression; the result is its first value, or
    /// null if there is none.
    /// </summary>
    static object? Eval(string expression) => Lua.instance.Global.state.Run("return " + expression, "test").FirstOrDefault();

    [Fact]
    public void System_members_answer_as_on_every_device()
    {
        Assert.Equal(false, Eval("LuaHelper.isEditor"));
        Assert.Equal("en", Eval("LuaHelper.GetAppPlatform()"));
        Assert.Equal(true, Eval("LuaHelper.GetDebugModeStatus()"));
        // Scripts see forward slashes whatever the platform's separator is.
        Assert.Equal(m_game.persistent.Replace('\\', '/'), Eval("LuaHelper.persistentDataPath"));
        // An assignment is no expression in Lua, so it is wrapped in a function that is called at
        // once.
        Eval("(function() LuaHelper.targetFrameRate = 30 end)()");
        Assert.Equal(30, Application.targetFrameRate);
    }

    /// <summary>
    /// In the second case anti-aliasing stays at 4, the value from before the call, although level
    /// 1 itself uses 2. Asking for 7 is clamped to level 2.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0, 0)]
    [InlineData(1, false, 1, 4)] // the expensive change (anti-aliasing) waits
    [InlineData(7, true, 2, 4)] // beyond the last level: the last one
    public void Quality_levels_apply_their_settings(int asked, bool expensive, int level, int antiAliasing)
    {
        var changes = 0;
        void Count() => changes++;
        Quality.changed += Count;
        try { Quality.SetLevel(asked, expensive); }
        finally { Quality.changed -= Count; }
        // The last number demands exactly one change notice per call, in the clamped case as well.
        Assert.Equal((level, antiAliasing, 1), (Quality.level, Quality.antiAliasing, changes));
        Assert.Equal(new[] { 0, 1, 2 }[level], Quality.shadowResolution);
    }

    [Fact]
    public void The_script_quality_member_applies_the_expensive_changes_too()
    {
        // Starts from level 0 with everything applied, so the 2 seen afterwards must come from the
        // script's call.
        Quality.SetLevel(0, true);
        Eval("LuaHelper.SetQualityLevel(1)");
        Assert.Equal((1, 2), (Quality.level, Quality.antiAliasing));
        // Shadow resolution can also be set by itself, beyond the 0 to 2 that the levels give.
        Eval("LuaHelper.SetShadowResolution(3)");
        Assert.Equal(3, Quality.shadowResolution);
    }

    /// <summary>
    /// The escapes are lower-case hex of the UTF-8 bytes: 名 is the three bytes e5 90 8d. A bare
    /// plus would be read as a space by form decoders.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("a+b", "a%2bb")]
    [InlineData("x&y=z?", "x%26y%3dz%3f")]
    [InlineData("名前", "%e5%90%8d%e5%89%8d")]
    [InlineData("", "")]
    public void Url_escaping_writes_spaces_as_percent_twenty_and_escapes_a_plus(string text, string escaped) =>
        Assert.Equal(escaped, LuaHelper.MyEscapeURL(text));

    /// <summary>
    /// The "@" stays readable in the address but becomes %40 in the title.
    /// </summary>
    [Theory]
    [InlineData("me@example.com", "Hello there", "mailto:me@example.com?subject=Hello%20there&body=Content...")]
    // A query smuggled into the address stays part of one (odd) address: no second recipient, no new field.
    [InlineData("a@b?bcc=c@d", "t", "mailto:a@b%3fbcc%3dc@d?subject=t&body=Content...")]
    [InlineData("a@b&cc=c@d", "x&bcc=e@f", "mailto:a@b%26cc%3dc@d?subject=x%26bcc%3de%40f&body=Content...")]
    public void A_mail_link_escapes_address_and_title(string email, string title, string link)
    {
        // Both values are pasted between single quotes, so test data must not contain a quote,
        // backslash or line break.
        Eval($"LuaHelper.SendMail('{email}', '{title}')");
        Assert.Equal(link, Assert.Single(m_opened));
    }

    [Theory]
    [InlineData("https://example.com/a?b=c", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:me@example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https:///etc", false)]
    [InlineData("https://example.com/\nrm -rf ~", false)]
    [InlineData("market://details?id=com.example", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_reach_the_platform(string url, bool opens)
    {
        // Passed as a global rather than pasted into the source, because a raw line break would
        // end a quoted Lua string.
        Lua.instance.Global["url"] = url;
        Eval("LuaHelper.OpenURL(url)");
        if (opens)
        {
            Assert.Equal(url, Assert.Single(m_opened));
            Assert.DoesNotContain(logLines, l => l.type == LogType.Error);
        }
        else
        {
            // A refusal has to be visible: nothing reaches either recorder, and an error with the
            // "OpenURL: " prefix is logged.
            Assert.Empty(m_opened);
            Assert.Empty(m_openers);
            Assert.Contains(logLines, l => l.type == LogType.Error && l.text.StartsWith("OpenURL: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_desktop_opener_gets_the_link_as_one_argument_without_a_shell()
    {
        // The variable belongs to the whole process, so it is put back in the finally; a null
        // value removes it again.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", ":99");
        try { LuaHelper.OpenURL("https://example.com/a b;$(reboot)"); }
        finally { Environment.SetEnvironmentVariable("DISPLAY", display); }
        var psi = Assert.Single(m_openers);
        Assert.False(psi.UseShellExecute);
        // The space, the semicolon and "$(reboot)" stay inside a single list element, so nothing
        // splits or expands them.
        Assert.Equal(new[] { "https://example.com/a b;$(reboot)" }, psi.ArgumentList);
    }

    [Fact]
    public void Restarting_quits_and_asks_the_host_to_start_again()
    {
        // The call only raises two flags, one to quit the loop and one to ask for a new start. In
        // the loop below, pcall lets a member count as hidden whether its lookup raises or gives
        // nil.
        Eval("LuaHelper.ReStartGame()");
        Assert.True(Application.restartRequested);
        Assert.True(EngineLoop.quitRequested);
        // Only the script-facing name is reachable; the platform step and the escape helper are the host's.
        foreach (var hidden in new[] { "RestartAndroid", "MyEscapeURL", "SetEventSystem", "GenerateScreenCaptureTexture2D" })
            Assert.Equal(false, Eval($"(function() local ok, v = pcall(function() return LuaHelper.{hidden} end) return ok and v ~= nil end)()"));
    }

    [Fact]
    public void The_log_viewer_opens_from_a_script_even_after_the_player_closed_it()
    {
        Eval("LuaHelper.ShowReporter()");
        Assert.True(LogViewer.isShown);
        // Closes the viewer as a player would, so the second call has to show it again.
        LogViewer.Hide();
        Eval("LuaHelper.ShowReporter()");
        Assert.True(LogViewer.isShown);
    }

    [Fact]
    public void Preferences_go_through_the_hashed_store()
    {
        Eval("(function() LuaHelper.SetBool('sound', true); LuaHelper.SetInt('level', 4); LuaHelper.SetString('name', 'Ann'); LuaHelper.SetFloat('vol', 0.5) end)()");
        Assert.True(Util.GetBool("sound", false));
        // A bool is stored as the text "True", which a change to the format would make unreadable
        // in existing preferences.
        Assert.Equal("True", Util.GetString("sound", ""));
        Assert.Equal(true, Eval("LuaHelper.GetBool('sound', false)"));
        // Lua integers arrive as long and fractions as double, so comparing with a plain int 4
        // would fail.
        Assert.Equal(4L, Eval("LuaHelper.GetInt('level', 0)"));
        Assert.Equal("Ann", Eval("LuaHelper.GetString('name', '')"));
        Assert.Equal(0.5, Eval("LuaHelper.GetFloat('vol', 0)"));
        Eval("LuaHelper.DeleteKey('name')");
        // The fallback differs from the stored "Ann", so getting it back proves that the key was
        // deleted.
        Assert.Equal("gone", Eval("LuaHelper.GetString('name', 'gone')"));
        Assert.Equal(false, Eval("LuaHelper.GetBool('never', false)"));
    }
}
