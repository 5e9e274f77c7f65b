using Framework;
using Framework.Singleton;

/// <summary>
/// The game-server connection as the scripts see it. Handlers, the receive-all callback and the exception action
/// belong to one connection: they are set after <see cref="Connect"/> and gone after the next Connect or DisConnect.
/// </summary>
public sealed class NetMessage : ComponentSingleton<NetMessage>
{
    ProtobufMessage? m_msg;

    public bool connected => m_msg is { connected: true };

    /// <summary>The current connection, for tests that look at its buffers.</summary>
    internal ProtobufMessage? connection => m_msg;

    /// <summary>Starts a connection to a numeric address; <paramref name="callback"/> hears the outcome on a later frame step.</summary>
    public void Connect(string host, int port, Action<bool>? callback)
    {
        DisConnect();
        var mask = WireMask.FromSettings(out var error);
        m_msg = new ProtobufMessage(mask ?? default);
        if (mask == null) m_msg.RefuseConnect(error, callback);
        else m_msg.ConnectAsync(host, port, callback);
    }

    public void DisConnect()
    {
        m_msg?.Disconnect();
        m_msg = null;
    }

    public void Register(int msgCode, Action<int, string> callback) =>
        m_msg?.Register<IMessage>(msgCode, (code, envelope) => callback(code, envelope.data));

    public void ListenRecieve(Action<int, string>? callback) => m_msg?.ListenRecieve(callback);

    public void UnRegisterAll() => m_msg?.UnRegisterAll();

    public void Send(int msgCode, string? data)
    {
        if (string.IsNullOrWhiteSpace(data) || m_msg == null) return;
        m_msg.Send(msgCode, new IMessage { data = data });
    }

    public void SetExceptionAction(Action? action) => m_msg?.SetExceptionAction(action);

    /// <summary>Delivers a finished connect attempt, hands the socket what waits to be sent, then dispatches at most one received frame.</summary>
    public override void Update()
    {
        if (m_msg == null) return;
        var callback = m_msg.connectCallBack;
        if (callback != null)
        {
            m_msg.connectCallBack = null;
            callback(m_msg.connectResult);
        }
        var msg = m_msg;
        if (msg is not { connected: true }) return;
        msg.SendPending();
        // The exception action of a failed send may have closed or replaced the connection.
        if (msg == m_msg && msg.connected) msg.Receive();
    }

    protected override void OnDestroy() => DisConnect();
}
