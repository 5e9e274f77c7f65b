namespace Player.Tests;

/// <summary>The repository's sample games (samples/NAME), packed by the real packer into a folder of the test's own.</summary>
public static class SampleGames
{
    /// <summary>Packs samples/<paramref name="name"/> into <paramref name="into"/>/game and returns that folder.</summary>
    public static string Pack(string name, string into)
    {
        var output = Path.Combine(into, "game");
        var result = Packer.PackBuilder.Build(Path.Combine(Repository.root, "samples", name), output);
        Assert.True(result.ok, string.Join("\n", result.errors));
        return output;
    }
}
