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
        if (!value[0].TryGetByte(out var m0) || !value[1].TryGetByte(out var m1)) return false;
        mask = new WireMask(m0, m1);
        return true;
    }
}
