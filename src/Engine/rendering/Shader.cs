using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Rendering;

using Engine.Core;

public enum ShaderPropertyType { Float, Color, Vector, Texture }
public enum BlendMode { Opaque, Alpha, Additive }
public enum CullMode { Back, Front, Off }

/// <summary>
/// A named input of a shader and its default (a colour/vector, or the name of a default texture). A vector named
/// after a texture property plus "_TexelSize" is filled by the engine with (1 / width, 1 / height, width, height)
/// of that texture in each draw; <see cref="texelSizeOf"/> is then the texture property's id.
/// </summary>
public readonly record struct ShaderProperty(string name, int id, ShaderPropertyType type, Vector4 defaultValue, string defaultTexture, int texelSizeOf = 0);

/// <summary>
/// A GLSL 330 program of one vertex and one fragment section, with its render state, named properties and
/// keywords. Each combination of enabled keywords is a variant: the source with a <c>#define</c> per keyword,
/// made the first time something draws with it. The text format is described in docs/formats.md.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly Dictionary<string, int> g_propertyIds = new();
    static readonly Dictionary<string, Shader> g_byName = new();
    static Shader? g_error;

    readonly Dictionary<uint, ShaderVariant> m_variants = new();
    readonly string[] m_keywords;

    public string source { get; }
    public IReadOnlyList<ShaderProperty> properties { get; }
    public IReadOnlyList<string> keywords => m_keywords;
    public int renderQueue { get; }
    public BlendMode blend { get; }
    public bool zWrite { get; }
    public bool zTest { get; }
    public CullMode cull { get; }

    /// <summary>False once a variant failed to compile; it then draws with the magenta error shader.</summary>
    public bool isSupported { get; internal set; } = true;

    /// <summary>Variants made so far.</summary>
    public int variantCount => m_variants.Count;

    Shader(string name, string source, List<ShaderProperty> properties, string[] keywords, int queue, BlendMode blend, bool zWrite, bool zTest, CullMode cull)
    {
        this.name = name;
        this.source = source;
        this.properties = properties;
        m_keywords = keywords;
        renderQueue = queue;
        this.blend = blend;
        this.zWrite = zWrite;
        this.zTest = zTest;
        this.cull = cull;
        g_byName[name] = this;
    }

    /// <summary>The shared id of a property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        lock (g_propertyIds)
        {
            if (!g_propertyIds.TryGetValue(name, out var id)) g_propertyIds[name] = id = g_propertyIds.Count + 1;
            return id;
        }
    }

    /// <summary>A loaded shader of this name (the last one loaded wins), else a built-in one, else null.</summary>
    public static Shader? Find(string name)
    {
        if (g_byName.TryGetValue(name, out var s) && Exists(s)) return s;
        var source = BuiltinShaders.Source(name);
        return source == null ? null : Parse(source, name, name);
    }

    /// <summary>The magenta shader drawn in place of one that is missing or did not compile.</summary>
    public static Shader error => Exists(g_error) ? g_error! : g_error = Parse(BuiltinShaders.Source(BuiltinShaders.ErrorName)!, BuiltinShaders.ErrorName, BuiltinShaders.ErrorName);

    public bool HasProperty(string propertyName) => FindProperty(PropertyToID(propertyName)) >= 0;

    internal int FindProperty(int id)
    {
        for (var i = 0; i < properties.Count; i++) if (properties[i].id == id) return i;
        return -1;
    }

    /// <summary>The bits of the declared keywords among <paramref name="enabled"/>; undeclared ones change nothing.</summary>
    internal uint KeywordMask(IReadOnlyCollection<string> enabled)
    {
        uint mask = 0;
        for (var i = 0; i < m_keywords.Length; i++) if (enabled.Contains(m_keywords[i])) mask |= 1u << i;
        return mask;
    }

    internal ShaderVariant GetVariant(uint mask)
    {
        if (!m_variants.TryGetValue(mask, out var v)) m_variants[mask] = v = new ShaderVariant(this, mask);
        return v;
    }

    /// <summary>The full GLSL of one stage of a variant: version, stage and keyword defines, the engine's inputs, the body.</summary>
    internal string StageSource(uint mask, bool vertex)
    {
        var sb = new StringBuilder("#version 330\n");
        sb.Append(vertex ? "#define VERTEX\n" : "#define FRAGMENT\n");
        for (var i = 0; i < m_keywords.Length; i++) if ((mask & (1u << i)) != 0) sb.Append("#define ").Append(m_keywords[i]).Append('\n');
        sb.Append(BuiltinShaders.Prelude);
        foreach (var p in properties)
            sb.Append("uniform ").Append(p.type switch { ShaderPropertyType.Float => "float", ShaderPropertyType.Texture => "sampler2D", _ => "vec4" })
              .Append(' ').Append(p.name).Append(";\n");
        sb.Append("#line 1\n").Append(source);
        return sb.ToString();
    }

    protected override void OnDestroyed()
    {
        if (g_byName.TryGetValue(name, out var s) && s == this) g_byName.Remove(name);
        foreach (var v in m_variants.Values) Graphics.Release(v);
        m_variants.Clear();
    }

    // ---- the text format ----

    /// <summary>
    /// Reads a shader file: GLSL with <c>#pragma</c> lines for its name, render state, keywords and properties.
    /// A malformed pragma throws <see cref="FormatException"/> naming the asset; GLSL errors show when it is drawn.
    /// </summary>
    public static Shader Parse(string text, string assetName) => Parse(text, assetName, Path.GetFileNameWithoutExtension(assetName));

    static Shader Parse(string text, string assetName, string name)
    {
        var props = new List<ShaderProperty>();
        var keywords = new List<string>();
        int queue = 2000; var blend = BlendMode.Opaque; bool zWrite = true, zTest = true; var cull = CullMode.Back;
        bool queueSet = false, zWriteSet = false;
        var body = new StringBuilder();
        var lineNo = 0;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (!line.StartsWith("#pragma ", StringComparison.Ordinal)) { body.Append(raw).Append('\n'); continue; }
            // Keep line numbers of GL errors matching the file.
            body.Append('\n');
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Arg(int i) => i < parts.Length ? parts[i] : throw new FormatException($"Shader '{assetName}' line {lineNo}: '{parts[1]}' needs more values.");
            if (parts.Length < 2) throw new FormatException($"Shader '{assetName}' line {lineNo}: empty #pragma.");
            switch (parts[1])
            {
                case "shader": name = line["#pragma shader".Length..].Trim(); break;
                case "queue": queue = Int(Arg(2), assetName, lineNo); queueSet = true; break;
                case "blend":
                    blend = Arg(2) switch { "off" => BlendMode.Opaque, "alpha" => BlendMode.Alpha, "additive" => BlendMode.Additive, var b => throw new FormatException($"Shader '{assetName}' line {lineNo}: unknown blend '{b}'.") };
                    break;
                case "zwrite": zWrite = OnOff(Arg(2), assetName, lineNo); zWriteSet = true; break;
                case "ztest": zTest = OnOff(Arg(2), assetName, lineNo); break;
                case "cull":
                    cull = Arg(2) switch { "back" => CullMode.Back, "front" => CullMode.Front, "off" => CullMode.Off, var c => throw new FormatException($"Shader '{assetName}' line {lineNo}: unknown cull '{c}'.") };
                    break;
                case "keywords":
                    keywords.AddRange(parts.Skip(2).Where(k => !keywords.Contains(k)));
                    if (keywords.Count > 32) throw new FormatException($"Shader '{assetName}' declares more than 32 keywords.");
                    break;
                case "property": props.Add(Property(parts, assetName, lineNo)); break;
                default: body.Remove(body.Length - 1, 1).Append(raw).Append('\n'); break; // a GLSL pragma of its own
            }
        }
        LinkTexelSizes(props);
        // Blended shaders draw with the transparent objects and leave depth alone unless told otherwise.
        if (blend != BlendMode.Opaque)
        {
            if (!queueSet) queue = 3000;
            if (!zWriteSet) zWrite = false;
        }
        return new Shader(name, body.ToString(), props, keywords.ToArray(), queue, blend, zWrite, zTest, cull);
    }

    const string TexelSizeSuffix = "_TexelSize";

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

    static ShaderProperty Property(string[] parts, string assetName, int lineNo)
    {
        if (parts.Length < 4) throw new FormatException($"Shader '{assetName}' line {lineNo}: a property needs a name, a type and a default.");
        var pname = parts[2];
        var bad = new FormatException($"Shader '{assetName}' line {lineNo}: bad default for property '{pname}'.");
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
                throw new FormatException($"Shader '{assetName}' line {lineNo}: unknown property type '{parts[3]}'.");
        }
    }

    static float Float(string s, Exception bad) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw bad;
    static int Int(string s, string asset, int line) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw new FormatException($"Shader '{asset}' line {line}: '{s}' is not a whole number.");
    static bool OnOff(string s, string asset, int line) => s switch { "on" => true, "off" => false, _ => throw new FormatException($"Shader '{asset}' line {line}: expected on or off, not '{s}'.") };
}

/// <summary>One keyword combination of a shader; the back end compiles it the first time it is drawn.</summary>
internal sealed class ShaderVariant
{
    public readonly Shader shader;
    public readonly uint keywordMask;
    public object? backendData;
    /// <summary>Set by the back end when compiling failed; drawing then uses the error shader.</summary>
    public bool failed;

    public ShaderVariant(Shader shader, uint keywordMask) { this.shader = shader; this.keywordMask = keywordMask; }

    public string vertexSource => shader.StageSource(keywordMask, vertex: true);
    public string fragmentSource => shader.StageSource(keywordMask, vertex: false);
}
