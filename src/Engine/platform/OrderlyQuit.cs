using System.Runtime.InteropServices;

namespace Engine.Platform;

using Engine.Core;

/// <summary>
/// The one way a run ends, whatever asked for it (the game's Quit, the window's close button, Ctrl-C, a kill
/// or the terminal closing): the frame loop stops after its frame, every behaviour hears OnApplicationQuit, every
/// object is destroyed (so connections close and scripts see their destroy hooks), and the preferences are
/// saved. It is bounded: a quit that has not finished within <see cref="limit"/> saves what it can and exits.
/// </summary>
public static class OrderlyQuit
{
    const int Running = 0, Quitting = 1, Done = 2;

    static PosixSignalRegistration[]? g_signals;
    static int g_state;
    static Timer? g_watchdog;
    static readonly Lock g_lock = new();

    /// <summary>How long a quit may take from the moment it was asked for.</summary>
    public static TimeSpan limit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Exit code of a run the watchdog had to end.</summary>
    public const int ExitOverdue = 1;

    /// <summary>
    /// From now on SIGINT, SIGTERM and SIGHUP ask the game to quit instead of ending the process at once. A
    /// second signal while the quit runs ends the process as the signal would have.
    /// </summary>
    public static void Listen()
    {
        lock (g_lock)
        {
            if (g_signals != null) return;
            g_state = Running;
            g_signals = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, OnSignal))];
        }
    }

    static void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref g_state, Quitting, Running) != Running)
        {
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        Log.Info($"{context.Signal} received; quitting");
        Application.Quit();
        StartWatchdog();
    }

    /// <summary>Ends the run in order: OnApplicationQuit, every object destroyed, preferences saved.</summary>
    public static void Run()
    {
        Interlocked.CompareExchange(ref g_state, Quitting, Running);
        StartWatchdog();
        try { EngineLoop.Shutdown(); }
        catch (Exception e) { Log.Exception(e); }
        try { Preferences.SaveIfChanged(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {Preferences.path}: {e.Message}");
        }
        lock (g_lock)
        {
            g_state = Done;
            g_watchdog?.Dispose();
            g_watchdog = null;
            if (g_signals != null) foreach (var s in g_signals) s.Dispose();
            g_signals = null;
        }
    }

    static void StartWatchdog()
    {
        lock (g_lock) g_watchdog ??= new Timer(_ => Overdue(), null, limit, Timeout.InfiniteTimeSpan);
    }

    static void Overdue()
    {
        if (Volatile.Read(ref g_state) == Done) return;
        Log.Error($"The quit did not finish within {limit.TotalSeconds:0.#} s; exiting without waiting for it.");
        // The main thread is stuck, so the store is not changing under this save.
        try { Preferences.SaveIfChanged(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Preferences could not be saved: " + e.Message); }
        Environment.Exit(ExitOverdue);
    }
}
