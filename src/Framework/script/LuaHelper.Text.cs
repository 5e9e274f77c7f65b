// Text operations; lengths and positions count UTF-16 code units.
public static partial class LuaHelper
{
    /// <summary><paramref name="str"/> with {0}, {1}, … replaced by the arguments' texts; a blank text comes back as it is.</summary>
    public static string? TextFormat(string? str, params object?[] args) =>
        string.IsNullOrWhiteSpace(str) ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args ?? System.Array.Empty<object?>());

    /// <summary>The part from <paramref name="startIndex"/>, its length cut to the text's; a part still past the end raises.</summary>
    public static string? Substring(string? str, int startIndex, int length)
    {
        if (str == null) return null;
        return str.Substring(startIndex, System.Math.Min(length, str.Length));
    }

    public static int StrLength(string? str) => str?.Length ?? 0;
}
