using System.CommandLine;
using DevServer;

var portOpt = new Option<int>("--port") { Description = "TCP port of the game server on 127.0.0.1 (0: any free port).", DefaultValueFactory = _ => 7777 };
var settingsOpt = new Option<string?>("--settings") { Description = "The game's settings FILE; its \"wireMask\" is the mask." };
var maskOpt = new Option<string?>("--mask") { Description = "The wire mask as two byte values M0,M1 (instead of --settings)." };
var repliesOpt = new Option<string?>("--replies") { Description = "JSON FILE of scripted replies by message code." };
var loadCodeOpt = new Option<short?>("--load-code") { Description = "Message code that starts and paces load runs." };
var httpRootOpt = new Option<string?>("--http-root") { Description = "Also serve this folder over HTTP." };
var httpPortOpt = new Option<int>("--http-port") { Description = "Port of the HTTP folder server.", DefaultValueFactory = _ => 8080 };
var verboseOpt = new Option<bool>("--verbose") { Description = "Log every message received." };

var root = new RootCommand("A local game server that speaks the game's wire protocol.")
{
    portOpt, settingsOpt, maskOpt, repliesOpt, loadCodeOpt, httpRootOpt, httpPortOpt, verboseOpt,
};

root.SetAction(async (parse, ct) =>
{
    ServerOptions options;
    try
    {
        var settings = parse.GetValue(settingsOpt);
        var maskText = parse.GetValue(maskOpt);
        if ((settings == null) == (maskText == null))
            throw new ArgumentException("give the wire mask once: --settings FILE (its \"wireMask\") or --mask M0,M1");
        if (parse.GetValue(httpRootOpt) is { } folder && !Directory.Exists(folder))
            throw new ArgumentException($"--http-root: {folder} is not a folder");
        var replies = parse.GetValue(repliesOpt);
        options = new ServerOptions
        {
            port = parse.GetValue(portOpt),
            mask = settings != null ? MaskSetting.FromSettingsFile(settings) : MaskSetting.Parse(maskText!),
            replies = replies != null ? ReplyScript.Load(replies) : ReplyScript.Empty,
            loadCode = parse.GetValue(loadCodeOpt),
            limits = settings != null ? ServerLimits.FromSettingsFile(settings) : ServerLimits.Default,
            verbose = parse.GetValue(verboseOpt),
        };
    }
    catch (Exception e) when (e is ArgumentException or FormatException or IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }

    await using var server = new GameServer(options);
    server.Start();
    FolderServer? http = null;
    var httpRoot = parse.GetValue(httpRootOpt);
    if (httpRoot != null)
    {
        http = new FolderServer(httpRoot, parse.GetValue(httpPortOpt), options.limits, Console.WriteLine);
        http.Start();
    }
    try { await Task.Delay(Timeout.Infinite, ct); }
    catch (OperationCanceledException) { }
    if (http != null) await http.DisposeAsync();
    return 0;
});

return await root.Parse(args).InvokeAsync();
