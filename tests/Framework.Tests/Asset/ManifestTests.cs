/*
 * Checks how manifest and mapping documents are read from JSON and how the two tables behave
 * afterwards. Reading is lenient about absent or unknown members but raises on wrong types and
 * broken text. The tables differ on duplicates: the manifest keeps the newest entry under a name,
 * the mapping keeps the first and logs an error.
 */
using System.Text.Json;
using Framework.IO;

namespace Framework.Tests.Asset;

public sealed class ManifestTests : EngineTest
{
    [Fact]
    public void Manifest_document_reads_into_the_members_of_the_same_names()
    {
        // The size of 5000000000 is above the 32-bit limit of 2147483647, so it must be read as a
        // long. The unknown member \"extra\" has to be ignored.
        var m = ManifestConfig.FromJson("""
            { "version": "7", "assetVersion": "7.1", "extra": 1, "data": {
                "res/a.pakmo": { "name": "res/a.pakmo", "MD5": "abc", "size": 5000000000, "dependencies": ["res/b.pakmo"], "content": "free" },
                "res/b.pakmo": { "name": "res/b.pakmo" } } }
            """);
        Assert.Equal(("7", "7.1"), (m.version, m.assetVersion));
        var a = m.Get("res/a.pakmo")!;
        Assert.Equal(("abc", 5000000000L, "free"), (a.MD5, a.size, a.content));
        Assert.Equal(new[] { "res/b.pakmo" }, m.GetDependencies("res/a.pakmo"));
        // Only the name is given for this entry, so the rest falls back to empty strings, zero and
        // an empty, non-null dependency list that callers can loop over unchecked.
        var b = m.Get("res/b.pakmo")!;
        Assert.Equal(("", 0L, ""), (b.MD5, b.size, b.content));
        Assert.NotNull(b.dependencies);
        Assert.Empty(b.dependencies);
    }

    [Fact]
    public void Missing_members_keep_their_defaults()
    {
        var m = ManifestConfig.FromJson("{}");
        Assert.Equal(("", ""), (m.version, m.assetVersion));
        Assert.Empty(m.data);
        var map = ManifestMappingConfig.FromJson("{}");
        Assert.Empty(map.data);
        // With no mapping, a lookup returns the path it was asked for rather than null.
        Assert.Equal("res/lua/main.bytes", map.Get("res/lua/main.bytes"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{ "version": 3 }""")]
    [InlineData("""{ "data": [] }""")]
    [InlineData("""{ "data": { "a": { "size": "big" } } }""")]
    [InlineData("""{ "data": { "a": { "dependencies": "b" } } }""")]
    [InlineData("""{ "version": "\ud800" }""")]
    public void A_text_that_is_not_a_manifest_raises_and_changes_nothing(string text)
    {
        var installed = App.manifest;
        // Parsing throws before the assignment happens, so the installed manifest stays. ThrowsAny
        // is used because the reader may raise a type derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => App.manifest = ManifestConfig.FromJson(text));
        Assert.Same(installed, App.manifest);
    }

    [Theory]
    [InlineData("""{ "data": { "a": 1 } }""")]
    [InlineData("""{ "data": "x" }""")]
    [InlineData("""{ "data": { "\udc00": "b.pakmo" } }""")]
    public void A_text_that_is_not_a_mapping_raises(string text) =>
        Assert.ThrowsAny<JsonException>(() => ManifestMappingConfig.FromJson(text));

    [Fact]
    public void Manifest_lookups()
    {
        var m = new ManifestConfig();
        var first = new Manifest { name = "x" };
        m.Add(first);
        var second = new Manifest { name = "x", MD5 = "2" };
        // A second entry under the same name replaces the first instead of raising.
        m.Add(second);
        Assert.Same(second, m.Get("x"));
        Assert.True(m.Contains("x"));
        // Names are case-sensitive: \"x\" is present, \"X\" is not.
        Assert.Null(m.Get("X"));
        // Unknown names share one empty list, even across separate configs, so a caller must not
        // modify what it gets back.
        Assert.Same(m.GetDependencies("nope"), new ManifestConfig().GetDependencies("other"));
        Assert.Empty(m.GetDependencies("nope"));
        Assert.Same(second.dependencies, m.GetDependencies("x"));
        m.Remove("x");
        // Removing a name that is already gone does nothing.
        m.Remove("x");
        Assert.False(m.Contains("x"));
    }

    [Fact]
    public void Mapping_entries_their_order_duplicates_and_empty_parts()
    {
        var prepared = new ManifestMappingConfig(true);
        // The prepared mapping holds these two script entries in this order, and the comparison is
        // sensitive to order.
        Assert.Equal(new[] { ("res/lua/main.bytes", "res/lua/main.pakmo"), ("res/lua/global.bytes", "res/lua/global.pakmo") },
            prepared.data.Select(kv => (kv.Key, kv.Value)));
        Assert.Empty(new ManifestMappingConfig(false).data);

        var map = new ManifestMappingConfig();
        // An entry with an empty key or an empty value is dropped silently, which the empty error
        // list confirms.
        map.Add("a", "");
        map.Add("", "b");
        Assert.Empty(map.data);
        Assert.Empty(Errors);
        map.Add("a", "one");
        // Add keeps \"one\" and logs the repeat. TryAdd also keeps it but logs nothing, so just
        // one error is expected.
        map.Add("a", "two");
        map.TryAdd("a", "three");
        Assert.Equal("one", map.Get("a"));
        Assert.Equal(new[] { "资源名: a 重复" }, Errors);
        Assert.Equal("unmapped/Path.txt", map.Get("unmapped/Path.txt"));
        Assert.False(map.Contains("A"));

        var copied = new ManifestMappingConfig(new Dictionary<string, string> { ["k"] = "v" });
        Assert.Equal("v", copied.Get("k"));
    }
}
