using System.Text.Json;
using Framework;

public static partial class LuaHelper
{
    /// <summary>Key of the settings file's object that scripts may read.</summary>
    public const string GameSettingsKey = "game";

    /// <summary>
    /// A value of the "game" object of the game's settings file (server addresses, update URL) as text: a
    /// string as it stands, a number or boolean in its JSON form; null when the file, the object or the key is
    /// missing or the value is an object, array or null. Only that object is offered: the rest of the file
    /// holds the wire mask and service keys, which scripts from downloaded bundles must not read.
    /// </summary>
    public static string? GetGameSetting(string key)
    {
        if (string.IsNullOrEmpty(key) || !GameSettings.TryGet(GameSettingsKey, out var game, out _)) return null;
        if (game.ValueKind != JsonValueKind.Object || !game.TryGetProperty(key, out var value)) return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }
}
