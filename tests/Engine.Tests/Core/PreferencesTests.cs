/*
 * Checks that preferences survive a save and reopen, and that interrupted saves and damaged files
 * cost no more than they must. Each test works on prefs.json in a temporary directory of its own.
 * Opening the store again reads it from disk and drops unsaved values, so Save followed by Open
 * shows what was really stored. AtomicFile.beforeReplace lets a test step in between the writing
 * of the temporary file and the replacing of the store.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class PreferencesTests : EngineTest
{
    readonly string m_dir = Directory.CreateTempSubdirectory("tumble-prefs-").FullName;
    /// <summary>
    /// This property hides the File class inside the tests, so file calls are written out as
    /// System.IO.File.
    /// </summary>
    string File => Path.Combine(m_dir, "prefs.json");

    public override void Dispose()
    {
        // The hook is static: left in place after a failed assertion, it would throw in the saves
        // of later tests.
        AtomicFile.beforeReplace = null;
        Preferences.Open(null);
        Directory.Delete(m_dir, true);
        base.Dispose();
    }

    [Fact]
    public void ValuesSurviveSaveAndReopenWithTheirKinds()
    {
        Preferences.Open(File);
        Preferences.SetString("text", "héllo 世界");
        Preferences.SetInt("int", -7);
        Preferences.SetFloat("float", 2.5f);
        Preferences.Save();

        Preferences.Open(File);
        Assert.Equal("héllo 世界", Preferences.GetString("text"));
        Assert.Equal(-7, Preferences.GetInt("int"));
        Assert.Equal(2.5f, Preferences.GetFloat("float"));
        // A value read as another kind gives the default.
        Assert.Equal(42, Preferences.GetInt("text", 42));
        Assert.Equal("none", Preferences.GetString("missing", "none"));
    }

    [Fact]
    public void DeletedKeysStayDeletedAfterSave()
    {
        Preferences.Open(File);
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.DeleteKey("a");
        Preferences.Save();
        Preferences.Open(File);
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));

        Preferences.DeleteAll();
        Preferences.Save();
        Preferences.Open(File);
        Assert.False(Preferences.HasKey("b"));
    }

    [Fact]
    public void ACrashBetweenWritingAndReplacingLeavesTheOldStoreWhole()
    {
        Preferences.Open(File);
        Preferences.SetString("state", "old");
        Preferences.Save();

        Preferences.SetString("state", "new");
        Preferences.SetInt("extra", 1);
        // The exception stands for a process that dies when the temporary file is written but the
        // store not yet replaced. It passes out through Save, which the next line relies on.
        AtomicFile.beforeReplace = _ => throw new IOException("process killed");
        Assert.Throws<IOException>(Preferences.Save);
        AtomicFile.beforeReplace = null;

        Preferences.Open(File);
        Assert.Equal("old", Preferences.GetString("state"));
        Assert.False(Preferences.HasKey("extra"));
        // A left-over temporary file is not reported as damage.
        Assert.Empty(Errors);

        // The left-over temporary file does not stand in the way of the next save.
        Preferences.SetString("state", "newer");
        Preferences.Save();
        Preferences.Open(File);
        Assert.Equal("newer", Preferences.GetString("state"));
    }

    [Fact]
    public void TheTemporaryFileIsCompleteWhenItReplacesTheStore()
    {
        Preferences.Open(File);
        // Long enough that text not yet flushed when the hook runs would show up as a shorter
        // copy.
        Preferences.SetString("k", new string('x', 100_000));
        string? written = null;
        AtomicFile.beforeReplace = tmp => written = System.IO.File.ReadAllText(tmp);
        Preferences.Save();
        Assert.Equal(written, System.IO.File.ReadAllText(File));
        Assert.Equal(m_dir, Path.GetDirectoryName(Path.GetFullPath(File)));
    }

    /// <summary>
    /// The cases cover text that is cut off or empty, a root or entries of the wrong type, an
    /// unknown kind, a missing value or one that doesn't fit its kind, a key given twice, and 1e20,
    /// which is far beyond the int maximum of 2147483647. In each the whole store counts as
    /// damaged, not just the bad entry.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("{\"entries\": 5}")]
    [InlineData("{\"entries\": {\"k\": {\"t\": \"x\", \"v\": 1}}}")]
    [InlineData("{\"entries\": {\"k\": {\"t\": \"i\", \"v\": \"abc\"}}}")]
    [InlineData("{\"entries\": {\"k\": {\"t\": \"i\"}}}")]
    [InlineData("{\"format\": \"tumble-preferences/1\", \"entries\": {\"a\": {\"t\": \"s\", \"v\": \"1\"}")]
    [InlineData("{\"entries\": {\"k\": {\"t\": \"s\", \"v\": \"1\"}, \"k\": {\"t\": \"s\", \"v\": \"2\"}}}")]
    [InlineData("{\"entries\": {\"k\": {\"t\": \"i\", \"v\": 1e20}}}")]
    [InlineData("{\"entries\": {\"k\": {\"t\": \"s\", \"v\": [1]}}}")]
    public void ADamagedFileIsReadAsEmptyWithAnErrorNamingIt(string content)
    {
        System.IO.File.WriteAllText(File, content);
        Preferences.Open(File);
        Assert.False(Preferences.HasKey("k"));
        // The cut-off case has an "a" entry that looks complete, and even that must not be kept.
        Assert.False(Preferences.HasKey("a"));
        var error = Assert.Single(Errors);
        Assert.Contains(File, error);
        // The damaged text is kept beside the store, so the next save cannot destroy it.
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".damaged"));

        // The store works again from empty and the next save replaces the damaged file.
        Preferences.SetInt("k", 3);
        Preferences.Save();
        Preferences.Open(File);
        Assert.Equal(3, Preferences.GetInt("k"));
    }

    [Fact]
    public void ADamagedFileGoesToTheFirstFreeNameWhenEarlierOnesAreTaken()
    {
        System.IO.File.WriteAllText(File, "{ damaged");
        // A directory counts as a taken name too. With ".damaged" a directory and ".damaged.1" a
        // file, the next free name is ".damaged.2".
        Directory.CreateDirectory(File + ".damaged");
        System.IO.File.WriteAllText(File + ".damaged.1", "an older damaged store");

        Preferences.Open(File);

        Assert.Contains(File + ".damaged.2", Assert.Single(Errors));
        Assert.Equal("{ damaged", System.IO.File.ReadAllText(File + ".damaged.2"));
        Assert.Equal("an older damaged store", System.IO.File.ReadAllText(File + ".damaged.1"));
        Preferences.SetInt("k", 1);
        Preferences.Save();
    }

    [Fact]
    public void TemporaryFilesOfInterruptedSavesAreRemovedAtOpen()
    {
        var stale = new[] { ".prefs.json.4242.tmp", ".prefs.json.17.tmp" }.Select(n => Path.Combine(m_dir, n)).ToArray();
        foreach (var f in stale) System.IO.File.WriteAllText(f, "half a store");
        // Differs from the stale names only in the store it belongs to, so a clean-up that took
        // every .tmp file would delete it and fail.
        var unrelated = Path.Combine(m_dir, ".other.json.4242.tmp");
        System.IO.File.WriteAllText(unrelated, "not ours");

        Preferences.Open(File);

        Assert.All(stale, f => Assert.False(System.IO.File.Exists(f)));
        Assert.True(System.IO.File.Exists(unrelated));
        Assert.Empty(Errors);
    }
}
