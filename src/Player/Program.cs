/*
 * Builds the Player's command line, checks it, and hands the values to PlayerRun.Execute as one
 * PlayerOptions. Checks and custom parsers run as part of parsing, so CommandLines.Run can print a
 * problem as one line and return exit code 2 before a log, window or game is started. Otherwise
 * the action's return value becomes the exit code of the process. How the CONTENT and GAME folders
 * may lie to each other is left for Execute to check.
 */
using System.CommandLine;
using System.Globalization;
using Engine.Core;
using Player;
using Tumble.Programs;

Startup.ProgramEntered();

var gameArg = new Argument<string>("GAME") { Description = "The packed game folder (as written by tumble-pack build)." };
CommandLines.Check(gameArg, CommandLines.ExistingFolder);
var headlessOpt = new Option<bool>("--headless") { Description = "Run without a window." };
// Left out, the option reads as 0, which PlayerOptions.frames takes as no limit; a typed 0 is
// refused because the minimum is 1.
var framesOpt = CommandLines.Int("--frames", "N", "Stop after N frames (1 or more).", 1, int.MaxValue);
// Stays null when not given; PlayerRun picks the real or the simulated clock by that, and logs a
// state hash only for the simulated one.
var fixedDtOpt = CommandLines.Positive("--fixed-dt", "S", "Step a simulated clock by S seconds (above 0) per frame, as fast as possible.");
var screenshotOpt = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Write the last frame as PNG to FILE." };
CommandLines.Check(screenshotOpt, CommandLines.NotAFolder);
var dataOpt = new Option<string?>("--data") { HelpName = "DIR", Description = "User root for this run: DIR/persistent, preferences and device id beside it." };
CommandLines.Check(dataOpt, CommandLines.NotAFile);
var inputOpt = new Option<string?>("--input") { HelpName = "FILE", Description = "Replay input from a JSON-lines FILE." };
CommandLines.Check(inputOpt, CommandLines.ExistingFile);
var recordOpt = new Option<string?>("--record") { HelpName = "FILE", Description = "Write the session's input to FILE in the form --input replays." };
CommandLines.Check(recordOpt, CommandLines.NotAFolder);
var watchOpt = new Option<string?>("--watch") { HelpName = "CONTENT", Description = "Development mode: repack CONTENT into GAME when a file in it changes and reload Lua modules and windows." };
CommandLines.Check(watchOpt, CommandLines.ExistingFolder);
// Null when not given, so that the width and height from player.json apply.
var sizeOpt = new Option<(int w, int h)?>("--size") { HelpName = "WxH", Description = $"Window size WxH in pixels, 1 to {PlayerOptions.MaxSide} a side." };
sizeOpt.CustomParser = r => ParseSize(r.Tokens.Count > 0 ? r.Tokens[0].Value : "", r.AddError);
var logOpt = new Option<string?>("--log") { HelpName = "FILE", Description = "Also write the log to FILE." };
CommandLines.Check(logOpt, CommandLines.NotAFolder);
var sceneOpt = new Option<string?>("--scene") { HelpName = "NAME", Description = "Load this scene instead of the boot scene." };
var phoneOpt = new Option<bool>("--phone-sdk") { Description = "Use the phone SDK back end against a recording Java layer that logs every call." };

var statsOpt = new Option<bool>("--stats") { Description = "Log the draw calls, bytes allocated and time per frame over the second half of a --frames run." };

var root = new RootCommand("Runs a packed Tumble game.")
{
    gameArg, headlessOpt, framesOpt, fixedDtOpt, screenshotOpt, dataOpt, inputOpt, recordOpt, watchOpt, sizeOpt, logOpt, sceneOpt, phoneOpt, statsOpt,
};
// The headless back end rasterizes nothing: its frame would be the clear colour alone, reported as a screenshot.
root.Validators.Add(r =>
{
    if (r.GetValue(headlessOpt) && r.GetValue(screenshotOpt) != null)
        r.AddError("--screenshot: --headless runs draw nothing to capture; run without --headless (under xvfb-run -a where there is no display)");
});
// GAME needs no null check here: a command line without it is a parse error, and the action does
// not run.
root.SetAction(parse => PlayerRun.Execute(new PlayerOptions
{
    game = parse.GetValue(gameArg)!,
    headless = parse.GetValue(headlessOpt),
    frames = parse.GetValue(framesOpt),
    fixedDt = parse.GetValue(fixedDtOpt),
    screenshot = parse.GetValue(screenshotOpt),
    dataDir = parse.GetValue(dataOpt),
    inputScript = parse.GetValue(inputOpt),
    record = parse.GetValue(recordOpt),
    watch = parse.GetValue(watchOpt),
    size = parse.GetValue(sizeOpt),
    logFile = parse.GetValue(logOpt),
    scene = parse.GetValue(sceneOpt),
    phoneSdk = parse.GetValue(phoneOpt),
    stats = parse.GetValue(statsOpt),
}));
return CommandLines.Run(root, args);

// Turns "540x960" into (540, 960), or reports an error and returns null.
static (int, int)? ParseSize(string text, Action<string> error)
{
    // Lower-casing first lets "540X960" through; "540" gives one part and "1x2x3" three, and both
    // are refused.
    var parts = text.ToLowerInvariant().Split('x');
    // NumberStyles.None takes digits alone, so a sign or a space, as in "-5x10" or "540 x 960",
    // fails the parse.
    if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
        int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
        w is > 0 and <= PlayerOptions.MaxSide && h is > 0 and <= PlayerOptions.MaxSide)
        return (w, h);
    // The reported error stops the run, so this null is not mistaken for an option left out.
    error($"--size: '{text}' is not WxH with sides from 1 to {PlayerOptions.MaxSide} (for example 540x960)");
    return null;
}
