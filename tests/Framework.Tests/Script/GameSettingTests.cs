/*
 * Checks how LuaHelper.GetGameSetting reads the settings file found under Application.dataPath.
 * Each test instance points that path at its own temporary folder, writes JSON there through Write
 * and then queries keys. GameSettings is shared static state, so a path or file change is followed
 * by Reload, and Dispose puts the old path back.
 */
using Engine.Core;

namespace Framework.Tests.Script;

/// <summary>Scripts read the "game" object of the settings file, and nothing else of it.</summary>
public sealed class GameSettingTests : EngineTest
{
    readonly string m_dir = Directory.CreateTempSubdirectory("tumble-settings-").FullName;
    /// <summary>
    /// Taken in a field initializer, which runs before the constructor body overwrites the path.
    /// </summary>
    readonly string m_oldDataPath = Application.dataPath;

    public GameSettingTests()
    {
        Application.dataPath = m_dir;
        GameSettings.Reload();
    }

    void Write(string json)
    {
        File.WriteAllText(Path.Combine(m_dir, GameSettings.FileName), json);
        GameSettings.Reload();
    }

    [Theory]
    [InlineData("server", "127.0.0.1")]
    [InlineData("port", "7777")]
    [InlineData("offline", "false")]
    [InlineData("title", "翻滚")]
    [InlineData("nested", null)]
    [InlineData("list", null)]
    [InlineData("none", null)]
    [InlineData("missing", null)]
    [InlineData("", null)]
    public void Values_of_the_game_object_come_back_as_text(string key, string? expected)
    {
        // Strings, numbers and booleans come back as text, while objects, arrays, null and unknown
        // keys give null.
        Write("""
            { "wireMask": [1, 2], "game": { "server": "127.0.0.1", "port": 7777, "offline": false, "title": "翻滚",
              "nested": { "a": 1 }, "list": [1], "none": null } }
            """);
        Assert.Equal(expected, LuaHelper.GetGameSetting(key));
    }

    [Theory]
    [InlineData("""{ "wireMask": [1, 2], "keywordService": { "signingKey": "00" } }""")]
    [InlineData("""{ "game": "not an object" }""")]
    [InlineData("not json")]
    public void Keys_outside_the_game_object_and_damaged_files_read_as_absent(string json)
    {
        Write(json);
        Assert.Null(LuaHelper.GetGameSetting("wireMask"));
        Assert.Null(LuaHelper.GetGameSetting("keywordService"));
        Assert.Null(LuaHelper.GetGameSetting("signingKey"));
    }

    [Fact]
    public void No_settings_file_reads_as_absent() => Assert.Null(LuaHelper.GetGameSetting("server"));

    public override void Dispose()
    {
        Application.dataPath = m_oldDataPath;
        // Reloaded after the path is restored, so later tests do not see this folder's values.
        GameSettings.Reload();
        Directory.Delete(m_dir, true);
        base.Dispose();
    }
}
