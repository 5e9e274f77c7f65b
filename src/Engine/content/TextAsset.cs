using System.Text;

namespace Engine.Content;

using Engine.Core;

/// <summary>A text or binary file as an asset (".bytes", ".txt" and files of unknown kind).</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] m_bytes;
    string? m_text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        m_bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, new UTF8Encoding(false).GetBytes(text)) => m_text = text;

    /// <summary>The raw content. The array is shared: callers that change it change the asset.</summary>
    public byte[] bytes => m_bytes;

    /// <summary>The content read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text => m_text ??= DecodeUtf8(m_bytes);

    internal static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => text;
}
