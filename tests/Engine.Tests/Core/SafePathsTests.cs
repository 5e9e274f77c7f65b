/*
 * Checks how SafePaths turns names into single folder names, resolves links, tests whether a path
 * lies inside a root and recognises plain files. The file tests build real links and a named pipe
 * in a temporary directory, which Dispose removes, so they need a Unix-like system.
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Resolved paths and folder names made from outside input.</summary>
public sealed class SafePathsTests : IDisposable
{
    /// <summary>
    /// Resolved at once, because the system's temporary directory can itself lie behind a link and
    /// the tests compare with resolved paths.
    /// </summary>
    readonly string m_dir = SafePaths.Resolve(Directory.CreateTempSubdirectory("tumble-paths-").FullName);

    public void Dispose() => Directory.Delete(m_dir, true);

    /// <summary>
    /// A name of dots only has each dot replaced, since it would be a step in a path. In
    /// "../../etc" replacing the separators is enough, so its dots stay. Empty and blank names
    /// become "_", so there is always a folder name.
    /// </summary>
    [Theory]
    [InlineData("..", "__")]
    [InlineData(".", "_")]
    [InlineData("", "_")]
    [InlineData("   ", "_")]
    [InlineData("a/b", "a_b")]
    [InlineData("a\\b", "a_b")]
    [InlineData("../../etc", ".._.._etc")]
    [InlineData("line\nbreak", "line_break")]
    [InlineData("My Game 方块", "My Game 方块")]
    [InlineData("v1.2", "v1.2")]
    public void ProductNameBecomesOneFolderNameThatStaysPut(string name, string expected)
    {
        var segment = SafePaths.Segment(name);

        Assert.Equal(expected, segment);
        // GetFullPath removes "." and ".." steps, so an unchanged path shows that the segment
        // holds none.
        Assert.Equal(Path.Combine(m_dir, segment), Path.GetFullPath(Path.Combine(m_dir, segment)));
        Assert.Equal(m_dir, Path.GetDirectoryName(Path.GetFullPath(Path.Combine(m_dir, segment))));
    }

    [Fact]
    public void ResolveFollowsLinksAlongThePathAndTheirParentSteps()
    {
        var real = Directory.CreateDirectory(Path.Combine(m_dir, "real", "deep")).FullName;
        Directory.CreateSymbolicLink(Path.Combine(m_dir, "abs"), real);
        // A relative target counts from the directory that holds the link, here m_dir.
        Directory.CreateSymbolicLink(Path.Combine(m_dir, "rel"), "real/deep");
        // ".." after a link steps out of where the link leads, not out of where the link lives.
        Directory.CreateSymbolicLink(Path.Combine(m_dir, "real", "up"), "deep/..");

        Assert.Equal(Path.Combine(real, "x.txt"), SafePaths.Resolve(Path.Combine(m_dir, "abs", "x.txt")));
        Assert.Equal(real, SafePaths.Resolve(Path.Combine(m_dir, "rel")));
        // "rel" leads to real/deep, so its parent is real. Shortening the text first would wrongly
        // give m_dir.
        Assert.Equal(Path.Combine(m_dir, "real"), SafePaths.Resolve(Path.Combine(m_dir, "rel", "..")));
        Assert.Equal(Path.Combine(m_dir, "real", "deep"), SafePaths.Resolve(Path.Combine(m_dir, "real", "up", "deep")));
        // "abs/.." resolves to real, which lies above real/deep and so is not inside it.
        Assert.False(SafePaths.IsInside(Path.Combine(m_dir, "real", "deep"), SafePaths.Resolve(Path.Combine(m_dir, "abs", ".."))));
    }

    [Fact]
    public void ACircleOfLinksIsAnError()
    {
        // The target doesn't exist yet, which a symbolic link allows. The next line closes the
        // circle.
        File.CreateSymbolicLink(Path.Combine(m_dir, "a"), Path.Combine(m_dir, "b"));
        File.CreateSymbolicLink(Path.Combine(m_dir, "b"), Path.Combine(m_dir, "a"));

        Assert.Throws<IOException>(() => SafePaths.Resolve(Path.Combine(m_dir, "a", "x")));
    }

    /// <summary>
    /// "/rx" begins with the same text as "/r" but is a sibling, so comparing prefixes is not
    /// enough. "..a" is an ordinary name, not a step upwards.
    /// </summary>
    [Theory]
    [InlineData("/r", "/r", true)]
    [InlineData("/r", "/r/a/b", true)]
    [InlineData("/r", "/r/..a", true)]
    [InlineData("/r", "/rx", false)]
    [InlineData("/r", "/", false)]
    [InlineData("/r/a", "/r", false)]
    public void InsideMeansTheRootOrBelowIt(string root, string path, bool inside) =>
        Assert.Equal(inside, SafePaths.IsInside(root, path));

    [Fact]
    public void OnlyPlainFilesAreRegularFiles()
    {
        var file = Path.Combine(m_dir, "f.txt");
        File.WriteAllText(file, "x");
        File.CreateSymbolicLink(Path.Combine(m_dir, "link"), file);
        // Needs mkfifo on the path. The wait makes sure the pipe exists before it is checked.
        System.Diagnostics.Process.Start("mkfifo", Path.Combine(m_dir, "fifo")).WaitForExit();

        Assert.True(SafePaths.IsRegularFile(file));
        // The link itself is judged, not the plain file it leads to.
        Assert.False(SafePaths.IsRegularFile(Path.Combine(m_dir, "link")));
        Assert.False(SafePaths.IsRegularFile(Path.Combine(m_dir, "fifo")));
        Assert.False(SafePaths.IsRegularFile(m_dir));
        Assert.False(SafePaths.IsRegularFile("/dev/null"));
        Assert.False(SafePaths.IsRegularFile(Path.Combine(m_dir, "missing")));
    }
}
