using System.Text.Json;

namespace Engine.Core;

/// <summary>
/// A parsed JSON document decodes its names and texts only when they are read, so a name that is not valid
/// UTF-8, or an escaped lone surrogate, would throw from deep inside a reader. Readers of outside files check
/// the whole document once, right after parsing, and report it as one fault of the file.
/// </summary>
public static class JsonTexts
{
    /// <summary>Null when every name and text decodes; otherwise what is wrong.</summary>
    public static string? Problem(JsonElement e)
    {
        try
        {
            Check(e);
            return null;
        }
        catch (InvalidOperationException x) { return "it holds a text that is not valid Unicode: " + x.Message; }
    }

    static void Check(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: _ = e.GetString(); break;
            case JsonValueKind.Array: foreach (var item in e.EnumerateArray()) Check(item); break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    Check(p.Value);
                }
                break;
        }
    }
}
