/*
 * Defines the packer's build, inspect and diff commands and runs the one the arguments choose. The
 * actions below are only registered; they run inside CommandLines.Run, whose result becomes the
 * exit code. Build reports through its result object, while inspect and diff go through the local
 * function Read, which turns unreadable input into a UserError. Results go to standard output,
 * build warnings and errors to standard error.
 */
using System.CommandLine;
using Packer;
using Tumble.Programs;

var contentArg = new Argument<string>("CONTENT") { Description = "The game's source content folder." };
var outArg = new Argument<string>("OUT") { Description = "The game folder to write (outside CONTENT)." };
var versionOpt = new Option<string?>("--version") { HelpName = "V", Description = "Version of this build; also writes the version document version_V{V}.json." };
var build = new Command("build", "Packs a content folder into bundles, manifests and a game folder.") { contentArg, outArg, versionOpt };
build.SetAction(parse =>
{
    var content = parse.GetValue(contentArg)!;
    var output = parse.GetValue(outArg)!;
    // Checked before Build is called, so an unsuitable pair of folders ends the command before any
    // packing.
    if (PackBuilder.FolderProblem(content, output) is { } problem) throw new UserError(problem);
    // The progress line relies on terminal control codes, so redirected output gets no progress
    // callback.
    var interactive = !Console.IsOutputRedirected;
    // Each step redraws one line: \r returns to its start and the escape code erases it, so
    // "[3/12] a" leaves no tail of a longer name before it.
    var result = PackBuilder.Build(content, output, parse.GetValue(versionOpt),
        interactive ? (done, total, name) => Console.Write($"\r\u001b[2K[{done}/{total}] {name}") : null);
    // The progress line has no line break of its own; without this the next message would continue
    // on it.
    if (interactive && result.bundleCount > 0) Console.WriteLine();
    foreach (var w in result.warnings) Console.Error.WriteLine("warning: " + w);
    foreach (var e in result.errors) Console.Error.WriteLine("error: " + e);
    // Thrown only after the warnings and errors are printed, because the exception carries just
    // their count.
    if (!result.ok) throw new UserError($"build failed: {result.errors.Count} error(s); nothing was written", ExitCodes.Failure);
    Console.WriteLine($"Packed {result.assetCount} assets into {result.bundleCount} bundles in {output}.");
    return ExitCodes.Ok;
});

var pathArg = new Argument<string>("PATH") { Description = "A .pakmo bundle file, or a packed game folder." };
// Path.Exists accepts files and folders alike; a null result means the argument is valid.
CommandLines.Check(pathArg, p => Path.Exists(p) ? null : "does not exist; expected a bundle file or a packed game folder");
var inspect = new Command("inspect", "Lists a bundle's assets (or a game folder's bundles) as a tree with sizes and MD5s.") { pathArg };
inspect.SetAction(parse =>
{
    Console.Write(Read(() => Inspect.Describe(parse.GetValue(pathArg)!)));
    return ExitCodes.Ok;
});

var oldArg = new Argument<string>("OLD") { Description = "The packed game folder of the old version." };
var newArg = new Argument<string>("NEW") { Description = "The packed game folder of the new version." };
CommandLines.Check(oldArg, CommandLines.ExistingFolder);
CommandLines.Check(newArg, CommandLines.ExistingFolder);
var diff = new Command("diff", "Bundles and assets added, removed and changed between two packed versions, and what a hot update downloads.") { oldArg, newArg };
diff.SetAction(parse =>
{
    // Both folders are read before anything is printed, so a damaged NEW leaves no partial report.
    var (old, now) = Read(() => (PackedContent.ReadGame(parse.GetValue(oldArg)!), PackedContent.ReadGame(parse.GetValue(newArg)!)));
    Console.Write(Diff.Describe(old, now));
    return ExitCodes.Ok;
});

var root = new RootCommand("Packs Tumble game content.") { build, inspect, diff };
return CommandLines.Run(root, args);

// A damaged bundle or game folder is a run-time failure named by its file.
static T Read<T>(Func<T> read)
{
    // Other exception types pass through unchanged.
    try { return read(); }
    catch (InvalidDataException e) { throw new UserError(e.Message, ExitCodes.Failure); }
}
