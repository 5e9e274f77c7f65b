using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Text;
using Engine.UI;
using Engine.RaylibBackend;
using Tumble.Programs;

namespace Player;

/// <summary>One run of a game: folders, log, window or headless, boot scene, frames, screenshot, exit code.</summary>
static class PlayerRun
{
    /// <summary>A headless run with a frame budget that logged errors along the way.</summary>
    public const int ExitErrorsLogged = 3;

    public static int Execute(PlayerOptions o)
    {
        var game = Path.GetFullPath(o.game);
        // The watched content is packed into GAME: the packer's rules for its output apply to GAME.
        if (o.watch != null && Packer.PackBuilder.FolderProblem(o.watch, o.game, "--watch", "GAME") is { } packProblem)
            throw new UserError(packProblem);
        // GLFW takes the process down when it finds no display, so the question is asked first.
        if (!o.headless && RaylibWindow.DisplayProblem() is { } problem)
            throw new UserError($"no display: {problem}. Run with --headless, or in a virtual display: xvfb-run -a tumble-player {o.game} …", ExitCodes.Failure);

        Log.AddSink(new ConsoleLogSink());
        using var fileSink = o.logFile == null ? null : OpenLog(o.logFile);
        if (fileSink != null) Log.AddSink(fileSink);
        try
        {
            return Run(o, game);
        }
        catch (Exception e) when (e is not UserError)
        {
            Log.Exception(e);
            return ExitCodes.Failure;
        }
        finally
        {
            if (fileSink != null) Log.RemoveSink(fileSink);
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
        UserAction("--data", ExitCodes.Failure, () => UserFolders.Apply(o.dataDir, settings.productName));
        // A replay file that does not parse is part of a command line that cannot run.
        var input = o.inputScript == null ? null : UserAction("--input", ExitCodes.Usage, () => InputScript.Load(o.inputScript));

        var (w, h) = o.size ?? (settings.width, settings.height);
        Application.repeatable = o.fixedDt != null;
        EngineLoop.Reset(o.fixedDt != null ? new ManualClock() : new RealClock());
        // From here on the in-game log viewer keeps every line; F12 opens it.
        LogViewer.Install(KeyCode.F12);
        Screen.SetSize(w, h);

        // Made while the window opens, which is mostly waiting: the first screen's fonts, the script machine and the
        // crypto library that hashes preference keys, the components' stored members; and no collection until the
        // first frame is shown.
        if (!o.headless)
        {
            BootCollections.Hold();
            Font.PreloadSystemFaces();
            Lua.PrepareMachine();
            Framework.Util.PrepareDigests();
            Engine.Content.TemplateReader.PrepareMembers([typeof(Component).Assembly, .. Boot.hostAssemblies]);
        }
        IHostWindow window = o.headless ? new HeadlessWindow() : new RaylibWindow(settings.productName, w, h);
        using var _ = window;
        if (input != null) Input.AddSource(input);
        // Holding Left Alt gives the mouse a mirrored second finger, for trying two-finger gestures.
        if (!o.headless) Input.AddSource(new SecondFingerEmulator());
        // Last, so it writes what every other source made of the frame.
        using var recorder = o.record == null ? null : UserAction("--record", ExitCodes.Failure, () => new InputRecorder(o.record));
        if (recorder != null) Input.AddSource(recorder);
        if (o.phoneSdk) JavaBridge.current = new RecordingJavaBridge { logCalls = true };
        Startup.Mark(Startup.EngineReady);

        Boot.Start(o.scene);
        if (o.watch != null) LiveReload.Start(o.watch, game);
        var shotWritten = true;
        var stats = o.stats ? new FrameStats(o.frames) : null;
        var ran = HostLoop.Run(window, new HostLoopOptions
        {
            frames = o.frames,
            fixedDeltaTime = o.fixedDt,
            afterFirstPresent = () =>
            {
                Startup.Mark(Startup.FirstFrame);
                BootCollections.Release();
                Log.Info("Boot phases: " + Startup.Describe());
            },
            afterPresent = stats == null ? null : stats.AfterFrame,
            beforeLastPresent = o.screenshot == null ? null : () => shotWritten = FrameCapture.Write(o.screenshot),
        });
        if (o.fixedDt != null)
        {
            // A simulated clock makes the run repeatable; this line is what a replay is compared by.
            var (hash, objects) = StateHash.Compute();
            Log.Info($"State hash after {ran} frames: {hash} ({objects} objects)");
        }
        if (stats != null) Log.Info(stats.Describe());
        OrderlyQuit.Run();
        // The game asked to start again: a new Player with the same command line, once this one has let go.
        if (Application.restartRequested) Relaunch.Start();

        if (!shotWritten) return ExitCodes.Failure;
        // A scripted run (headless with a frame budget) fails when anything went wrong along the way.
        if (o.headless && o.frames > 0 && Log.errorCount > 0) return ExitErrorsLogged;
        return ExitCodes.Ok;
    }

    static FileLogSink OpenLog(string file) => UserAction("--log", ExitCodes.Failure, () => new FileLogSink(file));

    /// <summary>Runs a step that reads or writes what an option named; its failure is the user's one-line error.</summary>
    static T UserAction<T>(string option, int exitCode, Func<T> step)
    {
        try { return step(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            throw new UserError($"{option}: {e.Message}", exitCode);
        }
    }

    static void UserAction(string option, int exitCode, Action step) => UserAction(option, exitCode, () => { step(); return 0; });
}
