using System.Buffers.Binary;
using System.Text;

namespace DevServer;

/// <summary>
/// The server's side of the frame rules, written apart from the client's so each checks the other:
/// [length: int16 LE, whole frame] [code: int16 LE XOR key] [key XOR mask: 2 bytes] [body XOR key0 XOR key1].
/// </summary>
public static class WireFrame
{
    public const int HeaderSize = 6;
    public const int MaxFrameSize = 32767;
    public const int MaxBodySize = MaxFrameSize - HeaderSize;

    /// <summary>One frame carrying <paramref name="text"/> under a fresh random key.</summary>
    public static byte[] Encode(short code, string text, (byte, byte) mask) =>
        Encode(code, Encoding.UTF8.GetBytes(text), mask, (short)Random.Shared.Next(short.MinValue, short.MaxValue));

    public static byte[] Encode(short code, byte[] body, (byte m0, byte m1) mask, short key)
    {
        if (body.Length > MaxBodySize) throw new ArgumentException($"a body of {body.Length} bytes does not fit a frame");
        var frame = new byte[HeaderSize + body.Length];
        Span<byte> keyBytes = stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(keyBytes, key);
        BinaryPrimitives.WriteInt16LittleEndian(frame, (short)frame.Length);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(2), code);
        frame[2] ^= keyBytes[0];
        frame[3] ^= keyBytes[1];
        frame[4] = (byte)(keyBytes[0] ^ mask.m0);
        frame[5] = (byte)(keyBytes[1] ^ mask.m1);
        var bodyKey = (byte)(keyBytes[0] ^ keyBytes[1]);
        for (var i = 0; i < body.Length; i++) frame[HeaderSize + i] = (byte)(body[i] ^ bodyKey);
        return frame;
    }
}

/// <summary>Cuts frames out of a byte stream as it arrives.</summary>
public sealed class FrameReader((byte m0, byte m1) mask)
{
    readonly byte[] m_buffer = new byte[WireFrame.MaxFrameSize * 2];
    int m_count;

    /// <summary>Room for the next read; a whole frame always fits once earlier frames are taken.</summary>
    public Memory<byte> FreeSpace => m_buffer.AsMemory(m_count);

    public void Advance(int bytesRead) => m_count += bytesRead;

    public int BufferedBytes => m_count;

    /// <summary>
    /// Takes the next complete frame. Returns false when more bytes are needed; throws
    /// <see cref="InvalidDataException"/> when the length field cannot be a frame.
    /// </summary>
    public bool TryRead(out short code, out string text)
    {
        code = 0;
        text = "";
        if (m_count < 2) return false;
        var length = BinaryPrimitives.ReadInt16LittleEndian(m_buffer);
        if (length < WireFrame.HeaderSize) throw new InvalidDataException($"frame length {length} is below the {WireFrame.HeaderSize}-byte header");
        if (m_count < length) return false;
        var k0 = (byte)(m_buffer[4] ^ mask.m0);
        var k1 = (byte)(m_buffer[5] ^ mask.m1);
        code = (short)((m_buffer[2] ^ k0) | (m_buffer[3] ^ k1) << 8);
        var body = new byte[length - WireFrame.HeaderSize];
        for (var i = 0; i < body.Length; i++) body[i] = (byte)(m_buffer[WireFrame.HeaderSize + i] ^ k0 ^ k1);
        text = Encoding.UTF8.GetString(body);
        m_count -= length;
        m_buffer.AsSpan(length, m_count).CopyTo(m_buffer);
        return true;
    }
}
