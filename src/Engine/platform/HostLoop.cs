using System.Diagnostics;

namespace Engine.Platform;

using Engine.Core;
using Engine.Rendering;

/// <summary>What the frame loop needs from the place it runs in: a window, or nothing (headless).</summary>
public interface IHostWindow : IDisposable
{
    /// <summary>The user asked to close the window.</summary>
    bool closeRequested { get; }

    /// <summary>Shows the frame drawn in the render phase.</summary>
    void Present();

    /// <summary>
    /// Completes a window that opens in the background; the loop calls it in the first frame, after the
    /// update and before anything is drawn.
    /// </summary>
    void FinishOpening() { }
}

/// <summary>How the host paces and ends the run.</summary>
public sealed class HostLoopOptions
{
    /// <summary>Stop after this many frames; 0 runs until quit or close.</summary>
    public int frames;

    /// <summary>When set, every frame advances a simulated clock by this many seconds, as fast as it can.</summary>
    public float? fixedDeltaTime;

    /// <summary>Runs after the last frame's step, before it is presented (screenshots read the frame here).</summary>
    public Action? beforeLastPresent;

    /// <summary>Runs once, after the first frame has been presented.</summary>
    public Action? afterFirstPresent;

    /// <summary>Runs after every frame is presented, with the number of frames run so far.</summary>
    public Action<int>? afterPresent;
}

/// <summary>
/// Runs frames at <see cref="Application.pacedFrameRate"/> (or on a simulated clock) until the frame
/// budget is spent, the game quits or the window closes.
/// </summary>
public static class HostLoop
{
    /// <summary>Runs the loop; returns the number of frames run.</summary>
    public static int Run(IHostWindow window, HostLoopOptions options)
    {
        // Ctrl-C and kills end the loop like the game's own Quit; OrderlyQuit.Run then ends the run.
        OrderlyQuit.Listen();
        var fixedDt = options.fixedDeltaTime;
        var wall = Stopwatch.StartNew();
        var last = wall.Elapsed.TotalSeconds;
        var next = last;
        var count = 0;
        Action finishOpening = window.FinishOpening;
        while (true)
        {
            var frameSeconds = 1.0 / Application.pacedFrameRate;
            float dt;
            if (fixedDt is { } f) dt = f;
            else
            {
                var now = wall.Elapsed.TotalSeconds;
                dt = count == 0 ? (float)frameSeconds : (float)(now - last);
                last = now;
            }
            // A frame read back before it is shown is drawn, never taken over from the frame before.
            if (options.beforeLastPresent != null && options.frames > 0 && count + 1 >= options.frames) Graphics.RequestDraw();
            EngineLoop.Step(dt, count == 0 ? finishOpening : null);
            count++;
            var finished = EngineLoop.quitRequested || window.closeRequested || (options.frames > 0 && count >= options.frames);
            if (finished) options.beforeLastPresent?.Invoke();
            window.Present();
            if (count == 1) options.afterFirstPresent?.Invoke();
            options.afterPresent?.Invoke(count);
            if (finished) return count;
            if (fixedDt == null)
            {
                next += frameSeconds;
                WaitUntil(wall, ref next, frameSeconds);
            }
        }
    }

    /// <summary>Sleeps until the next frame is due; a late frame moves the schedule instead of racing to catch up.</summary>
    static void WaitUntil(Stopwatch wall, ref double due, double frameSeconds)
    {
        var now = wall.Elapsed.TotalSeconds;
        if (now > due + frameSeconds) { due = now; return; }
        FramePacer.WaitUntil(wall, due);
    }
}

/// <summary>No window: nothing is shown and nobody can close it.</summary>
public sealed class HeadlessWindow : IHostWindow
{
    public bool closeRequested => false;
    public void Present() { }
    public void Dispose() { }
}
