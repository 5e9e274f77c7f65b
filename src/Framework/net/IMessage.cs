using System.Text;

namespace Framework;

/// <summary>The envelope of one message: its serialised form, the frame body, is the UTF-8 text and nothing else.</summary>
public class IMessage
{
    protected string m_data = "";

    public string data
    {
        get => m_data;
        set => m_data = value ?? "";
    }

    public virtual byte[] ToByteArray() => Encoding.UTF8.GetBytes(m_data);

    /// <summary>Replaces <see cref="data"/> with the decoded bytes; malformed sequences become U+FFFD.</summary>
    public virtual void MergeFrom(byte[] bytes) => m_data = Decode(bytes);

    internal void SetUtf8(ReadOnlySpan<byte> bytes) => m_data = Decode(bytes);

    internal static string Decode(ReadOnlySpan<byte> bytes) => bytes.IsEmpty ? "" : Encoding.UTF8.GetString(bytes);
}
