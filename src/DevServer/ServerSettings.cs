using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace DevServer;

/// <summary>The wire mask the server shares with the game: read from the game's settings file or given as "M0,M1".</summary>
public static class MaskSetting
{
    public const string Key = "wireMask";

    public static (byte, byte) FromSettingsFile(string file)
    {
        using var doc = SettingsFile.Read(file);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(Key, out var value))
            throw new InvalidDataException($"{file}: no \"{Key}\" setting");
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2 &&
            IsByte(value[0], out var m0) && IsByte(value[1], out var m1))
            return (m0, m1);
        throw new InvalidDataException($"{file}: \"{Key}\" must be an array of two byte values, e.g. [90, 165]");
    }

    // Any other kind of value is no byte, and no reason to throw anything but the line above.
    static bool IsByte(JsonElement e, out byte b)
    {
        b = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetByte(out b);
    }

    public static (byte, byte) Parse(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length == 2 &&
            byte.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var m0) &&
            byte.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var m1))
            return (m0, m1);
        throw new FormatException($"--mask: '{text}' is not two byte values M0,M1 (for example 90,165)");
    }
}

/// <summary>Reads a settings file; a file that is not JSON, or holds a text that does not decode, is one error line naming it.</summary>
static class SettingsFile
{
    public static JsonDocument Read(string file) => Parse(File.ReadAllBytes(file), file);

    public static JsonDocument Parse(ReadOnlyMemory<byte> json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not valid JSON: {e.Message}"); }
        if (JsonTexts.Problem(doc.RootElement) is not { } problem) return doc;
        doc.Dispose();
        throw new InvalidDataException($"{source}: {problem}");
    }
}

/// <summary>
/// How much the server holds for its clients on both ports: connections, idle time, the HTTP request head and
/// each client's queue of frames not yet taken. From the "devServer" object of the settings file.
/// </summary>
public sealed record ServerLimits
{
    public const string Key = "devServer";

    public static readonly ServerLimits Default = new();

    /// <summary>Connections held per port; the excess is closed at once.</summary>
    public int maxConnections { get; init; } = 256;

    /// <summary>A connection with nothing read or written for this long is closed.</summary>
    public TimeSpan idleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Bytes of an HTTP request line and headers together.</summary>
    public int headerBytes { get; init; } = 8192;

    /// <summary>Bytes of frames queued for one game client; a client that lets more pile up is not reading and is dropped.</summary>
    public int sendQueueBytes { get; init; } = 1 << 20;

    /// <summary>The limits of a settings file; the defaults for what it leaves out.</summary>
    public static ServerLimits FromSettingsFile(string file)
    {
        using var doc = SettingsFile.Read(file);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(Key, out var section)) return Default;
        if (section.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{file}: \"{Key}\" must be an object");
        var limits = Default;
        foreach (var p in section.EnumerateObject())
        {
            limits = p.Name switch
            {
                "maxConnections" => limits with { maxConnections = Whole(p, 1, 100_000, file) },
                "idleSeconds" => limits with { idleTimeout = TimeSpan.FromSeconds(Whole(p, 1, 86_400, file)) },
                "headerBytes" => limits with { headerBytes = Whole(p, 256, 1 << 20, file) },
                "sendQueueBytes" => limits with { sendQueueBytes = Whole(p, 64 * 1024, 1 << 30, file) },
                _ => throw new InvalidDataException($"{file}: \"{Key}.{p.Name}\" is not a known setting"),
            };
        }
        return limits;
    }

    static int Whole(JsonProperty p, int min, int max, string file) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) && v >= min && v <= max
            ? v
            : throw new InvalidDataException($"{file}: \"{Key}.{p.Name}\" must be a whole number from {min} to {max}");
}

/// <summary>What the server does with each message; see docs/formats.md for the files and codes.</summary>
public sealed class ServerOptions
{
    public int port { get; init; }
    public required (byte m0, byte m1) mask { get; init; }
    public ReplyScript replies { get; init; } = ReplyScript.Empty;
    /// <summary>The code that starts and paces a load run; none switches load runs off.</summary>
    public short? loadCode { get; init; }
    /// <summary>Write a line for every frame received.</summary>
    public bool verbose { get; init; }
    public ServerLimits limits { get; init; } = ServerLimits.Default;
    public Action<string> log { get; init; } = Console.WriteLine;
}
