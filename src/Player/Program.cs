using System.CommandLine;
using System.Globalization;
using Player;

var gameArg = new Argument<string>("GAME") { Description = "The packed game folder (as written by tumble-pack build)." };
var headlessOpt = new Option<bool>("--headless") { Description = "Run without a window." };
var framesOpt = new Option<int>("--frames") { Description = "Stop after N frames." };
var fixedDtOpt = new Option<float?>("--fixed-dt") { Description = "Step a simulated clock by S seconds per frame, as fast as possible." };
var screenshotOpt = new Option<string?>("--screenshot") { Description = "Write the last frame as PNG to FILE." };
var dataOpt = new Option<string?>("--data") { Description = "User root for this run: DIR/persistent, preferences and device id beside it." };
var inputOpt = new Option<string?>("--input") { Description = "Replay input from a JSON-lines FILE." };
var sizeOpt = new Option<string?>("--size") { Description = "Window size WxH in pixels." };
var logOpt = new Option<string?>("--log") { Description = "Also write the log to FILE." };
var sceneOpt = new Option<string?>("--scene") { Description = "Load this scene instead of the boot scene." };
var phoneOpt = new Option<bool>("--phone-sdk") { Description = "Use the phone SDK back end against a recording Java layer that logs every call." };

var root = new RootCommand("Runs a packed Tumble game.")
{
    gameArg, headlessOpt, framesOpt, fixedDtOpt, screenshotOpt, dataOpt, inputOpt, sizeOpt, logOpt, sceneOpt, phoneOpt,
};

root.SetAction(parse =>
{
    (int, int)? size = null;
    var sizeText = parse.GetValue(sizeOpt);
    if (sizeText != null)
    {
        var parts = sizeText.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w <= 0 || h <= 0)
        {
            Console.Error.WriteLine($"--size: '{sizeText}' is not WxH (for example 540x960).");
            return 2;
        }
        size = (w, h);
    }
    var options = new PlayerOptions
    {
        game = parse.GetValue(gameArg)!,
        headless = parse.GetValue(headlessOpt),
        frames = parse.GetValue(framesOpt),
        fixedDt = parse.GetValue(fixedDtOpt),
        screenshot = parse.GetValue(screenshotOpt),
        dataDir = parse.GetValue(dataOpt),
        inputScript = parse.GetValue(inputOpt),
        size = size,
        logFile = parse.GetValue(logOpt),
        scene = parse.GetValue(sceneOpt),
        phoneSdk = parse.GetValue(phoneOpt),
    };
    return PlayerRun.Execute(options);
});

return root.Parse(args).Invoke();
