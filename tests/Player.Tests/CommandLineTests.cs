/*
 * Starts the player, pack and dev server programs as child processes with bad arguments or in a
 * bad environment, and checks that each writes one line and exits with the expected code.
 * CommandLineFolder prepares a temporary folder holding a packed game and spoiled files, shared by
 * the tests of the class and deleted after them. The rows of Lines are static and cannot know that
 * folder's path, so they carry placeholders, which Expand fills in both the arguments and the
 * expected line just before a run. AssertOneLine compares only the start of the line, so a row may
 * give just its beginning.
 */
using System.Net;
using System.Net.Sockets;

namespace Player.Tests;

/// <summary>A folder of things the command lines name: a packed game, its content, a plain file, damaged files.</summary>
public sealed class CommandLineFolder : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time the
    /// game is built into it.
    /// </summary>
    public readonly string root = Directory.CreateTempSubdirectory("tumble-cli-").FullName;
    public readonly string game;

    public CommandLineFolder()
    {
        // The rows that use {content} rely on this call leaving a content folder directly under
        // root.
        game = PackedGame.Build(PackedGame.MainScript(""), root: root);
        // Serves two kinds of row: a file where a folder is expected, and a file that cannot be
        // read as a bundle.
        File.WriteAllText(Path.Combine(root, "plain.txt"), "not a bundle");
        // The first line is valid and only the second has an unknown phase, so the expected
        // message with ":2:" proves that the reader counts lines rather than blaming the first.
        File.WriteAllText(Path.Combine(root, "bad-input.jsonl"), """{"frame": 1, "phase": "Began", "x": 1, "y": 1}""" + "\n" + """{"frame": 2, "phase": "Pressed"}""");
        // Cut off inside an array, so it fails as JSON before any setting is looked at. The
        // --settings and --replies rows share it.
        File.WriteAllText(Path.Combine(root, "bad.json"), "{ \"wireMask\": [1, ");
    }

    /// <summary>Replaces {game}, {content} and {root} with the fixture's paths.</summary>
    public string Expand(string arg) => arg.Replace("{game}", game).Replace("{content}", Path.Combine(root, "content")).Replace("{root}", root);

    public void Dispose() => Directory.Delete(root, recursive: true);
}

/// <summary>
/// The class fixture is built once for all tests here, which saves packing a game per row. Tests
/// must therefore leave the folder as they found it; a file added or removed by one row would be
/// seen by the next.
/// </summary>
public sealed class CommandLineTests(CommandLineFolder folder) : IClassFixture<CommandLineFolder>
{
    // program, arguments (space-separated; {game}, {content}, {root} are the fixture's paths), exit code, part of the one line written.
    public static TheoryData<string, string, int, string> Lines => new()
    {
        { "tumble-player", "", 2, "missing GAME" },
        { "tumble-player", "{root}/nothing --headless", 2, "GAME '{root}/nothing' does not exist; expected a folder" },
        { "tumble-player", "{root}/plain.txt --headless", 2, "GAME '{root}/plain.txt' is a file; expected a folder" },
        { "tumble-player", "{game} --headless --bogus", 2, "unknown option '--bogus'" },
        { "tumble-player", "--bogus {game} --headless", 2, "unknown option '--bogus'" },
        { "tumble-player", "{game} --headless --frames abc", 2, "--frames: 'abc' is not a whole number of 1 or more" },
        { "tumble-player", "{game} --headless --frames 0", 2, "--frames: '0' is not a whole number of 1 or more" },
        { "tumble-player", "{game} --headless --frames -1", 2, "--frames: '-1' is not a whole number of 1 or more" },
        { "tumble-player", "{game} --headless --frames", 2, "--frames: a value is expected" },
        { "tumble-player", "{game} --headless --fixed-dt -1", 2, "--fixed-dt: '-1' is not a number above 0" },
        { "tumble-player", "{game} --headless --fixed-dt 0", 2, "--fixed-dt: '0' is not a number above 0" },
        { "tumble-player", "{game} --headless --size 100000x100000", 2, "--size: '100000x100000' is not WxH with sides from 1 to 8192" },
        { "tumble-player", "{game} --headless --size 8193x10", 2, "--size: '8193x10' is not WxH" },
        { "tumble-player", "{game} --headless --input {root}/none.jsonl", 2, "--input: '{root}/none.jsonl' does not exist; expected a file" },
        { "tumble-player", "{game} --headless --input {root}/bad-input.jsonl", 2, "--input: {root}/bad-input.jsonl:2: \"phase\" must be one of Began, Moved" },
        { "tumble-player", "{game} --headless --data {root}/plain.txt", 2, "--data: '{root}/plain.txt' is a file; expected a folder" },
        { "tumble-player", "{game} --headless --log {root}", 2, "--log: '{root}' is a folder; expected a file to write" },
        { "tumble-player", "{game} --headless extra", 2, "unexpected argument 'extra'" },
        { "tumble-player", "{game} --headless --frames 2 --screenshot {root}/shot.png", 2, "--screenshot: --headless runs draw nothing to capture; run without --headless (under xvfb-run -a where there is no display)" },
        { "tumble-player", "{game} --headless --record {root}", 2, "--record: '{root}' is a folder; expected a file to write" },
        { "tumble-player", "{game} --headless --watch {root}/nothing", 2, "--watch: '{root}/nothing' does not exist; expected a folder" },
        { "tumble-player", "{game} --headless --watch {game}", 2, "GAME '{game}' is the content folder; expected a folder outside --watch" },
        { "tumble-pack", "", 2, "missing command: build, inspect, diff" },
        { "tumble-pack", "frobnicate", 2, "unknown command 'frobnicate'" },
        { "tumble-pack", "build {content}", 2, "missing OUT" },
        { "tumble-pack", "build {content} {content}", 2, "OUT '{content}' is the content folder" },
        { "tumble-pack", "build {content} {content}/out", 2, "OUT '{content}/out' lies inside CONTENT '{content}'" },
        { "tumble-pack", "build {content} {root}/plain.txt", 2, "OUT '{root}/plain.txt' is a file" },
        { "tumble-pack", "build {root}/nothing {root}/out", 2, "CONTENT '{root}/nothing' does not exist" },
        { "tumble-pack", "inspect {root}/nothing", 2, "PATH '{root}/nothing' does not exist" },
        { "tumble-pack", "inspect {root}/plain.txt", 1, "{root}/plain.txt: cannot be read as a bundle" },
        { "tumble-pack", "inspect {root}", 1, "{root}: not a packed game folder" },
        { "tumble-pack", "diff {game}", 2, "missing NEW" },
        { "tumble-pack", "diff {game} {root}/plain.txt", 2, "NEW '{root}/plain.txt' is a file; expected a folder" },
        { "tumble-devserver", "--port 99999 --mask 1,2", 2, "--port: '99999' is not a whole number from 0 to 65535" },
        { "tumble-devserver", "--mask 1,2 --bogus", 2, "unknown option '--bogus'" },
        { "tumble-devserver", "--mask 1", 2, "--mask: '1' is not two byte values" },
        { "tumble-devserver", "", 2, "give the wire mask once" },
        { "tumble-devserver", "--settings {root}/bad.json", 2, "{root}/bad.json: not valid JSON" },
        { "tumble-devserver", "--mask 1,2 --replies {root}/bad.json", 2, "{root}/bad.json: not valid JSON" },
        { "tumble-devserver", "--mask 1,2 --load-code 40000", 2, "--load-code: '40000' is not a message code" },
        { "tumble-devserver", "--mask 1,2 --http-root {root}/nothing", 2, "--http-root: '{root}/nothing' does not exist; expected a folder" },
    };

    /// <summary>
    /// In these rows exit code 2 goes with a wrong command line or a bad file named by an option,
    /// and 1 with a pack path that exists but does not hold what inspect needs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void A_user_error_is_one_line_and_its_exit_code(string program, string arguments, int exitCode, string line)
    {
        // Splits before expanding, so a temporary path with a space in it stays one argument. A
        // row's own arguments cannot contain spaces, and an empty string gives no arguments at
        // all.
        var args = arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(folder.Expand);
        // The timeout bounds a run in which the program accepts the bad arguments and keeps going,
        // as a dev server would.
        var (code, output) = ProgramProcess.Run(program, args, timeout: TimeSpan.FromSeconds(30));
        // Checked before the exit code, so that a failure shows what the program wrote and not
        // just two numbers.
        AssertOneLine(output, program + ": " + folder.Expand(line));
        Assert.Equal(exitCode, code);
    }

    /// <summary>
    /// The first row leaves DISPLAY unset. The second names a display that must not exist on the
    /// machine running the tests.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "the display ':4711' cannot be opened")]
    public void Without_a_display_the_player_says_how_to_run_instead_of_crashing(string? display, string why)
    {
        // Leaves out --headless on purpose, since only a run that wants a window needs a display.
        var (code, output) = ProgramProcess.Run("tumble-player", new[] { folder.game, "--frames", "1" }, setUp: psi =>
        {
            // The child would otherwise inherit the DISPLAY of the test run and open a real window
            // on a desktop. The variable is removed first and set again only when the row gives a
            // value.
            psi.Environment.Remove("DISPLAY");
            if (display != null) psi.Environment["DISPLAY"] = display;
        });
        AssertOneLine(output, $"tumble-player: no display: {why}. Run with --headless, or in a virtual display: xvfb-run -a tumble-player");
        // The arguments are right and the surroundings are not, so the code is 1 and not the 2 of
        // a usage error.
        Assert.Equal(1, code);
    }

    [Fact]
    public void A_devserver_port_in_use_is_one_line()
    {
        // Port 0 lets the system choose a free port, so the test does not depend on a fixed
        // number. The listener lives until the method ends and so still holds the port while the
        // dev server tries to bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        // Read only after Start, which binds the socket; before that the endpoint still says port
        // 0.
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var (code, output) = ProgramProcess.Run("tumble-devserver", new[] { "--mask", "1,2", "--port", port.ToString() }, timeout: TimeSpan.FromSeconds(30));
        AssertOneLine(output, $"tumble-devserver: port {port} on 127.0.0.1 is in use; choose another with --port");
        Assert.Equal(1, code);
    }

    /// <summary>
    /// Blank lines and line-end characters do not count: "a\r\n\n" is one line, "a\nb" is two. A
    /// stack trace after the message therefore fails the check.
    /// </summary>
    static void AssertOneLine(string output, string start)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Silence fails here as well, with zero lines, so lines[0] below exists. The message
        // carries the whole output because the count alone would not show what went wrong.
        Assert.True(lines.Length == 1, $"expected one line, got:\n{output}");
        Assert.StartsWith(start, lines[0]);
    }
}
