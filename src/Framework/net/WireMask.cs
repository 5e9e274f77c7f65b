using System.Text.Json;

namespace Framework;

/// <summary>
/// The two bytes that mask every frame key on the wire. Client and server must hold the same value, so it is a
/// setting of the game ("wireMask" in its settings file), never a value built into the host.
/// </summary>
public readonly record struct WireMask(byte m0, byte m1)
{
    public const string SettingKey = "wireMask";

    /// <summary>
    /// Reads the mask from the game's settings; null (with the reason in <paramref name="error"/>) when it is
    /// missing or not two byte values.
    /// </summary>
    public static WireMask? FromSettings(out string error)
    {
        if (!GameSettings.TryGet(SettingKey, out var value, out error)) return null;
        if (TryParse(value, out var mask)) return mask;
        error = $"{GameSettings.path}: \"{SettingKey}\" must be an array of two byte values, e.g. [90, 165]";
        return null;
    }

    /// <summary>Accepts a JSON array of two integers from 0 to 255, first byte first.</summary>
    public static bool TryParse(JsonElement value, out WireMask mask)
    {
        mask = default;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2) return false;
        if (!IsByte(value[0], out var m0) || !IsByte(value[1], out var m1)) return false;
        mask = new WireMask(m0, m1);
        return true;
    }

    /// <summary>A JSON number from 0 to 255; any other kind of value is no byte (and no reason to throw).</summary>
    public static bool IsByte(JsonElement value, out byte b)
    {
        b = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetByte(out b);
    }
}
