/*
 * Compares the generated block in docs/scripting.md with a fresh rendering of the registered
 * script types, so a change to the script surface fails here until the notes are regenerated. With
 * the update variable set to 1, a mismatch rewrites only that block and the test passes.
 */
using Engine.Scripting;

namespace Framework.Tests.Script;

/// <summary>docs/scripting.md carries the generated reference of every script-visible member; it must match the build.</summary>
public sealed class ScriptReferenceTests
{
    const string Update = "TUMBLE_WRITE_REFERENCE";

    [Fact]
    public void TheReferenceInTheScriptingNotesIsCurrent()
    {
        var file = Path.Combine(Repository.root, "docs", "scripting.md");
        var text = File.ReadAllText(file);
        var expected = ScriptReference.Markdown(ScriptTypes.frameworkTypes.Select(t => ("", t)).Concat(ScriptTypes.engineTypes.Select(t => ("Engine.", t))));
        var begin = text.IndexOf(ScriptReference.Begin, StringComparison.Ordinal);
        var end = text.IndexOf(ScriptReference.End, StringComparison.Ordinal);
        Assert.True(begin >= 0 && end > begin, $"{file} has no generated reference between its markers");
        // The slice runs through the end marker itself, so the rendered text must also open with
        // the Begin marker and finish with End to compare equal.
        var current = text[begin..(end + ScriptReference.End.Length)];
        if (current != expected && Environment.GetEnvironmentVariable(Update) == "1")
        {
            File.WriteAllText(file, text[..begin] + expected + text[(end + ScriptReference.End.Length)..]);
            return;
        }
        Assert.True(current == expected,
            $"The scripting reference in {file} is stale: run `{Update}=1 dotnet test tests/Framework.Tests --filter ScriptReference` and commit it.");
    }
}
