using System.Text.Json;

namespace Engine.Platform;

/// <summary>
/// A game's own description: product name, version, window size and frame rate. The content folder gives it
/// in game.json; the packer writes it to the packed game's player.json, which the Player reads.
/// </summary>
public sealed class GameDescription
{
    public string productName = "Tumble";
    public string version = "1.0.0";
    public int width = 540;
    public int height = 960;
    public int frameRate = 60;

    static readonly JsonDocumentOptions g_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads a description file; a missing file or member keeps the default. Each fault goes to
    /// <paramref name="fault"/> naming the file, and the default stands for what it spoiled.
    /// </summary>
    public static GameDescription Read(string file, Action<string> fault)
    {
        var d = new GameDescription();
        if (!File.Exists(file)) return d;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), g_json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { fault($"{file}: is not a JSON object."); return d; }
            if (root.TryGetProperty("productName", out var p) && p.ValueKind == JsonValueKind.String) d.productName = p.GetString()!;
            if (root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String) d.version = v.GetString()!;
            d.width = Positive(root, "width", d.width, file, fault);
            d.height = Positive(root, "height", d.height, file, fault);
            d.frameRate = Positive(root, "frameRate", d.frameRate, file, fault);
        }
        catch (JsonException e)
        {
            fault($"{file}: not valid JSON: {e.Message}");
        }
        catch (InvalidOperationException e)
        {
            // A text that is not valid UTF-8 is found only when it is read.
            fault($"{file}: holds a text that is not valid UTF-8: {e.Message}");
        }
        return d;
    }

    /// <summary>Writes the members into the object <paramref name="w"/> is writing.</summary>
    public void WriteMembers(Utf8JsonWriter w)
    {
        w.WriteString("productName", productName);
        w.WriteString("version", version);
        w.WriteNumber("width", width);
        w.WriteNumber("height", height);
        w.WriteNumber("frameRate", frameRate);
    }

    static int Positive(JsonElement root, string member, int fallback, string file, Action<string> fault)
    {
        if (!root.TryGetProperty(member, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i > 0) return i;
        fault($"{file}: \"{member}\" must be a positive whole number.");
        return fallback;
    }
}
