using System.Globalization;
using System.Text.Json;

namespace DevServer;

/// <summary>The wire mask the server shares with the game: read from the game's settings file or given as "M0,M1".</summary>
public static class MaskSetting
{
    public const string Key = "wireMask";

    public static (byte, byte) FromSettingsFile(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(Key, out var value))
            throw new InvalidDataException($"{file}: no \"{Key}\" setting");
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2 &&
            value[0].TryGetByte(out var m0) && value[1].TryGetByte(out var m1))
            return (m0, m1);
        throw new InvalidDataException($"{file}: \"{Key}\" must be an array of two byte values, e.g. [90, 165]");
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
    public Action<string> log { get; init; } = Console.WriteLine;
}
