/*
 * Checks how PathUtil normalises paths, derives storage locations and file URLs from the engine's
 * path settings, and picks between a downloaded and a shipped copy of a file. Each test gets a
 * temporary root with a game folder and a user folder, set as the engine's paths in the
 * constructor. Dispose restores the saved paths and deletes the root. Expected values are built
 * from m_root with forward slashes, so they hold on any platform.
 */
using Engine.Core;

namespace Framework.Tests.Core;

public sealed class PathUtilTests : EngineTest
{
    /// <summary>
    /// Normalised at once, because a temporary path on Windows has backslashes and would not match
    /// the expected texts.
    /// </summary>
    readonly string m_root = PathUtil.GetPath(Directory.CreateTempSubdirectory("tumble-paths-").FullName);
    /// <summary>
    /// Captured by the field initialiser, before the constructor body overwrites the three paths.
    /// </summary>
    readonly (string data, string streaming, string persistent) m_saved =
        (Application.dataPath, Application.streamingAssetsPath, Application.persistentDataPath);

    public PathUtilTests()
    {
        Application.dataPath = m_root + "/game/Assets";
        Application.streamingAssetsPath = m_root + "/game/StreamingAssets";
        Application.persistentDataPath = m_root + "/user/persistent";
    }

    public override void Dispose()
    {
        (Application.dataPath, Application.streamingAssetsPath, Application.persistentDataPath) = m_saved;
        Directory.Delete(m_root, true);
        base.Dispose();
    }

    /// <summary>
    /// Only the file's existence matters to the lookup, so the content is arbitrary; missing parent
    /// folders are made first.
    /// </summary>
    static void Touch(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
    }

    /// <summary>
    /// Every backslash is replaced one for one: a doubled one becomes "//" and is not collapsed.
    /// </summary>
    [Theory]
    [InlineData(@"C:\game\Assets\a.png", "C:/game/Assets/a.png")]
    [InlineData(@"a\\b/c", "a//b/c")]
    [InlineData("already/forward", "already/forward")]
    public void GetPathTurnsBackslashesIntoSlashes(string path, string expected) =>
        Assert.Equal(expected, PathUtil.GetPath(path));

    [Fact]
    public void StorageLocationsAndDocumentsFollowTheEngine()
    {
        // Set with backslashes on purpose, to show that the location is normalised when it is
        // read.
        Application.persistentDataPath = m_root + @"\user\persistent";
        Assert.Equal(m_root + "/user/persistent", PathUtil.persistentDataPath);
        Assert.Equal(m_root + "/game/ServerData/Android", PathUtil.serverDataPath);
        Assert.Equal(m_root + "/game/Assets/Manifest.json", PathUtil.manifestConfigPath);
        Assert.Equal(m_root + "/game/Assets/ManifestMapping.json", PathUtil.manifestMappingConfigPath);
        Assert.Equal("Assets/LaunchConfig.asset", PathUtil.versionConfigPath);
    }

    [Fact]
    public void FileUrlsHaveExactlyThreeSlashesAndATrailingOne()
    {
        Assert.Equal("file:///" + m_root.TrimStart('/') + "/user/persistent/", PathUtil.persistentDataUrl);
        Assert.Equal("file:///" + m_root.TrimStart('/') + "/game/StreamingAssets/", PathUtil.streamingAssetsUrl);
        var uri = new Uri(PathUtil.persistentDataUrl);
        Assert.True(uri.IsFile);
        Assert.False(uri.IsUnc);
        // GetFullPath brings the expected path to the platform's own separators, which LocalPath
        // uses as well.
        Assert.Equal(Path.GetFullPath(m_root + "/user/persistent/"), uri.LocalPath);
    }

    /// <summary>
    /// "httpfoo" is no real address, but it passes unchanged because the text starts with "http".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/assets/a.pakmo")]
    [InlineData("https://127.0.0.1/x")]
    [InlineData("httpfoo")]
    public void RemoteAddressesAreLeftAsTheyAre(string url) => Assert.Equal(url, PathUtil.GetRealUrl(url));

    [Fact]
    public void TheDownloadedCopyWinsOverTheShippedOne()
    {
        // main.pakmo exists in both places and login.pakmo only in the shipped folder, so the two
        // lookups below must end in different roots. A leading "assets/" is dropped from the
        // request, and a path without it works too.
        Touch(m_root + "/game/StreamingAssets/res/lua/main.pakmo");
        Touch(m_root + "/game/StreamingAssets/res/ui/login.pakmo");
        Touch(m_root + "/user/persistent/res/lua/main.pakmo");

        Assert.Equal(m_root + "/user/persistent/res/lua/main.pakmo", PathUtil.GetRealUrl("assets/res/lua/main.pakmo"));
        Assert.Equal(m_root + "/game/StreamingAssets/res/ui/login.pakmo", PathUtil.GetRealUrl("res/ui/login.pakmo"));
        // A file found nowhere still resolves to where the shipped copy would be.
        Assert.Equal(m_root + "/game/StreamingAssets/res/none.pakmo", PathUtil.GetRealUrl("assets/res/none.pakmo"));
    }

    /// <summary>
    /// Only the last dot splits the name, so "file.tar.gz" gives "file.tar" and ".gz". A path
    /// ending in a slash has no name, and its three parts are empty.
    /// </summary>
    [Theory]
    [InlineData("dir/file.tar.gz", "file.tar.gz", "file.tar", ".gz")]
    [InlineData("dir/noext", "noext", "noext", "")]
    [InlineData("file.png", "file.png", "file", ".png")]
    [InlineData("dir/", "", "", "")]
    public void FileNamePartsAreTakenFromTheLastSeparator(string path, string name, string stem, string extension)
    {
        Assert.Equal(name, PathUtil.GetPathName(path));
        Assert.Equal(stem, PathUtil.GetFileNameWithoutExtension(path));
        Assert.Equal(extension, PathUtil.GetExtension(path));
    }

    /// <summary>
    /// GetPath is applied to the result so that the expected text does not depend on the separator
    /// Combine inserts.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a/b")]
    [InlineData("a", "/abs", "/abs")]
    public void CombineJoinsWithOneSeparatorAndAnAbsoluteSecondPartWins(string a, string b, string expected) =>
        Assert.Equal(expected, PathUtil.GetPath(PathUtil.Combine(a, b)));
}
