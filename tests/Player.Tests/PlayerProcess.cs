using System.Diagnostics;
using StbImageSharp;

// Window runs share one virtual display each; running them one at a time keeps software GL fast.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Player.Tests;

/// <summary>Runs the real Player as a child process, headless or in a window under a virtual display.</summary>
public static class PlayerProcess
{
    public sealed record Result(int exitCode, string output, string log);

    static readonly string g_playerDll = Path.Combine(AppContext.BaseDirectory, "tumble-player.dll");

    public static bool windowAvailable => FindOnPath("xvfb-run") != null;

    /// <summary>Runs the Player on <paramref name="game"/>; in a window under xvfb-run unless headless.</summary>
    public static Result Run(string game, bool headless, params string[] args)
    {
        var work = Directory.CreateTempSubdirectory("tumble-player-");
        var log = Path.Combine(work.FullName, "run.log");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!headless)
        {
            psi.FileName = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is not installed.");
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(g_playerDll);
        psi.ArgumentList.Add(game);
        if (headless) psi.ArgumentList.Add("--headless");
        foreach (var a in new[] { "--data", Path.Combine(work.FullName, "data"), "--log", log }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The Player did not finish within two minutes.");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result, File.Exists(log) ? File.ReadAllText(log) : "");
    }

    public static ImageResult ReadPng(string file)
    {
        using var s = File.OpenRead(file);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>The pixel at (x, y) counted from the top-left corner, as RGBA.</summary>
    public static (byte r, byte g, byte b, byte a) Pixel(ImageResult img, int x, int y)
    {
        var i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2], img.Data[i + 3]);
    }

    static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);
}

/// <summary>A test that needs a window: skipped where no virtual display can be started.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!PlayerProcess.windowAvailable) Skip = "xvfb-run is not installed";
    }
}
