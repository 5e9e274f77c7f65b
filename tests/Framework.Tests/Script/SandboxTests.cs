/*
 * Checks what is deleted from the persistent folder, both by the host at startup and by
 * LuaHelper.DeleteFileOrDirectory. Each test gets its own ScriptGame, fills its persistent folder
 * and then creates the host or calls the helper. The startup tests depend on the stored
 * SandboxVersion, which must be set before Lua.instance is first read. The others check that paths
 * and links leading out of the folder leave the outside files alone.
 */
using Engine.Core;

namespace Framework.Tests.Script;

public sealed class SandboxTests : EngineTest
{
    readonly ScriptGame m_game = new(new Dictionary<string, string> { ["Main.lua"] = ScriptGame.RequiredFunctions });

    public override void Dispose()
    {
        base.Dispose();
        m_game.Dispose();
    }

    /// <summary>
    /// Makes seven entries: the folders bundles, bundles/deep and saves, and four files, three of
    /// them at the top level.
    /// </summary>
    void FillPersistent()
    {
        Directory.CreateDirectory(Path.Combine(m_game.persistent, "bundles", "deep"));
        Directory.CreateDirectory(Path.Combine(m_game.persistent, "saves"));
        File.WriteAllText(Path.Combine(m_game.persistent, "bundles", "deep", "a.pakmo"), "x");
        File.WriteAllText(Path.Combine(m_game.persistent, "one.json"), "{}");
        File.WriteAllText(Path.Combine(m_game.persistent, "two.txt"), "t");
        File.WriteAllText(Path.Combine(m_game.persistent, "three.bin"), "b");
    }

    [Fact]
    public void WithoutAStoredVersionThePersistentFolderIsEmptiedAndCounted()
    {
        FillPersistent();
        var lua = Lua.instance;

        Step();

        Assert.True(Directory.Exists(m_game.persistent));
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_game.persistent));
        // The log counts top-level entries: bundles and saves make 2 folders and the loose files
        // make 3. The folder deep and its file go with bundles and are not counted.
        Assert.Contains((LogType.Log, "删除老版本目录，共计 2 个"), logLines);
        Assert.Contains((LogType.Log, "删除老版本文件，共计 3 个"), logLines);
        Assert.True(lua.initFinish);
    }

    [Fact]
    public void WithTheStoredVersionEqualToTheInnerVersionNothingIsDeleted()
    {
        FillPersistent();
        Util.SetString("SandboxVersion", App.innerVersion);
        // The read itself creates the host; its value is not needed.
        _ = Lua.instance;

        Step();

        Assert.Equal(7, Directory.EnumerateFileSystemEntries(m_game.persistent, "*", SearchOption.AllDirectories).Count());
        Assert.DoesNotContain(logLines, l => l.text.StartsWith("删除老版本", StringComparison.Ordinal));
    }

    [Fact]
    public void DeletingAFileOrNothing()
    {
        var file = Path.Combine(m_game.persistent, "old.txt");
        File.WriteAllText(file, "x");

        LuaHelper.DeleteFileOrDirectory(file);
        // A path that does not exist is accepted without an exception.
        LuaHelper.DeleteFileOrDirectory(Path.Combine(m_game.persistent, "missing"));

        Assert.False(File.Exists(file));
        // The ".." leads to the content folder beside the persistent one, which exists, so the
        // refusal is about location and not absence.
        Assert.Throws<UnauthorizedAccessException>(() => LuaHelper.DeleteFileOrDirectory(Path.Combine(m_game.persistent, "..", "content")));
        Assert.True(Directory.Exists(Path.Combine(m_game.persistent, "..", "content")));
    }

    /// <summary>
    /// A folder outside the persistent one, with a file, that links inside the persistent folder point at:
    /// nothing done inside may touch it.
    /// </summary>
    string Victim()
    {
        var victim = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(m_game.persistent)!, "victim")).FullName;
        File.WriteAllText(Path.Combine(victim, "keep.txt"), "keep");
        return victim;
    }

    [Fact]
    public void LinksInsideThePersistentFolderAreRemovedNeverFollowed()
    {
        var victim = Victim();
        Directory.CreateSymbolicLink(Path.Combine(m_game.persistent, "dirlink"), victim);
        File.CreateSymbolicLink(Path.Combine(m_game.persistent, "filelink"), Path.Combine(victim, "keep.txt"));
        Directory.CreateDirectory(Path.Combine(m_game.persistent, "nested"));
        // A link one level down checks that the recursive delete treats nested links like those at
        // the top.
        Directory.CreateSymbolicLink(Path.Combine(m_game.persistent, "nested", "deeplink"), victim);
        File.WriteAllText(Path.Combine(m_game.persistent, "own.txt"), "x");

        LuaHelper.DeleteFileOrDirectory(m_game.persistent);

        // Enumerating would throw if the folder were gone, so this also shows that the persistent
        // folder itself is kept and just emptied.
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_game.persistent));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(victim, "keep.txt")));
    }

    [Fact]
    public void ALinkNamedDirectlyIsRemovedAndAPathThroughItIsRefused()
    {
        var victim = Victim();
        var link = Path.Combine(m_game.persistent, "dirlink");
        Directory.CreateSymbolicLink(link, victim);

        // As text this path lies inside the persistent folder, so refusing it means the link was
        // noticed. It has to be tried before the next call removes the link.
        Assert.Throws<UnauthorizedAccessException>(() => LuaHelper.DeleteFileOrDirectory(Path.Combine(link, "keep.txt")));
        LuaHelper.DeleteFileOrDirectory(link);

        // Directory.Exists follows links and the target still exists, so false means the link
        // itself is gone.
        Assert.False(Directory.Exists(link));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(victim, "keep.txt")));
    }
}
