/*
 * Checks the Util helpers: file writing, MD5 digests, preferences stored under hashed keys, byte
 * and text complementing, random identifiers and time. The constructor points the persistent data
 * folder at a temporary directory, where the files and the preference store go. Preference tests
 * must call Preferences.Open first, and time tests replace the g_utcNow delegate. These are all
 * static, so Dispose puts them back before the next test.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Framework.Tests.Core;

public sealed class UtilTests : EngineTest
{
    readonly string m_dir = Directory.CreateTempSubdirectory("tumble-util-").FullName;
    /// <summary>
    /// Read by the initialiser, before the constructor body redirects the folder.
    /// </summary>
    readonly string m_savedPersistent = Application.persistentDataPath;
    string PrefsFile => Path.Combine(m_dir, "prefs.json");

    // Script-reachable file operations only work inside the persistent data folder.
    public UtilTests() => Application.persistentDataPath = m_dir;

    public override void Dispose()
    {
        Application.persistentDataPath = m_savedPersistent;
        Util.g_utcNow = static () => DateTime.UtcNow;
        // Leaves the test's preference file before its folder is deleted.
        Preferences.Open(null);
        Directory.Delete(m_dir, true);
        base.Dispose();
    }

    [Fact]
    public void WriteAllBytesMakesTheFoldersAndReplacesAnOlderLongerFile()
    {
        var path = Path.Combine(m_dir, "a", "b", "c.bin");
        Util.WriteAllBytes(path, new byte[100]);
        // Three bytes over a hundred: writing without truncation would leave 97 old bytes at the
        // end.
        Util.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        // Only the target may remain in the folder, with no temporary file beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void WriteAllTextWritesUtf8WithoutAByteOrderMark()
    {
        var path = Path.Combine(m_dir, "new", "t.txt");
        Util.WriteAllText(path, "存档 ok");
        // Compares the raw bytes, because reading the file as text would silently skip a byte
        // order mark.
        Assert.Equal(Encoding.UTF8.GetBytes("存档 ok"), File.ReadAllBytes(path));
    }

    /// <summary>
    /// An empty file still has a digest, the MD5 of zero bytes, whereas a missing file gives an
    /// empty text. The Chinese sample ties the result to the UTF-8 form of the content.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("存档", "cb8123bcda98541971a4677ef6262c93")]
    public void TheDigestOfAFileIsThatOfItsContent(string content, string expected)
    {
        var path = Path.Combine(m_dir, "f.txt");
        Util.WriteAllText(path, content);
        Assert.Equal(expected, Util.GetMD5(path));
        Assert.Equal(expected, Util.GetMD5(Encoding.UTF8.GetBytes(content)));
    }

    [Fact]
    public void TheDigestOfAMissingFileIsEmpty() => Assert.Equal("", Util.GetMD5(Path.Combine(m_dir, "missing")));

    [Fact]
    public void ADigestFailureCarriesOnlyTheFirstMessage()
    {
        // Throws demands exactly Exception, so the original type is not passed on; its message
        // survives but there is no inner exception to inspect.
        var e = Assert.Throws<Exception>(() => Util.GetMD5((byte[])null!));
        Assert.Null(e.InnerException);
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    /// <summary>
    /// A null expectation means that only the form is checked, 32 lower-case hex digits. Empty text
    /// gives an empty digest here, unlike the empty file.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("SandboxVersion", null)]
    public void TextDigestsAreEmptyForEmptyTextAndLowerCaseHexOtherwise(string text, string? expected)
    {
        var digest = Util.GetTextMD5(text);
        if (expected != null) Assert.Equal(expected, digest);
        else Assert.Matches("^[0-9a-f]{32}$", digest);
    }

    [Fact]
    public void PreferencesAreStoredUnderHashedKeys()
    {
        Preferences.Open(PrefsFile);
        Util.SetString(Const.SANDBOX_VERSION, "1.0.0");
        Util.SetInt("coins", 12);
        Util.SetFloat("volume", 0.5f);
        Util.SetBool("music", true);
        // Saved first, because the checks that follow read the file itself.
        Util.Save();

        var entries = (JsonObject)JsonNode.Parse(File.ReadAllText(PrefsFile))!["entries"]!;
        var keys = entries.Select(e => e.Key).ToHashSet();
        Assert.Equal(new[] { "SandboxVersion", "coins", "volume", "music" }.Select(Util.GetTextMD5).ToHashSet(), keys);
        Assert.DoesNotContain("SandboxVersion", File.ReadAllText(PrefsFile));

        // Opened again so that the values must come from the file and not from memory.
        Preferences.Open(PrefsFile);
        Assert.Equal("1.0.0", Util.GetString(Const.SANDBOX_VERSION, ""));
        Assert.Equal(12, Util.GetInt("coins", 0));
        Assert.Equal(0.5f, Util.GetFloat("volume", 0f));
        Assert.True(Util.GetBool("music", false));
        // The plain and the hashed forms of a name never meet.
        Assert.Equal("none", Preferences.GetString("SandboxVersion", "none"));
        // Util hashes whatever key it is given, so passing the digest looks up the digest of the
        // digest and finds nothing.
        Assert.Equal("none", Util.GetString(Util.GetTextMD5("SandboxVersion"), "none"));
    }

    /// <summary>
    /// The comparison is case-sensitive against "True", so "true" and "yes" read as false. The
    /// default counts only when nothing is stored, which the null rows stand for; any stored text
    /// overrides it.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData("True", false, true)]
    [InlineData("False", true, false)]
    [InlineData("true", true, false)]
    [InlineData("yes", true, false)]
    [InlineData("", true, false)]
    public void GetBoolIsTrueExactlyWhenTheStoredTextIsTrue(string? stored, bool defaultValue, bool expected)
    {
        Preferences.Open(PrefsFile);
        if (stored != null) Util.SetString("flag", stored);
        Assert.Equal(expected, Util.GetBool("flag", defaultValue));
    }

    [Fact]
    public void SetBoolStoresTheTexts()
    {
        Preferences.Open(PrefsFile);
        Util.SetBool("flag", false);
        // The stored text is "False" with a capital, the form GetBool compares against.
        Assert.Equal("False", Util.GetString("flag", ""));
        Assert.False(Util.GetBool("flag", true));
        Util.SetBool("flag", true);
        Assert.Equal("True", Util.GetString("flag", ""));
    }

    [Fact]
    public void DeletingKeysGoesThroughTheirDigests()
    {
        Preferences.Open(PrefsFile);
        Util.SetInt("a", 1);
        Util.SetInt("b", 2);
        Util.DeleteKey("a");
        Assert.Equal(-1, Util.GetInt("a", -1));
        // Deleting one key must leave its neighbour alone.
        Assert.Equal(2, Util.GetInt("b", -1));
        Util.DeleteAll();
        Assert.Equal(-1, Util.GetInt("b", -1));
    }

    [Fact]
    public void ComplementingBytesTwiceRestoresThemInPlace()
    {
        var bytes = new byte[] { 0, 1, 127, 128, 255 };
        var same = Util.SimpleEncrypt(bytes);
        // The caller's own array is changed and returned, so whoever still needs the old bytes
        // must copy them first.
        Assert.Same(bytes, same);
        // Each byte b becomes 255 - b, for example 1 becomes 254; doing it a second time gives b
        // back.
        Assert.Equal(new byte[] { 255, 254, 128, 127, 0 }, bytes);
        Util.SimpleDecrypt(bytes);
        Assert.Equal(new byte[] { 0, 1, 127, 128, 255 }, bytes);
    }

    /// <summary>
    /// Complementing U+2600 gives 0xFFFF - 0x2600 = 0xD9FF, a high surrogate with no partner, which
    /// does not survive the round trip. The same arithmetic puts units from U+2000 to U+27FF in the
    /// surrogate range; the other samples stay outside it.
    /// </summary>
    [Theory]
    [InlineData("print('hi') -- 你好", true)]
    [InlineData("", true)]
    [InlineData("sun \u2600", false)]
    public void ComplementingTextRoundTripsExceptUnitsThatBecomeLoneSurrogates(string text, bool restored)
    {
        var scrambled = Util.SimpleEncrypt(text);
        if (text.Length > 0) Assert.NotEqual(text, scrambled);
        Assert.Equal(restored, Util.SimpleDecrypt(scrambled) == text);
    }

    /// <summary>
    /// Works on 16-bit units, not bytes: "a" is 0x0061, and 0xFFFF - 0x0061 = 0xFF9E.
    /// </summary>
    [Fact]
    public void ComplementedTextComplementsEachUnit() =>
        Assert.Equal("\uFF9E", Util.SimpleEncrypt("a"));

    [Fact]
    public void RandomIdentifiersAre32LowerCaseHexDigits()
    {
        var a = Util.Get32Random();
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.NotEqual(a, Util.Get32Random());
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 10.999 s still counts as 10. The last row is 19723 days
    /// of 86400 s.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:10Z", 10)]
    [InlineData("1970-01-01T00:00:10.999Z", 10)]
    [InlineData("1970-01-01T00:00:00Z", 0)]
    [InlineData("2024-01-01T00:00:00Z", 1704067200)]
    public void NowCountsWholeSecondsSince1970(string utc, int expected)
    {
        // AdjustToUniversal keeps the parsed moment in UTC; by default Parse would turn a text
        // ending in "Z" into local time and shift the result by the machine's offset.
        Util.g_utcNow = () => DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.Equal(expected, Util.Now());
    }

    [Fact]
    public void DateNowIsTheFixedMomentInLocalTime()
    {
        var moment = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        Util.g_utcNow = () => moment;
        Assert.Equal(moment.ToLocalTime(), Util.DateNow());
        // Checked separately because comparing two DateTime values ignores their Kind.
        Assert.Equal(DateTimeKind.Local, Util.DateNow().Kind);
    }

    /// <summary>
    /// The empty element adds nothing and leaves no gap.
    /// </summary>
    [Fact]
    public void GetStringBuilderJoinsWithoutSeparator() =>
        Assert.Equal("ab1", Util.GetStringBuilder(new[] { "a", "", "b", "1" }));
}
