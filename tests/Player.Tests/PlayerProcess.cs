using System.Diagnostics;
using StbImageSharp;

// Window runs share one virtual display each; running them one at a time keeps software GL fast.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Player.Tests;

/// <summary>Runs the real Player as a child process, headless or in a window under a virtual display.</summary>
public static class PlayerProcess
{
    public sealed record Result(int exitCode, string output, string log);

    public static bool windowAvailable => FindOnPath("xvfb-run") != null;

    /// <summary>Runs the Player on <paramref name="game"/>; in a window under xvfb-run unless headless.</summary>
    public static Result Run(string game, bool headless, params string[] args)
    {
        var work = Directory.CreateTempSubdirectory("tumble-player-");
        var log = Path.Combine(work.FullName, "run.log");
        var all = new List<string> { game };
        if (headless) all.Add("--headless");
        all.AddRange(new[] { "--data", Path.Combine(work.FullName, "data"), "--log", log });
        all.AddRange(args);
        try
        {
            var (exitCode, output) = ProgramProcess.Run("tumble-player", all, window: !headless);
            return new Result(exitCode, output, File.Exists(log) ? File.ReadAllText(log) : "");
        }
        finally { work.Delete(recursive: true); }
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

    internal static string? FindOnPath(string exe) =>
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

/// <summary>Runs one of the programs (tumble-player, tumble-pack, tumble-devserver) from the test's folder as a child process.</summary>
public static class ProgramProcess
{
    /// <summary>
    /// How to start the program, its output read by the caller: the test folder's assembly under the dotnet host,
    /// or for the Player the natively compiled one that TUMBLE_NATIVE_PLAYER names, to run the tests against it.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (program == "tumble-player" && Environment.GetEnvironmentVariable("TUMBLE_NATIVE_PLAYER") is { Length: > 0 } native)
        {
            psi.FileName = native;
            return psi;
        }
        psi.FileName = "dotnet";
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program + ".dll"));
        return psi;
    }

    /// <summary>The exit code and everything written to the console (output, then errors).</summary>
    public static (int exitCode, string output) Run(string program, IEnumerable<string> args, bool window = false,
        Action<ProcessStartInfo>? setUp = null, TimeSpan? timeout = null)
    {
        var psi = StartInfo(program);
        if (window)
        {
            psi.ArgumentList.Insert(0, psi.FileName);
            psi.FileName = PlayerProcess.FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is not installed.");
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24" }.Reverse()) psi.ArgumentList.Insert(0, a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        setUp?.Invoke(psi);

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var limit = timeout ?? TimeSpan.FromMinutes(2);
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within {limit.TotalSeconds:0} s.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
