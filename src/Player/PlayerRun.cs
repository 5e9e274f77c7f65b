using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.RaylibBackend;

namespace Player;

/// <summary>One run of a game: folders, log, window or headless, boot scene, frames, screenshot, exit code.</summary>
static class PlayerRun
{
    public const int ExitOk = 0;
    public const int ExitFatal = 1;
    public const int ExitUsage = 2;
    public const int ExitErrorsLogged = 3;

    public static int Execute(PlayerOptions o)
    {
        if (!Directory.Exists(o.game))
        {
            Console.Error.WriteLine($"Game folder '{o.game}' does not exist.");
            return ExitUsage;
        }
        var game = Path.GetFullPath(o.game);
        Log.AddSink(new ConsoleLogSink());
        FileLogSink? fileSink = null;
        if (o.logFile != null) Log.AddSink(fileSink = new FileLogSink(o.logFile));
        try
        {
            return Run(o, game);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return ExitFatal;
        }
        finally
        {
            fileSink?.Dispose();
        }
    }

    static int Run(PlayerOptions o, string game)
    {
        // A damaged player.json is reported and the defaults stand in for what it spoiled.
        var settings = GameDescription.Read(Path.Combine(game, "player.json"), Log.Error);
        Application.productName = settings.productName;
        Application.version = settings.version;
        Application.targetFrameRate = settings.frameRate;
        Application.dataPath = game;
        Application.streamingAssetsPath = Path.Combine(game, "StreamingAssets");
        UserFolders.Apply(o.dataDir, settings.productName);

        var (w, h) = o.size ?? (settings.width, settings.height);
        EngineLoop.Reset(o.fixedDt != null ? new ManualClock() : new RealClock());
        Screen.SetSize(w, h);

        IHostWindow window = o.headless ? new HeadlessWindow() : new RaylibWindow(settings.productName, w, h);
        using var _ = window;
        if (o.inputScript != null) Input.AddSource(InputScript.Load(o.inputScript));
        // Holding Left Alt gives the mouse a mirrored second finger, for trying two-finger gestures.
        if (!o.headless) Input.AddSource(new SecondFingerEmulator());
        if (o.phoneSdk) JavaBridge.current = new RecordingJavaBridge { logCalls = true };

        Boot.Start(o.scene);
        HostLoop.Run(window, new HostLoopOptions
        {
            frames = o.frames,
            fixedDeltaTime = o.fixedDt,
            beforeLastPresent = o.screenshot == null ? null : () => FrameCapture.Write(o.screenshot),
        });
        EngineLoop.Shutdown();
        Preferences.SaveIfChanged();

        // A scripted run (headless with a frame budget) fails when anything went wrong along the way.
        if (o.headless && o.frames > 0 && Log.errorCount > 0) return ExitErrorsLogged;
        return ExitOk;
    }
}
