using System.Numerics;

namespace Engine.Rendering;

using Engine.Maths;

/// <summary>Property values by id: a number, colour or vector (as four floats), or a texture.</summary>
internal sealed class PropertyValues
{
    internal struct Value
    {
        public ShaderPropertyType type;
        public Vector4 vector;
        public Texture? texture;
    }

    readonly Dictionary<int, Value> m_values = new();

    public int count => m_values.Count;
    public IEnumerable<KeyValuePair<int, Value>> all => m_values;

    /// <summary>Moves when a value changes; setting the value a property already has leaves it.</summary>
    public int version { get; private set; }

    public void Set(int id, ShaderPropertyType type, Vector4 vector, Texture? texture = null)
    {
        if (m_values.TryGetValue(id, out var old) && old.type == type && old.vector == vector && ReferenceEquals(old.texture, texture)) return;
        m_values[id] = new Value { type = type, vector = vector, texture = texture };
        version++;
    }

    public bool TryGet(int id, out Value value) => m_values.TryGetValue(id, out value);

    public void CopyFrom(PropertyValues other)
    {
        foreach (var (id, v) in other.m_values) m_values[id] = v;
        version++;
    }

    public void Clear()
    {
        m_values.Clear();
        version++;
    }

    /// <summary>
    /// A number that grows whenever a texture among the values changes its pixels or is destroyed (texture
    /// versions only grow), so two equal stamps of the same values mean the same images.
    /// </summary>
    public long TextureStamp()
    {
        long stamp = 0;
        foreach (var (_, v) in m_values) stamp += Stamp(v.texture);
        return stamp;
    }

    internal static long Stamp(Texture? texture) => texture == null ? 0 : texture.IsDestroyed ? 1L << 40 : texture.version;
}

/// <summary>
/// Per-renderer property values laid over the material's without copying it
/// (a renderer with a block keeps sharing its material).
/// </summary>
public sealed class PropertyBlock
{
    internal readonly PropertyValues values = new();

    /// <summary>Moves on every change, so renderers can tell a block changed.</summary>
    internal int version { get; private set; }

    public bool isEmpty => values.count == 0;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { values.Set(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0)); version++; }
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) { values.Set(id, ShaderPropertyType.Color, value); version++; }
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) { values.Set(id, ShaderPropertyType.Vector, value); version++; }
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) { values.Set(id, ShaderPropertyType.Texture, Vector4.Zero, value); version++; }

    public float GetFloat(string name) => values.TryGet(Shader.PropertyToID(name), out var v) ? v.vector.X : 0f;
    public Color GetColor(string name) => values.TryGet(Shader.PropertyToID(name), out var v) ? v.vector : default(Color);
    public Vector4 GetVector(string name) => values.TryGet(Shader.PropertyToID(name), out var v) ? v.vector : default;
    public Texture? GetTexture(string name) => values.TryGet(Shader.PropertyToID(name), out var v) ? v.texture : null;

    public void Clear() { values.Clear(); version++; }

    internal void CopyFrom(PropertyBlock other) { values.Clear(); values.CopyFrom(other.values); version++; }
}
