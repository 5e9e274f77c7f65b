/*
 * Reads the command line into ServerOptions, then runs the game server, and the HTTP folder server
 * if asked for, until cancelled. The mask must come from exactly one source, and it is settled
 * before any port is opened. ReadFile and Listen wrap the steps that depend on the user's files
 * and ports, turning their expected failures into UserError with a message that names the file or
 * option.
 */
using System.CommandLine;
using System.Globalization;
using System.Net.Sockets;
using System.Text.Json;
using DevServer;
using Tumble.Programs;

var portOpt = CommandLines.Int("--port", "P", "TCP port of the game server on 127.0.0.1 (0: any free port).", 0, 65535, defaultValue: 7777);
var settingsOpt = new Option<string?>("--settings") { HelpName = "FILE", Description = "The game's settings FILE; its \"wireMask\" is the mask." };
CommandLines.Check(settingsOpt, CommandLines.ExistingFile);
var maskOpt = new Option<string?>("--mask") { HelpName = "M0,M1", Description = "The wire mask as two byte values M0,M1 (instead of --settings)." };
var repliesOpt = new Option<string?>("--replies") { HelpName = "FILE", Description = "JSON FILE of scripted replies by message code." };
CommandLines.Check(repliesOpt, CommandLines.ExistingFile);
var loadCodeOpt = new Option<short?>("--load-code") { HelpName = "C", Description = "Message code that starts and paces load runs." };
// Only digits with an optional leading sign are taken, whatever the system's culture: "-5" gives
// -5, while "40000" overflows a short and is reported as an error.
loadCodeOpt.CustomParser = r =>
{
    var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
    if (short.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)) return code;
    r.AddError($"--load-code: '{text}' is not a message code from -32768 to 32767");
    return null;
};
var httpRootOpt = new Option<string?>("--http-root") { HelpName = "DIR", Description = "Also serve this folder over HTTP." };
CommandLines.Check(httpRootOpt, CommandLines.ExistingFolder);
var httpPortOpt = CommandLines.Int("--http-port", "P", "Port of the HTTP folder server.", 0, 65535, defaultValue: 8080);
var verboseOpt = new Option<bool>("--verbose") { Description = "Log every message received." };

var root = new RootCommand("A local game server that speaks the game's wire protocol.")
{
    portOpt, settingsOpt, maskOpt, repliesOpt, loadCodeOpt, httpRootOpt, httpPortOpt, verboseOpt,
};

root.SetAction(async (parse, ct) =>
{
    var settings = parse.GetValue(settingsOpt);
    var maskText = parse.GetValue(maskOpt);
    // The two null tests are equal when both options are missing or both are given, and either
    // case is refused. Past this point exactly one is set, which the maskText! below relies on.
    if ((settings == null) == (maskText == null))
        throw new UserError("give the wire mask once: --settings FILE (its \"wireMask\") or --mask M0,M1");
    (byte, byte) mask;
    // ReadFile lets a FormatException through, so a malformed mask from either source is caught
    // here.
    try { mask = settings != null ? ReadFile(settings, MaskSetting.FromSettingsFile) : MaskSetting.Parse(maskText!); }
    catch (FormatException e) { throw new UserError(e.Message); }
    var replies = parse.GetValue(repliesOpt);
    // The settings file is read a second time for the limits; with --mask the default limits
    // apply. Without --load-code the load code stays null and no load runs can start.
    var options = new ServerOptions
    {
        port = parse.GetValue(portOpt),
        mask = mask,
        replies = replies != null ? ReadFile(replies, ReplyScript.Load) : ReplyScript.Empty,
        loadCode = parse.GetValue(loadCodeOpt),
        limits = settings != null ? ReadFile(settings, ServerLimits.FromSettingsFile) : ServerLimits.Default,
        verbose = parse.GetValue(verboseOpt),
    };

    // Disposed when the action ends, also when a later step throws, such as the HTTP port being
    // taken.
    await using var server = new GameServer(options);
    Listen("--port", options.port, server.Start);
    FolderServer? http = null;
    var httpRoot = parse.GetValue(httpRootOpt);
    if (httpRoot != null)
    {
        http = new FolderServer(httpRoot, parse.GetValue(httpPortOpt), options.limits, Console.WriteLine);
        Listen("--http-port", parse.GetValue(httpPortOpt), http.Start);
    }
    // Waits without end; only cancelling ct gets past it, and that counts as a normal finish with
    // the Ok code.
    try { await Task.Delay(Timeout.Infinite, ct); }
    catch (OperationCanceledException) { }
    // The folder server stops first; the game server follows as the action returns.
    if (http != null) await http.DisposeAsync();
    return ExitCodes.Ok;
});

return await CommandLines.RunAsync(root, args);

// A settings or replies file the command line names is part of it: one that cannot be used is a usage error naming the file.
static T ReadFile<T>(string file, Func<string, T> read)
{
    // Some readers already begin their message with the file name, so it is put in front only when
    // missing: "bad mask" from a.json becomes "a.json: bad mask".
    try { return read(file); }
    catch (JsonException e) { throw new UserError($"{file}: not valid JSON: {e.Message}"); }
    catch (InvalidDataException e) { throw new UserError(e.Message.StartsWith(file, StringComparison.Ordinal) ? e.Message : $"{file}: {e.Message}"); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new UserError($"{file}: {e.Message}"); }
}

// Only a taken or forbidden port is translated; other exceptions from start pass through
// unchanged. The port and option serve the message alone, since start already knows where to
// listen.
static void Listen(string option, int port, Action start)
{
    try { start(); }
    catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied)
    {
        var why = e.SocketErrorCode == SocketError.AddressAlreadyInUse ? "is in use" : "may not be opened by this user";
        // Passes the Failure code explicitly, as the command line itself was well formed.
        throw new UserError($"port {port} on 127.0.0.1 {why}; choose another with {option} (0 picks a free one)", ExitCodes.Failure);
    }
}
