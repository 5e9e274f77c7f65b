using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Rendering;

using Engine.Core;

/// <summary>The shader text format: GLSL with <c>#pragma</c> lines for name, passes, render state, keywords and properties.</summary>
public sealed partial class Shader
{
    /// <summary>The render state and GLSL of one pass while it is read.</summary>
    sealed class PassText
    {
        public readonly StringBuilder body = new();
        /// <summary>
        /// File line on which the body starts; StageSource writes it in a #line directive so that
        /// compile errors point into the file.
        /// </summary>
        public int firstLine = 1;
        public BlendMode blend = BlendMode.Opaque;
        /// <summary>
        /// zWriteSet records that the file chose zWrite itself, which keeps the later default for
        /// blended passes from overriding it.
        /// </summary>
        public bool zWrite = true, zTest = true, zWriteSet;
        public CullMode cull = CullMode.Back;
        public StencilState? stencil;
    }

    /// <summary>
    /// Reads a shader file. A malformed pragma throws <see cref="FormatException"/> naming the asset and line;
    /// GLSL errors show when it is drawn.
    /// </summary>
    public static Shader Parse(string text, string assetName) => Parse(text, assetName, Path.GetFileNameWithoutExtension(assetName));

    static Shader Parse(string text, string assetName, string name)
    {
        var props = new List<ShaderProperty>();
        var keywords = new List<string>();
        // 2000 lies in the opaque range (up to 2500); queueSet tells a queue the file asked for
        // from this default.
        var queue = 2000;
        var queueSet = false;
        var passes = new List<PassText> { new() };
        var lineNo = 0;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            var pass = passes[^1];
            var line = raw.Trim();
            if (!line.StartsWith("#pragma ", StringComparison.Ordinal)) { pass.body.Append(raw).Append('\n'); continue; }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Arg(int i) => i < parts.Length ? parts[i] : throw Error(assetName, lineNo, $"'{parts[1]}' needs more values.");
            if (parts.Length < 2) throw Error(assetName, lineNo, "empty #pragma.");
            switch (parts[1])
            {
                case "shader": name = line["#pragma shader".Length..].Trim(); break;
                case "pass":
                    passes.Add(new PassText { firstLine = lineNo + 1 });
                    continue;
                case "queue": queue = Int(Arg(2), assetName, lineNo); queueSet = true; break;
                case "blend":
                    pass.blend = Arg(2) switch { "off" => BlendMode.Opaque, "alpha" => BlendMode.Alpha, "additive" => BlendMode.Additive, var b => throw Error(assetName, lineNo, $"unknown blend '{b}'.") };
                    break;
                case "zwrite": pass.zWrite = OnOff(Arg(2), assetName, lineNo); pass.zWriteSet = true; break;
                case "ztest": pass.zTest = OnOff(Arg(2), assetName, lineNo); break;
                case "cull":
                    pass.cull = Arg(2) switch { "back" => CullMode.Back, "front" => CullMode.Front, "off" => CullMode.Off, var c => throw Error(assetName, lineNo, $"unknown cull '{c}'.") };
                    break;
                case "stencil": pass.stencil = Stencil(parts, assetName, lineNo); break;
                case "keywords":
                    // A keyword's position is its bit in the variant mask: the third one declared
                    // is 1 << 2 = 4. Repeats are dropped so that a keyword has one bit, and the
                    // uint mask is why 32 is the limit.
                    keywords.AddRange(parts.Skip(2).Where(k => !keywords.Contains(k)));
                    if (keywords.Count > 32) throw new FormatException($"Shader '{assetName}' declares more than 32 keywords.");
                    break;
                case "property": props.Add(Property(parts, assetName, lineNo)); break;
                default: pass.body.Append(raw).Append('\n'); continue; // a GLSL pragma of its own
            }
            // Keep line numbers of GL errors matching the file.
            pass.body.Append('\n');
        }
        // Runs after the loop so a texel-size vector may be declared before its texture.
        LinkTexelSizes(props);
        foreach (var p in passes)
        {
            // Blended passes leave depth alone unless told otherwise.
            if (p.blend != BlendMode.Opaque && !p.zWriteSet) p.zWrite = false;
            // Checked here because the property may be declared below the stencil line. Zero means
            // a literal reference, which PropertyToID leaves free by counting ids from 1.
            if (p.stencil is { referenceProperty: not 0 } st && !props.Exists(x => x.id == st.referenceProperty && x.type == ShaderPropertyType.Float))
                throw new FormatException($"Shader '{assetName}': the stencil reference names no float property.");
        }
        // Blended shaders draw with the transparent objects.
        if (passes[0].blend != BlendMode.Opaque && !queueSet) queue = 3000;
        var names = keywords.ToArray();
        var later = new Shader[passes.Count - 1];
        // Later passes share the property list, keyword array and queue, so one property index or
        // keyword mask fits them all. They stay unregistered, or they would take the name from the
        // first pass.
        for (var i = 1; i < passes.Count; i++) later[i - 1] = new Shader(name, props, names, queue, passes[i], Array.Empty<Shader>(), register: false);
        return new Shader(name, props, names, queue, passes[0], later, register: true);
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can use it in throw expressions.
    /// </summary>
    static FormatException Error(string asset, int line, string what) => new($"Shader '{asset}' line {line}: {what}");

    /// <summary>
    /// <c>#pragma stencil ref R|PROPERTY [comp C] [pass OP] [fail OP] [zfail OP] [readmask N] [writemask N]</c>;
    /// the test defaults to always and every operation to keep.
    /// </summary>
    static StencilState Stencil(string[] parts, string asset, int line)
    {
        var s = StencilState.none;
        // Settings come in word and value pairs from index 2, in any order; a repeated one
        // overrides the earlier. A whole-number "ref" is clamped (300 becomes 255), and any other
        // word is taken as a property name.
        for (var i = 2; i < parts.Length; i += 2)
        {
            if (i + 1 >= parts.Length) throw Error(asset, line, $"stencil '{parts[i]}' needs a value.");
            var v = parts[i + 1];
            s = parts[i] switch
            {
                "ref" => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r)
                    ? s with { reference = Math.Clamp(r, 0, 255), referenceProperty = 0 }
                    : s with { referenceProperty = PropertyToID(v) },
                "comp" => s with { compare = Parse<StencilCompare>(v, g_compares, asset, line) },
                "pass" => s with { pass = Parse<StencilOp>(v, g_ops, asset, line) },
                "fail" => s with { fail = Parse<StencilOp>(v, g_ops, asset, line) },
                "zfail" => s with { zFail = Parse<StencilOp>(v, g_ops, asset, line) },
                "readmask" => s with { readMask = Byte(v, asset, line) },
                "writemask" => s with { writeMask = Byte(v, asset, line) },
                var k => throw Error(asset, line, $"unknown stencil setting '{k}'."),
            };
        }
        return s;
    }

    /// <summary>
    /// The order must match the StencilCompare and StencilOp values, since Parse casts a word's
    /// index straight to the enum.
    /// </summary>
    static readonly string[] g_compares = { "never", "less", "equal", "lequal", "greater", "notequal", "gequal", "always" };
    static readonly string[] g_ops = { "keep", "zero", "replace", "incr", "decr", "invert", "incrwrap", "decrwrap" };

    /// <summary>
    /// Matching is case-sensitive. The cast unboxes an int, so T must have int as its underlying
    /// type.
    /// </summary>
    static T Parse<T>(string word, string[] words, string asset, int line) where T : struct, Enum
    {
        var i = Array.IndexOf(words, word);
        return i >= 0 ? (T)(object)i : throw Error(asset, line, $"'{word}' is not one of {string.Join(", ", words)}.");
    }

    /// <summary>
    /// Out-of-range masks throw here, whereas a stencil reference is clamped.
    /// </summary>
    static byte Byte(string s, string asset, int line) =>
        byte.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) ? b : throw Error(asset, line, $"'{s}' is not a number from 0 to 255.");

    const string TexelSizeSuffix = "_TexelSize";

    /// <summary>
    /// "_MainTex_TexelSize" is cut to "_MainTex" and given that texture's id. Without such a
    /// texture, Find returns a default struct with a null name and the vector stays an ordinary
    /// one.
    /// </summary>
    static void LinkTexelSizes(List<ShaderProperty> props)
    {
        for (var i = 0; i < props.Count; i++)
        {
            var p = props[i];
            if (p.type != ShaderPropertyType.Vector || !p.name.EndsWith(TexelSizeSuffix, StringComparison.Ordinal)) continue;
            var textureName = p.name[..^TexelSizeSuffix.Length];
            var texture = props.Find(t => t.type == ShaderPropertyType.Texture && t.name == textureName);
            if (texture.name != null) props[i] = p with { texelSizeOf = texture.id };
        }
    }

    /// <summary>
    /// Words from index 4 on are defaults, and missing ones are filled in: 0 for floats and
    /// vectors, 1 for colours, "white" for textures. "color 0.2 0.5" thus gives (0.2, 0.5, 1, 1).
    /// </summary>
    static ShaderProperty Property(string[] parts, string assetName, int lineNo)
    {
        if (parts.Length < 4) throw Error(assetName, lineNo, "a property needs a name, a type and a default.");
        var pname = parts[2];
        var bad = Error(assetName, lineNo, $"bad default for property '{pname}'.");
        switch (parts[3])
        {
            case "float":
                return new(pname, PropertyToID(pname), ShaderPropertyType.Float, new Vector4(parts.Length > 4 ? Float(parts[4], bad) : 0, 0, 0, 0), "");
            case "color":
            case "vector":
                var v = new float[4];
                for (var i = 0; i < 4; i++) v[i] = parts.Length > 4 + i ? Float(parts[4 + i], bad) : (parts[3] == "color" ? 1 : 0);
                return new(pname, PropertyToID(pname), parts[3] == "color" ? ShaderPropertyType.Color : ShaderPropertyType.Vector, new Vector4(v[0], v[1], v[2], v[3]), "");
            case "texture":
                var tex = parts.Length > 4 ? parts[4] : "white";
                if (tex is not ("white" or "black")) throw bad;
                return new(pname, PropertyToID(pname), ShaderPropertyType.Texture, Vector4.Zero, tex);
            default:
                throw Error(assetName, lineNo, $"unknown property type '{parts[3]}'.");
        }
    }

    /// <summary>
    /// Invariant culture makes "0.5" read the same on systems that use a decimal comma.
    /// </summary>
    static float Float(string s, Exception bad) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw bad;
    static int Int(string s, string asset, int line) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw Error(asset, line, $"'{s}' is not a whole number.");
    static bool OnOff(string s, string asset, int line) => s switch { "on" => true, "off" => false, _ => throw Error(asset, line, $"expected on or off, not '{s}'.") };
}
