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
        Assert.Contains((LogType.Log, "删除老版本目录，共计 2 个"), logLines);
        Assert.Contains((LogType.Log, "删除老版本文件，共计 3 个"), logLines);
        Assert.True(lua.initFinish);
    }

    [Fact]
    public void WithTheStoredVersionEqualToTheInnerVersionNothingIsDeleted()
    {
        FillPersistent();
        Util.SetString("SandboxVersion", App.innerVersion);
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
        LuaHelper.DeleteFileOrDirectory(Path.Combine(m_game.persistent, "missing"));

        Assert.False(File.Exists(file));
        Assert.Throws<UnauthorizedAccessException>(() => LuaHelper.DeleteFileOrDirectory(Path.Combine(m_game.persistent, "..", "content")));
        Assert.True(Directory.Exists(Path.Combine(m_game.persistent, "..", "content")));
    }
}
