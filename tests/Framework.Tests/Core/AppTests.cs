/*
 * Checks the static App settings: how a launch record is taken in by Init, how a JSON version
 * document changes them through Update, and which values are computed when read. App keeps its
 * state between tests, so the constructor runs Init and then Update to give each test the same
 * start. Tests then call Init or Update again, or set properties, and read the result back through
 * App, the record or the captured log lines.
 */
using System.Text.Json;
using Engine.Core;

namespace Framework.Tests.Core;

public sealed class AppTests : EngineTest
{
    /// <summary>
    /// Builds a new record on each call, because App writes later changes into the record it was
    /// given; a shared one would carry them into other tests. abMode is left unset so that Init can
    /// be seen to turn it on.
    /// </summary>
    static AppInfo Record(Debugger.LogLevel level = Debugger.LogLevel.Log) => new()
    {
        url = "http://127.0.0.1:8/launch",
        assetVersion = "3",
        logLevel = level,
        channel = "test",
        scriptingDefineSymbols = "A;B",
        openGuide = true,
    };

    public AppTests()
    {
        App.Init(Record());
        // All three keys are given as empty strings because an absent key keeps its value, so "{}"
        // would let the preceding test's values through.
        App.Update("""{ "assetDir": "", "upgradeContent": "", "newVersionDownloadUrl": "" }""");
    }

    [Fact]
    public void InitForcesBundleModeAndCopiesTheUrlToTheAddress()
    {
        var record = Record();
        App.Init(record);
        Assert.True(record.abMode);
        Assert.True(App.abMode);
        Assert.True(App.abLua);
        Assert.Equal("http://127.0.0.1:8/launch", App.address);
        Assert.Equal("3", App.assetVersion);
        Assert.Equal("test", App.channel);
        Assert.Equal("A;B", App.scriptingDefineSymbols);
        Assert.True(App.openGuide);
        Assert.False(App.openUpdate);

        // The address is a copy: later changes of url leave it.
        App.url = "http://127.0.0.1:9/";
        // App holds the record itself, so setting App.url shows up in it, while the address keeps
        // the text taken during Init.
        Assert.Equal("http://127.0.0.1:9/", record.url);
        Assert.Equal("http://127.0.0.1:8/launch", App.address);
        App.assetVersion = "4";
        Assert.Equal("4", record.assetVersion);
    }

    /// <summary>
    /// Values that are not strings are stored as their JSON text: 12 becomes "12" and true becomes
    /// "true", not .NET's "True". Unknown keys are ignored, and so is "address", which stays as
    /// Init set it.
    /// </summary>
    [Theory]
    [InlineData("""{ "assetDir": "v7", "address": "http://elsewhere/" }""", "v7", "", "")]
    [InlineData("""{ "assetDir": 12 }""", "12", "", "")]
    [InlineData("""{ "upgradeContent": "fixes", "newVersionDownloadUrl": "http://127.0.0.1/app.apk", "other": 1 }""", "", "fixes", "http://127.0.0.1/app.apk")]
    [InlineData("""{ "assetDir": 1.5, "upgradeContent": true }""", "1.5", "true", "")]
    [InlineData("{}", "", "", "")]
    public void TheVersionDocumentSetsTheKeysItHolds(string json, string assetDir, string content, string download)
    {
        App.Update(json);
        Assert.Equal(assetDir, App.assetDir);
        Assert.Equal(content, App.newVersionContent);
        Assert.Equal(download, App.newVersionDownloadUrl);
        Assert.Equal("http://127.0.0.1:8/launch", App.address);
    }

    [Fact]
    public void AbsentKeysKeepTheirValues()
    {
        App.Update("""{ "assetDir": "v1", "upgradeContent": "c" }""");
        App.Update("""{ "newVersionDownloadUrl": "d" }""");
        Assert.Equal("v1", App.assetDir);
        Assert.Equal("c", App.newVersionContent);
        Assert.Equal("d", App.newVersionDownloadUrl);
    }

    /// <summary>
    /// The last case is cut off after a complete assetDir pair, so "v9" could already have been
    /// stored by code that assigns while it reads. Keeping "kept" requires the whole document to be
    /// parsed first.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("not json")]
    [InlineData("{ \"assetDir\": \"v9\"")]
    public void AVersionDocumentThatIsNotAnObjectFailsBeforeAnythingChanges(string json)
    {
        App.Update("""{ "assetDir": "kept" }""");
        // ThrowsAny also accepts subclasses; the JSON parser throws a type derived from
        // JsonException for malformed text.
        Assert.ThrowsAny<JsonException>(() => App.Update(json));
        Assert.Equal("kept", App.assetDir);
    }

    [Fact]
    public void TheTokenFallsBackToTheDeviceIdentifierWhileEmpty()
    {
        // Clears the cached identifier too, so the token has to go all the way down to the
        // device's own value.
        App.deviceUniqueIdentifier = "";
        App.token = "";
        Assert.Equal(Device.uniqueIdentifier, App.token);
        Assert.Contains(logLines, l => l.type == LogType.Log && l.text == "设备唯一ID： " + Device.uniqueIdentifier);

        App.token = "session";
        Assert.Equal("session", App.token);
        // A blank token counts as empty, so white space also brings the fallback back.
        App.token = " ";
        Assert.Equal(Device.uniqueIdentifier, App.token);
    }

    [Fact]
    public void TheDeviceIdentifierIsCachedAndLoggedOnEveryRead()
    {
        App.deviceUniqueIdentifier = "from-platform";
        _ = App.deviceUniqueIdentifier;
        _ = App.deviceUniqueIdentifier;
        Assert.Equal(2, logLines.Count(l => l.text == "设备唯一ID： from-platform"));
    }

    /// <summary>
    /// Exactly 32 characters are cut into groups of 8, 4, 4, 4 and 12. With 31 or 33 characters the
    /// result is empty, not a partly grouped text.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "01234567-89ab-cdef-0123-456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcde", "")]
    [InlineData("0123456789abcdef0123456789abcdef0", "")]
    [InlineData("short", "")]
    public void TheDeviceIdIsTheIdentifierInGroups(string identifier, string expected)
    {
        App.deviceUniqueIdentifier = identifier;
        Assert.Equal(expected, App.deviceId);
        Assert.Equal(expected, Util.GetDeviceUniqueIdentifier());
    }

    [Theory]
    [InlineData(Debugger.LogLevel.Log, true)]
    [InlineData(Debugger.LogLevel.Warning, true)]
    [InlineData(Debugger.LogLevel.Assert, true)]
    [InlineData(Debugger.LogLevel.Exception, true)]
    [InlineData(Debugger.LogLevel.Error, true)]
    [InlineData(Debugger.LogLevel.None, false)]
    public void TheLogIsEnabledForEveryLevelButNone(Debugger.LogLevel level, bool enabled)
    {
        App.Init(Record(level));
        Assert.Equal(level, App.logLevel);
        Assert.Equal(enabled, App.logEnabled);
    }

    [Fact]
    public void EngineFactsComeFromTheEngine()
    {
        Assert.Equal(Application.productName, App.productName);
        Assert.Equal(Application.version, App.version);
        Assert.Equal(Application.version, App.innerVersion);
        Assert.Equal(Application.platform, App.platform);
        Assert.Equal("Android", App.platformTag);
        Assert.Equal(Device.model, App.deviceBrand);
        Assert.InRange(App.networkState, 0, 2);
    }
}
