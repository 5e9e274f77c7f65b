/*
 * Runs Lua code against the real connection component and an in-process echo server. The
 * constructor exposes NetMessage to Lua and sends print into a list; each test starts a script,
 * steps frames until the echo has changed Lua state or the list, and then compares values.
 */
using Engine.Scripting;

namespace Framework.Tests.Net;

/// <summary>The connection as a script uses it: connect, listen, send and hear the echo of the local game server.</summary>
public sealed class ScriptAccessTests : NetTest
{
    readonly LuaState m_lua = new();
    readonly List<string> m_printed = new();

    public ScriptAccessTests()
    {
        m_lua.Register("NetMessage", typeof(NetMessage));
        m_lua.globals["print"] = (Action<string>)m_printed.Add;
    }

    public override void Dispose()
    {
        // The connection can still hold Lua functions as callbacks, so the Lua state is disposed
        // only after the base class has torn down.
        base.Dispose();
        m_lua.Dispose();
    }

    [Fact]
    public void ScriptConnectsSendsAndHearsTheEcho()
    {
        var server = Own(new InProcessServer());
        m_lua.Run($$"""
            heard = {}
            local net = NetMessage.instance
            net:Connect("127.0.0.1", {{server.port}}, function(ok)
                heard.connected = ok
                net:ListenRecieve(function(code, text) heard.code = code; heard.text = text end)
                net:Send(1001, "hello from Lua 中文 🎉")
            end)
            """, "net-test");

        // The listener sets code before text, so once text is there both can be read.
        StepUntil(() => m_lua.Run("return heard.text", "probe")[0] != null, "the echo in Lua");

        var r = m_lua.Run("return heard.connected, heard.code, heard.text, NetMessage.instance.connected", "probe");
        Assert.Equal(new object?[] { true, 1001L, "hello from Lua 中文 🎉", true }, r);
    }

    [Fact]
    public void SampleGameModuleLogsTheEcho()
    {
        var server = Own(new InProcessServer());
        var module = File.ReadAllText(Path.Combine(RepositoryRoot(), "samples", "net_chat", "res", "lua", "NetDemo.lua"));
        var demo = m_lua.Run(module, "NetDemo")[0];
        // The chunk only returns its table, so it needs a global name before the next chunk can
        // call Start.
        m_lua.globals["NetDemo"] = demo;

        m_lua.Run($"NetDemo.Start('127.0.0.1', {server.port}, 'ping')", "start");
        StepUntil(() => m_printed.Count > 0, "the sample module's log line");

        Assert.Equal(["NetDemo: echo 1001 ping"], m_printed);
    }

    static string RepositoryRoot()
    {
        // Walks up from the test binaries to the folder holding the solution file; past the root,
        // dir is null and the method throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tumble.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Tumble.slnx above " + AppContext.BaseDirectory);
    }
}
