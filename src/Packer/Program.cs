using System.CommandLine;
using Packer;

var contentArg = new Argument<string>("CONTENT") { Description = "The game's source content folder." };
var outArg = new Argument<string>("OUT") { Description = "The game folder to write." };
var versionOpt = new Option<string?>("--version") { Description = "Version of this build; also writes the version document version_V{V}.json." };
var build = new Command("build", "Packs a content folder into bundles, manifests and a game folder.") { contentArg, outArg, versionOpt };
build.SetAction(parse =>
{
    var interactive = !Console.IsOutputRedirected;
    var result = PackBuilder.Build(parse.GetValue(contentArg)!, parse.GetValue(outArg)!, parse.GetValue(versionOpt),
        interactive ? (done, total, name) => Console.Write($"\r\u001b[2K[{done}/{total}] {name}") : null);
    if (interactive && result.bundleCount > 0) Console.WriteLine();
    foreach (var w in result.warnings) Console.Error.WriteLine("warning: " + w);
    foreach (var e in result.errors) Console.Error.WriteLine("error: " + e);
    if (!result.ok)
    {
        Console.Error.WriteLine($"Build failed: {result.errors.Count} error(s); nothing was written.");
        return 1;
    }
    Console.WriteLine($"Packed {result.assetCount} assets into {result.bundleCount} bundles in {parse.GetValue(outArg)}.");
    return 0;
});

var bundleArg = new Argument<string>("BUNDLE") { Description = "A .pakmo bundle file." };
var inspect = new Command("inspect", "Lists a bundle's assets and dependencies.") { bundleArg };
inspect.SetAction(parse =>
{
    var listing = Inspect.Describe(parse.GetValue(bundleArg)!, out var error);
    if (listing == null)
    {
        Console.Error.WriteLine("error: " + error);
        return 1;
    }
    Console.Write(listing);
    return 0;
});

var root = new RootCommand("Packs Tumble game content.") { build, inspect };
return root.Parse(args).Invoke();
