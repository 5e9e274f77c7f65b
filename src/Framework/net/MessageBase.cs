using System.Net;
using System.Net.Sockets;
using Engine.Core;

namespace Framework;

/// <summary>
/// The game's TCP connection to its server: an asynchronous connect whose outcome is picked up on the main thread,
/// a polled receive into a fixed buffer, sends that queue whole frames into a bounded outgoing buffer drained
/// without waiting, and close. Knows nothing about frames.
/// </summary>
public abstract class MessageBase
{
    public const int SOCKET_SEND_BUFFER_LEN = 20480;
    public const int SOCKET_RECV_BUFFER_LEN = 40960;

    protected Socket? m_socket;
    protected string m_ip = "";
    protected int m_port = 65535;
    protected IPEndPoint? m_endPoint;
    protected readonly byte[] m_receiveByte = new byte[SOCKET_RECV_BUFFER_LEN];
    protected int m_receiveLength;
    protected readonly object m_lock = new();
    protected Action? m_exceptionAction;
    internal readonly RepeatedLines m_errors = new();
    // Bytes m_sendStart .. m_sendEnd - 1 wait for the socket; a server that stops reading fills this, not the frame.
    byte[] m_sendBuffer = Array.Empty<byte>();
    int m_sendStart;
    int m_sendEnd;

    bool m_messageState;
    bool m_connectResult;
    Action<bool>? m_connectCallBack;
    // Bumped by every connect and close, so a late completion of an abandoned attempt changes nothing.
    int m_attempt;

    /// <summary>The connection is up and may be used.</summary>
    public bool messageState
    {
        get { lock (m_lock) return m_messageState; }
        protected set { lock (m_lock) m_messageState = value; }
    }

    /// <summary>Outcome of the last connect attempt.</summary>
    public bool connectResult
    {
        get { lock (m_lock) return m_connectResult; }
        protected set { lock (m_lock) m_connectResult = value; }
    }

    /// <summary>The caller's connect callback, waiting to be delivered on the main thread.</summary>
    public Action<bool>? connectCallBack
    {
        get { lock (m_lock) return m_connectCallBack; }
        set { lock (m_lock) m_connectCallBack = value; }
    }

    public bool connected => m_socket is { Connected: true } && messageState;

    /// <summary>Bytes the socket holds that the next receive step would read.</summary>
    internal int availableBytes => m_socket?.Available ?? 0;

    /// <summary>Unread bytes in the receive buffer.</summary>
    internal int receiveLength => m_receiveLength;

    public void SetExceptionAction(Action? action) => m_exceptionAction = action;

    /// <summary>
    /// Starts a connect attempt to a numeric address; the outcome waits in <see cref="connectCallBack"/>
    /// for the owner's frame step, which calls it on the main thread.
    /// </summary>
    public void ConnectAsync(string ip, int port, Action<bool>? connectCallBack)
    {
        messageState = false;
        this.connectCallBack = null;
        Disconnect();
        try
        {
            m_ip = ip;
            m_port = port;
            m_endPoint = new IPEndPoint(IPAddress.Parse(ip), port);
            var socket = CreateSocket();
            m_socket = socket;
            m_receiveLength = 0;
            m_sendStart = m_sendEnd = 0;
            int attempt;
            lock (m_lock) attempt = ++m_attempt;
            socket.ConnectAsync(m_endPoint).ContinueWith(t =>
            {
                _ = t.Exception; // a refused connect is an outcome, not an unobserved fault
                CompleteConnect(attempt, t.IsCompletedSuccessfully, connectCallBack);
            }, TaskContinuationOptions.ExecuteSynchronously);
        }
        catch (Exception e)
        {
            RefuseConnect($"Connect {ip}:{port}: {e.Message}", connectCallBack);
        }
    }

    /// <summary>Reports a connect attempt that could not start: the callback still hears of it on the next frame step.</summary>
    internal void RefuseConnect(string error, Action<bool>? connectCallBack)
    {
        m_errors.Error(error);
        lock (m_lock)
        {
            m_connectResult = false;
            m_connectCallBack = connectCallBack;
        }
    }

    void CompleteConnect(int attempt, bool success, Action<bool>? callback)
    {
        lock (m_lock)
        {
            if (attempt != m_attempt) return;
            m_connectResult = success;
            m_connectCallBack = callback;
            m_messageState = success;
        }
    }

    static Socket CreateSocket()
    {
        var first = Dns.GetHostAddresses(Dns.GetHostName()).FirstOrDefault();
        var family = AddressFamily.InterNetwork;
        if (first != null)
        {
            var text = first.ToString();
            Log.Info("IPAddress: " + text);
            family = AddressFamilyFor(text);
        }
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        // An IPv6 socket must still reach a numeric IPv4 server (mapped addresses), e.g. a loopback test server.
        if (family == AddressFamily.InterNetworkV6) socket.DualMode = true;
        socket.SendBufferSize = SOCKET_SEND_BUFFER_LEN;
        socket.ReceiveBufferSize = SOCKET_RECV_BUFFER_LEN;
        return socket;
    }

    /// <summary>The socket family chosen from the device's first local address text.</summary>
    internal static AddressFamily AddressFamilyFor(string firstLocalAddress) =>
        firstLocalAddress.Split(':').Length == 5 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;

    /// <summary>
    /// Appends the bytes that have arrived to the receive buffer, as many as it has room for; never waits. The
    /// rest stays in the socket for a later step, so a burst of any size arrives frame by frame. The argument is
    /// not used.
    /// </summary>
    public void ReceiveAsync(Action<byte[], int>? receiveResult = null)
    {
        var socket = m_socket;
        if (socket is not { Connected: true } || !messageState) return;
        try
        {
            var available = socket.Available;
            if (available == 0)
            {
                if (!socket.Poll(0, SelectMode.SelectRead)) return;
                // Readable with nothing to read is the end of the stream: the server has gone.
                // (Bytes that arrived between the two looks make it readable too, so look again.)
                available = socket.Available;
                if (available == 0)
                {
                    ServerClosed();
                    return;
                }
            }
            var free = SOCKET_RECV_BUFFER_LEN - m_receiveLength;
            if (free > 0) m_receiveLength += socket.Receive(m_receiveByte, m_receiveLength, Math.Min(available, free), SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            m_errors.Error("Receive: " + e.Message);
            m_exceptionAction?.Invoke();
        }
    }

    void ServerClosed()
    {
        m_errors.Error($"Receive: the server closed the connection ({m_receiveLength} unread bytes)");
        Close();
        m_exceptionAction?.Invoke();
    }

    /// <summary>
    /// Queues all of <paramref name="msg"/> and hands the socket what it takes now. Past the outgoing buffer's
    /// bound (<see cref="Limits.netSendBufferBytes"/>) the server has stopped reading: the connection closes.
    /// </summary>
    public void Send(byte[] msg)
    {
        var socket = m_socket;
        if (socket is not { Connected: true } || !messageState)
        {
            m_errors.Error("net connected state == " + (connected ? "True" : "False"));
            return;
        }
        var waiting = m_sendEnd - m_sendStart;
        var limit = Limits.netSendBufferBytes;
        if ((long)waiting + msg.Length > limit)
        {
            Fail($"Send: {waiting} bytes still wait for the server and {msg.Length} more do not fit the {limit}-byte outgoing buffer; closing the connection");
            return;
        }
        Reserve(msg.Length);
        msg.CopyTo(m_sendBuffer, m_sendEnd);
        m_sendEnd += msg.Length;
        SendPending();
    }

    /// <summary>Makes room for <paramref name="count"/> more bytes at the end of the outgoing buffer.</summary>
    void Reserve(int count)
    {
        var waiting = m_sendEnd - m_sendStart;
        if (m_sendEnd + count <= m_sendBuffer.Length) return;
        var needed = waiting + count;
        var target = needed <= m_sendBuffer.Length ? m_sendBuffer : new byte[Math.Max(needed, Math.Max(4096, m_sendBuffer.Length * 2))];
        Buffer.BlockCopy(m_sendBuffer, m_sendStart, target, 0, waiting);
        m_sendBuffer = target;
        m_sendStart = 0;
        m_sendEnd = waiting;
    }

    /// <summary>Hands the socket as much of the outgoing buffer as it takes without waiting; the frame step calls it.</summary>
    public void SendPending()
    {
        var socket = m_socket;
        if (m_sendEnd == m_sendStart || socket is not { Connected: true } || !messageState) return;
        try
        {
            // Sends never wait: a full socket leaves the rest for the next frame step.
            if (socket.Blocking) socket.Blocking = false;
            while (m_sendStart < m_sendEnd)
            {
                var n = socket.Send(m_sendBuffer.AsSpan(m_sendStart, m_sendEnd - m_sendStart), SocketFlags.None, out var status);
                if (status == SocketError.WouldBlock) break;
                if (status != SocketError.Success) throw new SocketException((int)status);
                m_sendStart += n;
            }
            if (m_sendStart == m_sendEnd) m_sendStart = m_sendEnd = 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            m_errors.Error("Send: " + e.Message);
            m_exceptionAction?.Invoke();
        }
    }

    /// <summary>A stream that cannot go on: error line, close, then the exception action.</summary>
    protected void Fail(string error)
    {
        m_errors.Error(error);
        Close();
        m_exceptionAction?.Invoke();
    }

    public void Disconnect()
    {
        if (m_socket != null) Log.Info("Disconnect");
        Close();
    }

    public void Close()
    {
        lock (m_lock)
        {
            m_messageState = false;
            m_attempt++;
        }
        m_sendStart = m_sendEnd = 0;
        m_sendBuffer = Array.Empty<byte>();
        var socket = m_socket;
        if (socket == null)
        {
            m_errors.Flush();
            return;
        }
        try
        {
            if (socket.Connected)
            {
                socket.Shutdown(SocketShutdown.Both);
                socket.Disconnect(false);
            }
        }
        catch (Exception e)
        {
            m_errors.Error("Close: " + e.Message);
        }
        finally
        {
            // Released even when the shutdown failed, so a broken connection never keeps its descriptor.
            socket.Close();
            m_socket = null;
            m_errors.Flush();
        }
    }

    /// <summary>Appends bytes as if the socket had delivered them; for measuring the framing step alone.</summary>
    internal void AppendReceived(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(m_receiveByte.AsSpan(m_receiveLength));
        m_receiveLength += bytes.Length;
    }
}
