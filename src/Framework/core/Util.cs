using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Scripting;

namespace Framework;

/// <summary>Hashed preferences, script scrambling, digests, identifiers and time stamps.</summary>
public static class Util
{
    /// <summary>Where the current UTC time comes from; tests fix it.</summary>
    internal static Func<DateTime> g_utcNow = static () => DateTime.UtcNow;

    static readonly UTF8Encoding g_utf8 = new(false);

    public static string GetPlatform() => "Android";

    /// <summary>Complements every byte in place (its own inverse) and returns the same array.</summary>
    public static byte[] SimpleEncrypt(byte[] bytes)
    {
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)~bytes[i];
        return bytes;
    }

    public static byte[] SimpleDecrypt(byte[] bytes) => SimpleEncrypt(bytes);

    /// <summary>Complements every UTF-16 unit; units that become lone surrogates do not come back.</summary>
    public static string SimpleEncrypt(string text) => Encoding.Unicode.GetString(SimpleEncrypt(Encoding.Unicode.GetBytes(text)));

    public static string SimpleDecrypt(string text) => SimpleEncrypt(text);

    // Written through a temporary file so a crash leaves the old or the new file whole, never half of one.
    // Scripts call these, so only the persistent data folder can be written.
    public static void WriteAllBytes(string path, byte[] bytes) => AtomicFile.WriteAllBytes(ScriptFiles.ForWrite(path), bytes);

    public static void WriteAllText(string path, string text) => AtomicFile.WriteAllBytes(ScriptFiles.ForWrite(path), g_utf8.GetBytes(text));

    /// <summary>
    /// Loads the system's crypto library on the thread pool, for a boot that has a wait to hide it behind (the
    /// window opening): the first preference read hashes its key, and that load takes several milliseconds.
    /// </summary>
    [ScriptHidden]
    public static void PrepareDigests() => Task.Run(static () => MD5.HashData(ReadOnlySpan<byte>.Empty));

    public static string GetMD5(byte[] bytes)
    {
        try { return Convert.ToHexStringLower(MD5.HashData(bytes)); }
        catch (Exception e) { throw new Exception(e.Message); }
    }

    /// <summary>The digest of a file's content, or "" when the file does not exist. Only the game's folders can be read.</summary>
    public static string GetMD5(string file)
    {
        var full = ScriptFiles.ForRead(file);
        return File.Exists(full) ? GetMD5(File.ReadAllBytes(full)) : "";
    }

    public static string GetTextMD5(string text) => string.IsNullOrEmpty(text) ? "" : GetMD5(g_utf8.GetBytes(text));

    // Keys reach the store only as their digests.
    public static string GetString(string key, string defaultValue) => Preferences.GetString(GetTextMD5(key), defaultValue);
    public static int GetInt(string key, int defaultValue) => Preferences.GetInt(GetTextMD5(key), defaultValue);
    public static float GetFloat(string key, float defaultValue) => Preferences.GetFloat(GetTextMD5(key), defaultValue);
    public static bool GetBool(string key, bool defaultValue) => Preferences.GetString(GetTextMD5(key), BoolText(defaultValue)) == "True";

    public static void SetString(string key, string value) => Preferences.SetString(GetTextMD5(key), value);
    public static void SetInt(string key, int value) => Preferences.SetInt(GetTextMD5(key), value);
    public static void SetFloat(string key, float value) => Preferences.SetFloat(GetTextMD5(key), value);
    public static void SetBool(string key, bool value) => Preferences.SetString(GetTextMD5(key), BoolText(value));

    static string BoolText(bool value) => value ? "True" : "False";

    public static void DeleteKey(string key) => Preferences.DeleteKey(GetTextMD5(key));
    public static void DeleteAll() => Preferences.DeleteAll();
    public static void Save() => Preferences.Save();

    public static string Get32Random() => Guid.NewGuid().ToString("N");

    public static string GetStringBuilder(string[] args) => string.Concat(args);

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public static int Now() => (int)(g_utcNow() - DateTime.UnixEpoch).TotalSeconds;

    public static DateTime DateNow() => g_utcNow().ToLocalTime();

    /// <summary>The device identifier as 8-4-4-4-12 groups, or "" when it is not 32 characters long.</summary>
    public static string GetDeviceUniqueIdentifier()
    {
        var id = App.deviceUniqueIdentifier;
        if (id.Length != 32) return "";
        return string.Join('-', id[..8], id[8..12], id[12..16], id[16..20], id[20..]);
    }
}
