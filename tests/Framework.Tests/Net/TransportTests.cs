/*
 * Covers how a connection opens, fails and closes. Most tests go through the NetMessage component,
 * where the outcome of Connect reaches its callback during a later Step. One test uses
 * ProtobufMessage directly and polls for the stored outcome, because no frame loop drives it.
 * Peers and listeners on the loopback supply the other end, and the log lines serve as evidence.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Core;

namespace Framework.Tests.Net;

/// <summary>Connecting, closing and sending outside the open state.</summary>
public sealed class TransportTests : NetTest
{
    [Theory]
    [InlineData("localhost")]
    [InlineData("game.example")]
    [InlineData("")]
    public void AddressThatIsNotNumericFailsOnTheNextStep(string host)
    {
        var net = NewNet();
        var results = new List<bool>();

        net.Connect(host, 7777, results.Add);
        // The failure must not be reported from inside Connect, even though the address can be
        // rejected at once.
        Assert.Empty(results);
        Step();

        Assert.Equal([false], results);
        Assert.Contains($"{host}:7777", Assert.Single(Errors));
        // Further steps must not deliver the same outcome again.
        Step(3);
        Assert.Single(results);
    }

    [Fact]
    public void RefusedConnectIsDeliveredAsFalse()
    {
        // A port that was just free and has no listener now.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var net = NewNet();
        var results = new List<bool>();

        net.Connect("127.0.0.1", port, results.Add);
        StepUntil(() => results.Count > 0, "the connect callback");

        Assert.Equal([false], results);
        Assert.False(net.connected);
    }

    /// <summary>
    /// Only the number of colons counts. The two rows with four map to IPv6, while none, two or
    /// seven map to IPv4, so even a fully written IPv6 address gives InterNetwork.
    /// </summary>
    [Theory]
    [InlineData("fe80::1:2:3", AddressFamily.InterNetworkV6)]
    [InlineData("2001:db8::1:2", AddressFamily.InterNetworkV6)]
    [InlineData("2001:db8:0:0:0:0:0:1", AddressFamily.InterNetwork)]
    [InlineData("fe80::1", AddressFamily.InterNetwork)]
    [InlineData("::1", AddressFamily.InterNetwork)]
    [InlineData("192.168.1.20", AddressFamily.InterNetwork)]
    [InlineData("127.0.0.1", AddressFamily.InterNetwork)]
    public void SocketFamilyFollowsTheSeparatorCountOfTheFirstLocalAddress(string address, AddressFamily expected) =>
        Assert.Equal(expected, MessageBase.AddressFamilyFor(address));

    [Fact]
    public void ConnectLogsTheFirstLocalAddress()
    {
        using var peer = new RawPeer();
        Connect(NewNet(), peer.port);
        Assert.Contains(logLines, l => l.type == LogType.Log && l.text.StartsWith("IPAddress: "));
    }

    [Fact]
    public void SendAfterCloseIsRefusedWithTheStateLine()
    {
        using var peer = new RawPeer();
        var connection = new ProtobufMessage(new WireMask(Mask.m0, Mask.m1));
        var exceptions = 0;
        connection.SetExceptionAction(() => exceptions++);
        connection.ConnectAsync("127.0.0.1", peer.port, _ => { });
        WaitUntil(() => connection.connectCallBack != null, "the connect outcome");
        Assert.True(connection.connectResult);

        connection.Close();
        connection.Send(1, new IMessage { data = "late" });

        Assert.Equal(["net connected state == False"], Errors);
        // A refused send only logs its line; the exception action stays uncalled.
        Assert.Equal(0, exceptions);
    }

    [Fact]
    public void DisconnectWritesItsLineOnlyWhenThereIsASocket()
    {
        using var peer = new RawPeer();
        var net = NewNet();
        Connect(net, peer.port);

        net.DisConnect();
        net.DisConnect();
        // This connection never had a socket and the second DisConnect above no longer has one, so
        // three calls leave one line.
        new ProtobufMessage(default).Disconnect();

        Assert.Single(logLines, l => l.text == "Disconnect");
        Assert.False(net.connected);
    }

    [Fact]
    public void DestroyingTheComponentClosesTheConnection()
    {
        using var peer = new RawPeer();
        var net = NewNet();
        Connect(net, peer.port);

        EngineObject.DestroyImmediate(net.sceneObject);

        // The peer accepts on its first read, which works even though the client has already
        // closed; Read then gets zero bytes and throws.
        Assert.Throws<EndOfStreamException>(() => peer.Read(1));
    }

    [Theory]
    [InlineData(null, "no \"wireMask\" setting")]
    [InlineData("{ \"wireMask\": [1, 256] }", "two byte values")]
    [InlineData("{ \"wireMask\": \"5AA5\" }", "two byte values")]
    [InlineData("{ \"wireMask\": [\"a\", \"b\"] }", "two byte values")]
    [InlineData("{ \"wireMask\": ", "settings.json")]
    public void ConnectWithoutAUsableMaskSettingFailsAndNamesTheFile(string? settings, string expected)
    {
        var file = Path.Combine(gameDir, GameSettings.FileName);
        if (settings == null) File.Delete(file);
        else File.WriteAllText(file, settings);
        // The base constructor wrote a usable file, so the settings are reloaded after the change
        // for Connect to see this row's content.
        GameSettings.Reload();
        // A listening peer rules out a refused connection as the cause of the false result.
        using var peer = new RawPeer();
        var net = NewNet();
        var results = new List<bool>();

        net.Connect("127.0.0.1", peer.port, results.Add);
        Step();

        Assert.Equal([false], results);
        Assert.Contains(Errors, e => e.Contains(expected) && e.Contains(gameDir));
    }
}
