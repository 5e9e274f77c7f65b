/*
 * Checks which output folders a build accepts and what its clean-up of stale bundles may touch.
 * The tests work in a temporary content tree and use symbolic links to make a path that looks
 * harmless lead elsewhere. Refused builds are checked twice: by their single error, and by the
 * folders being unchanged afterwards. The clean-up test needs two packs, the first to create the
 * folder in which the links are planted and the second to clean it.
 */
using Engine.Tests.Content;
using Packer;

namespace Engine.Tests.Packer;

/// <summary>Where a build may write: never into its own content, a file or a root, and its clean-up never through a link.</summary>
public sealed class PackerFolderTests : EngineTest
{
    readonly TempContent m_content = new();

    public override void Dispose()
    {
        base.Dispose();
        m_content.Dispose();
    }

    /// <summary>
    /// Writes a small set of content files and hands back the same object, so calls can be chained.
    /// A test has to call it before it builds.
    /// </summary>
    TempContent Content() => m_content
        .Write("Boot.scene", """{ "format": "tumble-scene/1", "name": "Boot", "roots": [] }""")
        .Write("res/lua/Main.lua", "print('main')")
        .Write("res/conf/note.txt", "n");

    /// <summary>
    /// Sorted because the file system promises no order. It lists paths only, so it notices added
    /// or removed entries, not changed text.
    /// </summary>
    string[] ContentFiles() => Directory.GetFileSystemEntries(m_content.content, "*", SearchOption.AllDirectories).Order().ToArray();

    public static TheoryData<string, string> RefusedOutputs => new()
    {
        { "content", "is the content folder" },
        { "content/", "is the content folder" },
        { "content/out", "lies inside CONTENT" },
        { "content/res/deep/out", "lies inside CONTENT" },
        { "through-link/out", "lies inside CONTENT" },
        { "plain.txt", "is a file" },
    };

    /// <summary>
    /// The rows name outputs relative to the temporary root. The one through the link lies outside
    /// the content by its text and inside it once the link is followed, so comparing path strings
    /// alone would let it pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedOutputs))]
    public void An_output_inside_the_content_a_file_or_a_root_is_refused_and_nothing_is_written(string output, string message)
    {
        Content();
        File.WriteAllText(Path.Combine(m_content.root, "plain.txt"), "x");
        Directory.CreateSymbolicLink(Path.Combine(m_content.root, "through-link"), m_content.content);
        // Taken after the setup and before the build, so a difference can only come from the
        // build.
        var before = ContentFiles();
        var result = PackBuilder.Build(m_content.content, Path.Combine(m_content.root, output));
        Assert.Contains(message, Assert.Single(result.errors));
        Assert.Equal(before, ContentFiles());
        Assert.Equal("x", File.ReadAllText(Path.Combine(m_content.root, "plain.txt")));
    }

    [Fact]
    public void A_file_system_root_is_never_an_output()
    {
        // Asked of the check alone: a build is never pointed at a real root, even to see it refused.
        Assert.Contains("is a file-system root", PackBuilder.FolderProblem(Content().content, Path.GetPathRoot(m_content.root)!));
        // The counterpart: null means that the folder is accepted, which shows that the check
        // doesn't refuse everything.
        Assert.Null(PackBuilder.FolderProblem(m_content.content, m_content.output));
    }

    [Fact]
    public void Stale_bundles_go_but_the_clean_up_never_follows_a_link()
    {
        Content().Pack();
        var outside = Path.Combine(m_content.root, "elsewhere");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.pakmo"), "not ours");
        // Two kinds of link, since they tempt the clean-up differently: a folder link could be
        // walked into, and a file link carries the bundle extension itself. The stale file beside
        // them is a real one that has to go.
        Directory.CreateSymbolicLink(Path.Combine(m_content.streaming, "linked"), outside);
        File.CreateSymbolicLink(Path.Combine(m_content.streaming, "res", "alias.pakmo"), Path.Combine(outside, "keep.pakmo"));
        File.WriteAllText(Path.Combine(m_content.streaming, "res", "stale.pakmo"), "old build");

        m_content.Pack();
        Assert.False(File.Exists(Path.Combine(m_content.streaming, "res", "stale.pakmo")));
        Assert.Equal("not ours", File.ReadAllText(Path.Combine(outside, "keep.pakmo")));
        // Read through the link, so it holds only if both the folder link and the file behind it
        // are still there.
        Assert.True(File.Exists(Path.Combine(m_content.streaming, "linked", "keep.pakmo")));
    }

    [Fact]
    public void A_streaming_assets_folder_that_is_a_link_is_refused()
    {
        var outside = Path.Combine(m_content.root, "elsewhere");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.pakmo"), "not ours");
        // The output itself is a real folder and only the one inside it is a link, so checking the
        // output path alone wouldn't notice.
        Directory.CreateDirectory(m_content.output);
        Directory.CreateSymbolicLink(m_content.streaming, outside);

        var result = PackBuilder.Build(Content().content, m_content.output);
        Assert.Contains("is a link", Assert.Single(result.errors));
        // The foreign folder holds just the file put there, so the build neither wrote a file into
        // it nor cleaned it.
        Assert.Equal(new[] { "keep.pakmo" }, Directory.GetFiles(outside).Select(Path.GetFileName));
    }
}
