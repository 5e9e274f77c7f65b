using System.Text;
using System.Text.Json.Nodes;
using FsCheck;
using FsCheck.Fluent;

namespace Fuzz.Tests;

/// <summary>
/// Inputs for the readers: JSON near the host's own documents (their member names and format texts, values of
/// every kind, nesting), the real documents with one part replaced, and the bytes of either cut, flipped or
/// given a member twice.
/// </summary>
public static class FuzzInputs
{
    static readonly string[] g_keys =
    [
        "format", "name", "assets", "kind", "subAssets", "dependencies", "scenes", "root", "roots", "id", "active",
        "layer", "tag", "transform", "rectTransform", "position", "rotation", "scale", "anchorMin", "anchorMax", "pivot",
        "anchoredPosition", "sizeDelta", "components", "type", "fields", "children", "ref", "asset", "sub", "target",
        "method", "entries", "t", "v", "data", "MD5", "size", "version", "assetVersion", "content", "m_uiLayer",
        "m_uiType", "m_path", "sprite", "color", "enabled", "text", "k",
    ];

    static readonly string[] g_texts =
    [
        "tumble-bundle/1", "tumble-template/1", "tumble-scene/1", "tumble-preferences/1", "s", "i", "f", "",
        "res/a.txt", "assets/res/a.txt", "../x", "/abs", "a\\\\b", "Engine.Rendering.Camera", "Camera", "Framework.ImageEx",
        "Framework.UI.UIBase", "Image", "Text", "RectTransform", "Transform", "Default", "Window", "UI", "HIDE",
        "res/ui/atlas/common.png", "方块", "\\u0000", "\\ud800", "\\udc00x", "True",
    ];

    static readonly string[] g_numbers = ["0", "1", "-1", "5", "31", "32", "2147483647", "2147483648", "-2147483649", "1e300", "-1e300", "0.5", "1e-300", "9223372036854775808", "3.4e39"];

    /// <summary>A JSON value as text: scalars of every kind, objects keyed mostly by the host's member names.</summary>
    public static Gen<string> Value(int depth)
    {
        var scalar = Gen.OneOf(
            Gen.Elements("null", "true", "false"),
            Gen.Elements(g_numbers),
            Gen.Choose(-1000, 1000).Select(i => i.ToString()),
            Gen.Elements(g_texts).Select(t => "\"" + t + "\""),
            Gen.Choose(0, 12).SelectMany(n => Gen.ArrayOf(Gen.Elements("a", "b", "/", ".", " ", "é", "\\n"), n)).Select(cs => "\"" + string.Concat(cs) + "\""));
        if (depth <= 0) return scalar;
        var key = Gen.Frequency((6, Gen.Elements(g_keys)), (1, Gen.Elements("x", "", "\\u0000")));
        var member = from k in key from v in Value(depth - 1) select "\"" + k + "\": " + v;
        var obj = Gen.Choose(0, 6).SelectMany(n => Gen.ArrayOf(member, n)).Select(ms => "{ " + string.Join(", ", ms) + " }");
        var arr = Gen.Choose(0, 5).SelectMany(n => Gen.ArrayOf(Value(depth - 1), n)).Select(vs => "[" + string.Join(", ", vs) + "]");
        return Gen.Frequency((3, scalar), (2, obj), (2, arr));
    }

    /// <summary>One of <paramref name="documents"/> with one value somewhere inside replaced by a random one.</summary>
    public static Gen<string> Replaced(params string[] documents) =>
        from doc in Gen.Elements(documents)
        from pick in Gen.Choose(0, 10_000)
        from value in Value(2)
        select ReplaceOne(doc, pick, value);

    static string ReplaceOne(string document, int pick, string value)
    {
        var root = JsonNode.Parse(document)!;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[pick % nodes.Count];
        var replacement = JsonNode.Parse(value.Replace("\\u0000", "").Replace("\\ud800", "").Replace("\\udc00", ""));
        if (target.Parent is JsonObject o) o[target.GetPropertyName()] = replacement;
        else if (target.Parent is JsonArray a) a[target.GetElementIndex()] = replacement;
        else return value;
        return root.ToJsonString();
    }

    static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) { if (v != null) Collect(v, into); }
        else if (node is JsonArray a) foreach (var v in a) { if (v != null) Collect(v, into); }
    }

    /// <summary>Text turned to bytes and sometimes damaged: cut short, a byte changed, or a member given twice.</summary>
    public static Gen<byte[]> Damaged(Gen<string> text) =>
        from t in text
        from how in Gen.Choose(0, 5)
        from at in Gen.Choose(0, 1 << 20)
        from b in Gen.Choose(0, 255)
        select Damage(Encoding.UTF8.GetBytes(t), how, at, (byte)b);

    static byte[] Damage(byte[] bytes, int how, int at, byte b)
    {
        if (bytes.Length == 0) return bytes;
        var i = at % bytes.Length;
        switch (how)
        {
            case 0: return bytes[..i];
            case 1:
                var changed = (byte[])bytes.Clone();
                changed[i] = b;
                return changed;
            case 2:
                // The first member of an object given again: a key twice.
                var text = Encoding.UTF8.GetString(bytes);
                var open = text.IndexOf("{ \"", StringComparison.Ordinal);
                var end = open < 0 ? -1 : text.IndexOf(", ", open, StringComparison.Ordinal);
                return end < 0 ? bytes : Encoding.UTF8.GetBytes(text[..end] + ", " + text[(open + 2)..end] + text[end..]);
            default: return bytes;
        }
    }

    /// <summary>Arbitrary bytes, short and long.</summary>
    public static Gen<byte[]> Bytes(int max) =>
        from n in Gen.Frequency((3, Gen.Choose(0, 64)), (1, Gen.Choose(0, max)))
        from seed in Gen.Choose(int.MinValue, int.MaxValue)
        select Filled(n, seed);

    // Drawn from the case's own seed, so a failing case replays; a byte at a time through the generator is slow.
    static byte[] Filled(int n, int seed)
    {
        var bytes = new byte[n];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Runs a property <paramref name="count"/> times; a failure names the input and the seed to replay it.</summary>
    public static void Check<T>(Gen<T> gen, int count, Action<T> property) =>
        FsCheck.Check.One(Config.QuickThrowOnFailure.WithMaxTest(count).WithQuietOnSuccess(true),
            Prop.ForAll(gen.ToArbitrary(), (T input) => property(input)));
}
