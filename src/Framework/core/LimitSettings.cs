using System.Text.Json;
using Engine.Core;

namespace Framework;

/// <summary>
/// The "limits" object of the game's settings file: caps on what the network and downloaded bundles may make the
/// host hold. Every key is optional; a bad value is reported with the file and the key, and the default stays.
/// </summary>
public static class LimitSettings
{
    public const string SettingKey = "limits";

    sealed record Cap(string key, long min, long max, Action<long> set);

    static readonly Cap[] g_caps =
    [
        new("netSendBufferBytes", 64 * 1024, int.MaxValue, v => Limits.netSendBufferBytes = (int)v),
        new("bundleEntryBytes", 1024, int.MaxValue, v => Limits.bundleEntryBytes = v),
        new("bundleBytes", 1024, int.MaxValue, v => Limits.bundleBytes = v),
        new("compressionRatio", 2, 1100, v => Limits.compressionRatio = (int)v),
        new("webBodyBytes", 1024, int.MaxValue, v => Limits.webBodyBytes = v),
        new("imageMaxWidth", 1, 65535, v => Limits.imageMaxWidth = (int)v),
        new("imageMaxHeight", 1, 65535, v => Limits.imageMaxHeight = (int)v),
        new("scriptSeconds", 0, 3600, v => Limits.scriptSeconds = (int)v),
        new("scriptHeapBytes", 0, long.MaxValue, v => Limits.scriptHeapBytes = v),
    ];

    /// <summary>Sets the engine's caps from the settings; the boot component calls it before anything loads.</summary>
    public static void Apply()
    {
        Limits.Reset();
        if (!GameSettings.TryGet(SettingKey, out var limits, out _)) return;
        if (limits.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{GameSettings.path}: \"{SettingKey}\" must be an object of caps; the defaults are used");
            return;
        }
        foreach (var member in limits.EnumerateObject())
        {
            var cap = Array.Find(g_caps, c => c.key == member.Name);
            if (cap == null)
                Log.Error($"{GameSettings.path}: \"{SettingKey}.{member.Name}\" is not a known cap");
            else if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt64(out var v) && v >= cap.min && v <= cap.max)
                cap.set(v);
            else
                Log.Error($"{GameSettings.path}: \"{SettingKey}.{member.Name}\" must be a whole number from {cap.min} to {cap.max}; the default is used");
        }
    }
}
