using Engine.Scripting;

namespace Framework.Tests.Net;

/// <summary>The connection as a script uses it: connect, listen, send and hear the echo of the local game server.</summary>
public sealed class ScriptAccessTests : NetTest
{
    [Fact]
    public void ScriptConnectsSendsAndHearsTheEcho()
    {
        var server = Own(new InProcessServer());
        using var lua = new LuaState();
        lua.Register("NetMessage", typeof(NetMessage));
        lua.Run($$"""
            heard = {}
            local net = NetMessage.instance
            net:Connect("127.0.0.1", {{server.port}}, function(ok)
                heard.connected = ok
                net:ListenRecieve(function(code, text) heard.code = code; heard.text = text end)
                net:SetExceptionAction(function() heard.failed = true end)
                net:Send(1001, "hello from Lua")
            end)
            """, "net-test");

        StepUntil(() => lua.Run("return heard.text", "probe")[0] != null, "the echo in Lua");

        var r = lua.Run("return heard.connected, heard.code, heard.text, NetMessage.instance.connected", "probe");
        Assert.Equal(new object?[] { true, 1001L, "hello from Lua", true }, r);
    }
}
