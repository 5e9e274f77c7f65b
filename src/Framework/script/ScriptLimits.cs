using System.Text.Json;
using Engine.Core;

namespace Framework;

/// <summary>
/// The script host's limits, from the game's settings file: "scriptTimeLimit" (seconds one call from the host
/// into Lua may run, 10 by default, 0 for none) and "scriptMemoryLimitMB" (the Lua heap, 512 by default, 0 for none).
/// </summary>
public static class ScriptLimits
{
    public const string TimeKey = "scriptTimeLimit";
    public const string MemoryKey = "scriptMemoryLimitMB";

    public static double timeLimitSeconds => Number(TimeKey, 10);

    public static long memoryLimitBytes => (long)(Number(MemoryKey, 512) * 1024 * 1024);

    static double Number(string key, double fallback)
    {
        if (!GameSettings.TryGet(key, out var value, out _)) return fallback;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var n) && n >= 0) return n;
        Log.Error($"{GameSettings.path}: \"{key}\" must be a number of at least 0; using {fallback}");
        return fallback;
    }
}
