using System.Numerics;
using Engine.Core;

namespace Framework;

/// <summary>
/// Frames over the socket transport. A frame is a little-endian signed 16-bit total length L, the message code
/// XOR the frame key, the frame key XOR the wire mask, then L - 6 body bytes each XOR both key bytes.
/// At most one frame is dispatched per receive step.
/// </summary>
public class ProtobufMessage : MessageBase
{
    public const int HEADER_LEN = 6;
    public const int MAX_FRAME_LEN = short.MaxValue;
    public const int MAX_BODY_LEN = MAX_FRAME_LEN - HEADER_LEN;

    /// <summary>A handler entry of one message code.</summary>
    public abstract class Msg
    {
        public abstract Type envelopeType { get; }
        public abstract void Execute(int msgCode, byte[] bytes);

        /// <summary>The same from a body that lives in a buffer the connection reuses.</summary>
        internal virtual void Execute(int msgCode, ReadOnlySpan<byte> body) => Execute(msgCode, body.ToArray());
    }

    /// <summary>The callbacks of one code, in registration order, fed a fresh envelope of type T per message.</summary>
    public sealed class Msg<T> : Msg where T : IMessage, new()
    {
        // Replaced as a whole on every change, so a dispatch walking the old list is never disturbed.
        Action<int, T>[] m_callbacks = Array.Empty<Action<int, T>>();

        public override Type envelopeType => typeof(T);

        public void Add(Action<int, T> callback) => Change(list => [.. list, callback]);

        public void Remove(Action<int, T> callback) => Change(list =>
        {
            var i = Array.IndexOf(list, callback);
            return i < 0 ? list : [.. list.AsSpan(0, i), .. list.AsSpan(i + 1)];
        });

        void Change(Func<Action<int, T>[], Action<int, T>[]> change)
        {
            while (true)
            {
                var old = Volatile.Read(ref m_callbacks);
                if (Interlocked.CompareExchange(ref m_callbacks, change(old), old) == old) return;
            }
        }

        // An envelope type that reads its body its own way gets it as an array; the plain one decodes the
        // text straight from the connection's buffer. Asked once per type.
        static readonly bool g_ownMerge =
            typeof(T).GetMethod(nameof(IMessage.MergeFrom), [typeof(byte[])])!.DeclaringType != typeof(IMessage);

        public override void Execute(int msgCode, byte[] bytes)
        {
            var callbacks = Volatile.Read(ref m_callbacks);
            if (callbacks.Length == 0) return;
            var envelope = new T();
            envelope.MergeFrom(bytes);
            Call(callbacks, msgCode, envelope);
        }

        internal override void Execute(int msgCode, ReadOnlySpan<byte> body)
        {
            if (g_ownMerge) { Execute(msgCode, body.ToArray()); return; }
            var callbacks = Volatile.Read(ref m_callbacks);
            if (callbacks.Length == 0) return;
            var envelope = new T();
            envelope.SetUtf8(body);
            Call(callbacks, msgCode, envelope);
        }

        static void Call(Action<int, T>[] callbacks, int msgCode, T envelope)
        {
            foreach (var callback in callbacks) callback(msgCode, envelope);
        }
    }

    protected readonly WireMask m_privateKey;
    protected readonly Dictionary<int, Msg> m_msg = new();
    protected Action<int, string>? m_receive;
    // The unscrambled body of the frame being dispatched: one buffer for the connection's life, not one a frame.
    readonly byte[] m_body = new byte[MAX_BODY_LEN];

    public ProtobufMessage(WireMask mask) => m_privateKey = mask;

    /// <summary>Frames and writes <paramref name="msg"/>; a body longer than a frame can carry is refused.</summary>
    public void Send<T>(int msgCode, T msg) where T : IMessage
    {
        var body = msg.ToByteArray();
        if (body.Length > MAX_BODY_LEN)
            throw new ArgumentException($"message {msgCode}: a body of {body.Length} bytes is longer than the {MAX_BODY_LEN} a frame can carry");
        // Uniform over -32768..32766: the upper bound is exclusive.
        var key = Random.Shared.Next(short.MinValue, short.MaxValue);
        var k0 = (byte)key;
        var k1 = (byte)(key >> 8);
        var length = HEADER_LEN + body.Length;
        var frame = new byte[length];
        frame[0] = (byte)length;
        frame[1] = (byte)(length >> 8);
        frame[2] = (byte)(msgCode ^ k0);
        frame[3] = (byte)((msgCode >> 8) ^ k1);
        frame[4] = (byte)(k0 ^ m_privateKey.m0);
        frame[5] = (byte)(k1 ^ m_privateKey.m1);
        Xor(body, frame.AsSpan(HEADER_LEN), (byte)(k0 ^ k1));
        Send(frame);
    }

    /// <summary>Reads what has arrived, then unscrambles and dispatches at most one complete frame.</summary>
    public void Receive()
    {
        ReceiveAsync();
        int badLength;
        lock (m_lock)
        {
            if (m_receiveLength < HEADER_LEN) return;
            var length = (short)(m_receiveByte[0] | m_receiveByte[1] << 8);
            if (length >= HEADER_LEN)
            {
                if (m_receiveLength >= length) DispatchFirstFrame(length);
                return;
            }
            // No later frame can be found in this stream: drop it and stop.
            badLength = length;
            m_receiveLength = 0;
        }
        Fail($"net frame length {badLength} is invalid (a frame is {HEADER_LEN} to {MAX_FRAME_LEN} bytes); closing the connection");
    }

    void DispatchFirstFrame(int length)
    {
        var k0 = (byte)(m_receiveByte[4] ^ m_privateKey.m0);
        var k1 = (byte)(m_receiveByte[5] ^ m_privateKey.m1);
        var code = (int)(short)((m_receiveByte[2] ^ k0) | (m_receiveByte[3] ^ k1) << 8);
        var body = m_body.AsSpan(0, length - HEADER_LEN);
        Xor(m_receiveByte.AsSpan(HEADER_LEN, body.Length), body, (byte)(k0 ^ k1));
        m_receiveLength -= length;
        if (m_receiveLength > 0) Buffer.BlockCopy(m_receiveByte, length, m_receiveByte, 0, m_receiveLength);
        try
        {
            // Decoded before any callback runs, so a callback that receives again cannot disturb it.
            // The receive-all callback takes the text alone: an envelope around it would only be thrown away.
            if (m_receive != null) m_receive(code, IMessage.Decode(body));
            else if (m_msg.TryGetValue(code, out var entry)) entry.Execute(code, body);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    static void Xor(ReadOnlySpan<byte> source, Span<byte> target, byte key)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && source.Length >= Vector<byte>.Count)
        {
            var k = new Vector<byte>(key);
            for (; i <= source.Length - Vector<byte>.Count; i += Vector<byte>.Count)
                (new Vector<byte>(source[i..]) ^ k).CopyTo(target[i..]);
        }
        for (; i < source.Length; i++) target[i] = (byte)(source[i] ^ key);
    }

    public void Register<T>(int msgCode, Action<int, T> callback) where T : IMessage, new()
    {
        if (!m_msg.TryGetValue(msgCode, out var entry)) m_msg[msgCode] = entry = new Msg<T>();
        if (entry is not Msg<T> typed)
            throw new InvalidOperationException($"message {msgCode} is registered for {entry.envelopeType.Name}, not {typeof(T).Name}");
        typed.Add(callback);
    }

    /// <summary>Removes one registration of <paramref name="callback"/>; the entry stays even when empty.</summary>
    public void UnRegister<T>(int msgCode, Action<int, T> callback) where T : IMessage, new()
    {
        if (m_msg.TryGetValue(msgCode, out var entry) && entry is Msg<T> typed) typed.Remove(callback);
    }

    public void UnRegisterAll() => m_msg.Clear();

    /// <summary>Sets, or with null clears, the callback that takes every message instead of the handlers.</summary>
    public void ListenRecieve(Action<int, string>? callback) => m_receive = callback;
}
