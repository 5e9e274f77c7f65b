/*
 * Writes settings files into a temporary game folder and checks that LimitSettings.Apply moves
 * their caps into the static Limits, keeping the default and logging one error where an entry is
 * bad. The folder becomes the engine's data path for the length of a test, and Dispose puts path,
 * settings and limits back because they are shared by the whole process. Two further tests feed
 * bytes that are not valid UTF-8 to the settings and to the game description.
 */
using Engine.Core;

namespace Framework.Tests.Core;

/// <summary>The caps a game sets in its settings file, and what a bad entry does.</summary>
public sealed class LimitSettingsTests : EngineTest
{
    readonly string m_game = Directory.CreateTempSubdirectory("tumble-limits-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this still reads the path from before
    /// the switch.
    /// </summary>
    readonly string m_oldDataPath = Application.dataPath;

    public LimitSettingsTests() => Application.dataPath = m_game;

    /// <summary>
    /// The order counts: the file must be on disk before Reload, and Apply works on the reloaded
    /// settings.
    /// </summary>
    void Settings(string json)
    {
        File.WriteAllText(Path.Combine(m_game, GameSettings.FileName), json);
        GameSettings.Reload();
        LimitSettings.Apply();
    }

    [Fact]
    public void CapsComeFromTheSettingsAndMissingOnesKeepTheirDefaults()
    {
        Settings("""{ "limits": { "netSendBufferBytes": 65536, "webBodyBytes": 2048, "imageMaxWidth": 100 } }""");

        Assert.Equal(65536, Limits.netSendBufferBytes);
        Assert.Equal(2048, Limits.webBodyBytes);
        Assert.Equal(100, Limits.imageMaxWidth);
        Assert.Equal(8192, Limits.imageMaxHeight);
        Assert.Equal(200, Limits.compressionRatio);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The value 1e300 has no fraction but is far beyond any integer type, so it is refused like
    /// text. A ratio of 0 is an integer but lies under the minimum of 2.
    /// </summary>
    [Theory]
    [InlineData("""{ "limits": { "webBodyBytes": "64 MB" } }""", "\"limits.webBodyBytes\" must be a whole number")]
    [InlineData("""{ "limits": { "webBodyBytes": 1e300 } }""", "\"limits.webBodyBytes\" must be a whole number")]
    [InlineData("""{ "limits": { "compressionRatio": 0 } }""", "\"limits.compressionRatio\" must be a whole number from 2")]
    [InlineData("""{ "limits": { "webBody": 5 } }""", "\"limits.webBody\" is not a known cap")]
    [InlineData("""{ "limits": [ 5 ] }""", "\"limits\" must be an object")]
    public void BadEntryIsOneLineNamingTheFileAndTheKeyAndTheDefaultStays(string json, string expected)
    {
        Settings(json);

        var error = Assert.Single(Errors);
        Assert.Contains(expected, error);
        Assert.StartsWith(Path.Combine(m_game, GameSettings.FileName), error);
        Assert.Equal(64 * Limits.Mebibyte, Limits.webBodyBytes);
        Assert.Equal(200, Limits.compressionRatio);
    }

    [Fact]
    public void SettingsWithANameThatIsNotUtf8AreOneLineAndNoSetting()
    {
        // Names are decoded only when read, which once threw out of the boot.
        File.WriteAllBytes(Path.Combine(m_game, GameSettings.FileName), [.. "{\"limits\": {\""u8, 0xF5, .. "\": 1}, \"wireMask\": [1, 2]}"u8]);
        // The byte 0xF5 never occurs in valid UTF-8, so the name holding it cannot be decoded.
        GameSettings.Reload();

        LimitSettings.Apply();

        Assert.Contains("not valid Unicode", Assert.Single(Errors));
        // The wireMask entry is well formed, yet one undecodable name makes the file count as
        // having no settings at all.
        Assert.Null(WireMask.FromSettings(out _));
    }

    [Fact]
    public void AGameDescriptionWithATextThatIsNotUtf8KeepsItsDefaults()
    {
        var file = Path.Combine(m_game, "player.json");
        File.WriteAllBytes(file, [.. "{\"productName\": \""u8, 0xF5, .. "\", \"width\": 100}"u8]);
        var faults = new List<string>();

        var d = Engine.Platform.GameDescription.Read(file, faults.Add);

        Assert.Contains("not valid UTF-8", Assert.Single(faults));
        Assert.Equal("Tumble", d.productName);
    }

    public override void Dispose()
    {
        // The path goes back before Reload, so that the settings are read from the former folder
        // and not from the one about to be deleted.
        Application.dataPath = m_oldDataPath;
        GameSettings.Reload();
        Limits.Reset();
        base.Dispose();
        Directory.Delete(m_game, true);
    }
}
