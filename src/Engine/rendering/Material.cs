/*
 * Keeps the shader, property values and keywords that a draw is made with, and builds them from
 * JSON. Values are stored by property id in one PropertyValues, which DrawCommand also reads when
 * it resolves what a shader property takes. Keywords and shader together decide the compiled
 * variant; changing either raises keywordVersion, and the cached variant is picked again at its
 * next use. Getters fall back to the defaults of the material's own shader, while drawing goes
 * through drawShader, which swaps in the error shader. FromJson fills a new material through the
 * same public setters that callers use.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>Keep-alive flags of an asset made at run time.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    /// <summary>Not unloaded when nothing uses it.</summary>
    DontUnloadUnusedAsset = 32,
    /// <summary>
    /// Combines to 4 + 16 + 32 = 52, so an asset marked this way also carries the flag against
    /// unloading; HideAndDontSave adds 1 and 8 to make 61.
    /// </summary>
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

/// <summary>
/// A shader with property values and enabled keywords. Made from a shader it takes the shader's name.
/// A missing or destroyed shader draws with the magenta error shader.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>
    /// Ids are looked up once for the type, so the color and mainTexture shortcuts skip the name
    /// lookup on each access.
    /// </summary>
    static readonly int g_colorId = Shader.PropertyToID("_Color");
    static readonly int g_mainTexId = Shader.PropertyToID("_MainTex");

    readonly PropertyValues m_values = new();
    readonly List<string> m_keywords = new();
    Shader? m_shader;
    /// <summary>
    /// -1 means no queue of its own, so the shader's queue applies.
    /// </summary>
    int m_renderQueue = -1;
    /// <summary>
    /// The keywordVersion that m_variant was picked for. It starts at -1, which keywordVersion
    /// cannot equal, as that counts up from 0.
    /// </summary>
    int m_variantVersion = -1;
    ShaderVariant? m_variant;

    /// <summary>
    /// Raised by whatever can change the variant: a new shader or a changed keyword set. Code here
    /// that edits m_keywords on a material already in use must raise it too, or the variant
    /// property goes on returning the old variant.
    /// </summary>
    internal int keywordVersion { get; private set; }
    internal PropertyValues values => m_values;

    public HideFlags hideFlags { get; set; }

    /// <summary>
    /// A null shader is allowed: the name is then empty and drawShader gives the error shader.
    /// </summary>
    public Material(Shader? shader)
    {
        m_shader = shader;
        name = shader?.name ?? "";
    }

    /// <summary>A copy of <paramref name="source"/>: its shader, properties, keywords, queue and name.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Fields are written directly and the version is left alone, because a material under
        // construction has no cached variant that could be stale.
        m_shader = source.m_shader;
        name = source.name;
        m_renderQueue = source.m_renderQueue;
        m_values.CopyFrom(source.m_values);
        m_keywords.AddRange(source.m_keywords);
    }

    public Shader? shader
    {
        get => m_shader;
        // Property values and keywords stay as they are, so values set for the old shader apply
        // again wherever the new one uses the same property ids.
        set { m_shader = value; keywordVersion++; }
    }

    /// <summary>The shader drawing uses: the material's, or the error shader when that is missing.</summary>
    internal Shader drawShader => Exists(m_shader) ? m_shader! : Shader.error;

    /// <summary>The queue set on the material, else its shader's (below 2500 draws as opaque).</summary>
    public int renderQueue
    {
        get => m_renderQueue >= 0 ? m_renderQueue : drawShader.renderQueue;
        // Any negative value goes back to the shader's queue, and values above 5000 are cut to it:
        // -7 is stored as -1, 6000 as 5000.
        set => m_renderQueue = value < 0 ? -1 : Math.Min(value, 5000);
    }

    public Color color { get => GetColor(g_colorId); set => SetColor(g_colorId, value); }
    public Texture? mainTexture { get => GetTexture(g_mainTexId); set => SetTexture(g_mainTexId, value); }

    /// <summary>
    /// Asks whether the shader declares the property, not whether this material has set it. It is
    /// false without a live shader, even though a value can still be stored and read back.
    /// </summary>
    public bool HasProperty(string propertyName) => Exists(m_shader) && m_shader!.HasProperty(propertyName);
    public bool HasProperty(int id) => Exists(m_shader) && m_shader!.FindProperty(id) >= 0;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => m_values.Set(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));
    /// <summary>
    /// Integers are stored as floats, in the X component, so SetInt and SetFloat on one name write
    /// the same value.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => m_values.Set(id, ShaderPropertyType.Color, value);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => m_values.Set(id, ShaderPropertyType.Vector, value);
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => m_values.Set(id, ShaderPropertyType.Texture, Vector4.Zero, value);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Get(id).X;
    /// <summary>
    /// The cast cuts towards zero: a stored 2.9 reads as 2 and -2.9 as -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Get(id);
    public Vector4 GetVector(string name) => Get(Shader.PropertyToID(name));
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// Gives just the texture set on this material, or null. Unlike Get it does not turn to the
    /// shader's default texture; DrawCommand.Resolve does that when drawing.
    /// </summary>
    public Texture? GetTexture(int id) => m_values.TryGet(id, out var v) ? v.texture : null;

    /// <summary>The material's value, else the shader's default, else zero.</summary>
    Vector4 Get(int id)
    {
        if (m_values.TryGet(id, out var v)) return v.vector;
        // Tests m_shader rather than drawShader, so a material without a live shader reads zero
        // and not the error shader's defaults.
        if (!Exists(m_shader)) return Vector4.Zero;
        var i = m_shader!.FindProperty(id);
        return i >= 0 ? m_shader.properties[i].defaultValue : Vector4.Zero;
    }

    // ---- keywords ----

    public string[] shaderKeywords
    {
        get => m_keywords.ToArray();
        // Null counts as an empty list, and repeated keywords are kept once, in order of first
        // appearance. The version rises even when the new list equals the old one.
        set { m_keywords.Clear(); foreach (var k in value ?? Array.Empty<string>()) if (!m_keywords.Contains(k)) m_keywords.Add(k); keywordVersion++; }
    }

    public void EnableKeyword(string keyword)
    {
        // Returning before the version step keeps the cached variant when nothing changes;
        // DisableKeyword likewise steps only when it removed something.
        if (m_keywords.Contains(keyword)) return;
        m_keywords.Add(keyword);
        keywordVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (m_keywords.Remove(keyword)) keywordVersion++;
    }

    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);

    /// <summary>The shader variant of the enabled keywords; made on first use.</summary>
    internal ShaderVariant variant
    {
        get
        {
            var s = drawShader;
            // The shader is compared as well as the version, because drawShader can change with no
            // setter called: once the material's shader is destroyed it yields the error shader,
            // and the variant must follow.
            if (m_variant == null || m_variantVersion != keywordVersion || m_variant.shader != s)
            {
                m_variant = s.GetVariant(s.KeywordMask(m_keywords));
                m_variantVersion = keywordVersion;
            }
            return m_variant;
        }
    }

    /// <summary>The variant of a later pass (1 and up) for the enabled keywords; the first pass is <see cref="variant"/>.</summary>
    internal ShaderVariant PassVariant(int pass)
    {
        if (pass == 0) return variant;
        var s = drawShader;
        // The keyword mask is taken from the main shader, not from the pass, and is worked out on
        // each call, as m_variant caches the first pass alone.
        return s.PassAt(pass).GetVariant(s.KeywordMask(m_keywords));
    }

    /// <summary>Copies every property value and keyword of <paramref name="other"/>; the shader and queue stay.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_values.CopyFrom(other.m_values);
        m_keywords.Clear();
        m_keywords.AddRange(other.m_keywords);
        keywordVersion++;
    }

    // ---- the .mat asset ----

    /// <summary>
    /// Reads a material document: { "shader": NAME, "renderQueue": N, "keywords": [..], "floats": {..},
    /// "colors": { name: [r, g, b, a] }, "vectors": {..}, "textures": { name: PATH or { "asset": PATH, "sub": NAME } } }.
    /// Textures are resolved by <paramref name="resolveTexture"/> (path, sub-asset); a shader or texture that cannot be
    /// found is logged (the shader draws magenta). Malformed documents throw <see cref="FormatException"/> naming the asset.
    /// </summary>
    public static Material FromJson(string json, string assetName, Func<string, string?, Texture?>? resolveTexture = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"Material '{assetName}' is not valid JSON: {e.Message}"); }
        // Elements of the document are valid until it is disposed, so everything the material
        // keeps is read out as strings and numbers inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"Material '{assetName}' is not a JSON object.");
            // Read before the loop, so the material can be created first wherever "shader" stands
            // among the keys.
            var shaderName = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new FormatException($"Material '{assetName}' names no shader.");
            var shader = Shader.Find(shaderName);
            if (shader == null) Log.Error($"Material '{assetName}': shader '{shaderName}' not found; it draws magenta.");
            // The initialiser replaces the shader's name set by the constructor: "props/crate.mat"
            // becomes "crate".
            var m = new Material(shader) { name = Path.GetFileNameWithoutExtension(assetName) };
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    // Already handled above; the case keeps the key from being reported as
                    // unknown.
                    case "shader": break;
                    case "renderQueue": m.renderQueue = p.Value.TryGetInt32(out var q) ? q : throw Bad(assetName, p.Name); break;
                    case "keywords":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw Bad(assetName, p.Name);
                        foreach (var k in p.Value.EnumerateArray()) m.EnableKeyword(k.GetString() ?? throw Bad(assetName, p.Name));
                        break;
                    case "floats":
                        foreach (var f in Entries(p.Value, assetName, p.Name))
                            m.SetFloat(f.Name, f.Value.ValueKind == JsonValueKind.Number ? f.Value.GetSingle() : throw Bad(assetName, f.Name));
                        break;
                    case "colors":
                        // Missing components become 1, so [0.2, 0.4, 0.6] is opaque. Vectors below
                        // fill with 0, so [3, 4] becomes (3, 4, 0, 0).
                        foreach (var c in Entries(p.Value, assetName, p.Name)) m.SetColor(c.Name, Vector(c.Value, assetName, c.Name, 1f));
                        break;
                    case "vectors":
                        foreach (var v in Entries(p.Value, assetName, p.Name)) m.SetVector(v.Name, Vector(v.Value, assetName, v.Name, 0f));
                        break;
                    case "textures":
                        foreach (var t in Entries(p.Value, assetName, p.Name))
                        {
                            var (path, sub) = TextureReference(t.Value, assetName, t.Name);
                            // Without a resolver each texture counts as not found: the error is
                            // logged, null is set and loading goes on.
                            var texture = resolveTexture?.Invoke(path, sub);
                            if (texture == null) Log.Error($"Material '{assetName}': texture '{path}' for {t.Name} not found.");
                            m.SetTexture(t.Name, texture);
                        }
                        break;
                    // A misspelt key such as "float" stops the load instead of being ignored, so a
                    // new key needs its own case here.
                    default: throw new FormatException($"Material '{assetName}' has an unknown key \"{p.Name}\".");
                }
            }
            return m;
        }
    }

    static (string path, string? sub) TextureReference(JsonElement e, string asset, string key)
    {
        // A plain string names the asset with no sub-asset. In the object form "asset" is
        // required, while a "sub" that is missing or not a string gives null.
        if (e.ValueKind == JsonValueKind.String) return (e.GetString()!, null);
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
            return (a.GetString()!, e.TryGetProperty("sub", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null);
        throw Bad(asset, key);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in throw expressions
    /// inside conditionals.
    /// </summary>
    static FormatException Bad(string asset, string key) => new($"Material '{asset}': bad value for \"{key}\".");

    static IEnumerable<JsonProperty> Entries(JsonElement e, string asset, string key) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw Bad(asset, key);

    static Vector4 Vector(JsonElement e, string asset, string key, float fill)
    {
        // Two to four numbers are accepted; the length check also keeps the index below within the
        // four slots.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 2 or > 4) throw Bad(asset, key);
        var v = new[] { fill, fill, fill, fill };
        var i = 0;
        foreach (var x in e.EnumerateArray()) v[i++] = x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw Bad(asset, key);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }
}
