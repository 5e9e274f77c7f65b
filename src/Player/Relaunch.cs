using System.Diagnostics;
using Engine.Core;

namespace Player;

/// <summary>Starts this program again with the command line it was given, for a game that asked to restart.</summary>
static class Relaunch
{
    public static void Start()
    {
        var psi = StartInfo(Environment.ProcessPath, Environment.GetCommandLineArgs());
        if (psi == null)
        {
            Log.Error("Restart: the Player cannot tell how it was started; start it again by hand.");
            return;
        }
        Process.Start(psi)?.Dispose();
        Log.Info("Restart: a new Player was started.");
    }

    /// <summary>
    /// The same program with the same arguments, each passed as it is, with no shell between. Under the dotnet
    /// host the first argument is the Player's own assembly, which the host needs again.
    /// </summary>
    internal static ProcessStartInfo? StartInfo(string? processPath, string[] commandLine)
    {
        if (string.IsNullOrEmpty(processPath) || commandLine.Length == 0) return null;
        var psi = new ProcessStartInfo(processPath) { UseShellExecute = false };
        var own = commandLine[0];
        var hosted = own.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) &&
            !string.Equals(Path.GetFullPath(own), Path.GetFullPath(processPath), StringComparison.Ordinal);
        if (hosted) psi.ArgumentList.Add(own);
        foreach (var a in commandLine.Skip(1)) psi.ArgumentList.Add(a);
        return psi;
    }
}
