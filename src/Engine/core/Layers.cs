/*
 * Keeps one process-wide table of layer names, which lookups scan by name or index and GetMask
 * turns into bit masks.
 */
namespace Engine.Core;

/// <summary>The 32 object layers and their names.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Hide = 31;

    static readonly string[] g_names = new string[32];

    static Layers()
    {
        g_names[0] = "Default";
        g_names[1] = "TransparentFX";
        g_names[2] = "Ignore Raycast";
        g_names[4] = "Water";
        g_names[5] = "UI";
        g_names[31] = "HIDE";
        // Unnamed slots become empty rather than null, because NameToLayer reads Length on each
        // slot it passes.
        for (var i = 0; i < 32; i++) g_names[i] ??= "";
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        // Scans upwards, so the lowest index wins if two layers share a name.
        for (var i = 0; i < 32; i++)
            if (g_names[i].Length > 0 && g_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? g_names[layer] : "";

    /// <summary>Names a free layer (for games that define their own).</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        g_names[layer] = name ?? "";
    }

    /// <summary>
    /// Sets bit n for layer n and skips unknown names: "Default" and "UI" give 1 | 32 = 33.
    /// </summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names) { var l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }
}
