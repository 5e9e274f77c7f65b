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
/// made the first time something draws with it. A shader may have further passes, each a program with its own
/// render state over the same properties, drawn after it in order. The text format is described in docs/formats.md.
/// </summary>
public sealed partial class Shader : EngineObject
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
    /// <summary>The stencil test and write of this pass, or null for none.</summary>
    public StencilState? stencil { get; }

    // Passes after the first; each is a shader of its own state sharing this one's properties and keywords.
    readonly Shader[] m_passes;
    readonly int m_firstLine;

    /// <summary>How many times a draw with this shader is made: once per pass.</summary>
    public int passCount => m_passes.Length + 1;

    /// <summary>False once a variant failed to compile; it then draws with the magenta error shader.</summary>
    public bool isSupported { get; internal set; } = true;

    /// <summary>Whether the program reads the engine's clock, so that it draws differently every frame.</summary>
    internal bool usesTime { get; }

    /// <summary>Variants made so far.</summary>
    public int variantCount => m_variants.Count;

    Shader(string name, List<ShaderProperty> properties, string[] keywords, int queue, PassText pass, Shader[] passes, bool register)
    {
        this.name = name;
        source = pass.body.ToString();
        usesTime = source.Contains("u_time", StringComparison.Ordinal);
        this.properties = properties;
        m_keywords = keywords;
        renderQueue = queue;
        blend = pass.blend;
        zWrite = pass.zWrite;
        zTest = pass.zTest;
        cull = pass.cull;
        stencil = pass.stencil;
        m_firstLine = pass.firstLine;
        m_passes = passes;
        if (register) g_byName[name] = this;
    }

    /// <summary>Pass <paramref name="index"/>: this shader for 0, else one of the later passes.</summary>
    internal Shader PassAt(int index) => index == 0 ? this : m_passes[index - 1];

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

    public ShaderVariant GetVariant(uint mask)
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
        sb.Append("#line ").Append(m_firstLine).Append('\n').Append(source);
        return sb.ToString();
    }

    protected override void OnDestroyed()
    {
        if (g_byName.TryGetValue(name, out var s) && s == this) g_byName.Remove(name);
        foreach (var v in m_variants.Values) v.ReleaseBackend();
        m_variants.Clear();
        foreach (var p in m_passes) DestroyImmediate(p);
    }
}

/// <summary>One keyword combination of a shader; the back end compiles it the first time it is drawn.</summary>
public sealed class ShaderVariant
{
    public readonly Shader shader;
    public readonly uint keywordMask;
    BackendResource? m_backendResource;

    internal ShaderVariant(Shader shader, uint keywordMask) { this.shader = shader; this.keywordMask = keywordMask; }

    /// <summary>What the back end made for this variant (a compiled program).</summary>
    public BackendResource? backendResource { get => m_backendResource; set => m_backendResource = value; }

    /// <summary>True once the back end could not compile it; drawing then uses the error shader.</summary>
    public bool failed { get; private set; }

    /// <summary>The back end could not compile the variant: the shader is no longer supported.</summary>
    public void MarkFailed()
    {
        failed = true;
        shader.isSupported = false;
    }

    internal void ReleaseBackend() => Graphics.Release(ref m_backendResource);

    public string vertexSource => shader.StageSource(keywordMask, vertex: true);
    public string fragmentSource => shader.StageSource(keywordMask, vertex: false);
}
