/*
 * Runs one Lua chunk that builds tweens through the registered script types, then advances frames
 * from C# and compares the box, the Lua log and the returned values. Each test instance owns a Lua
 * state, which Dispose releases before the base tears down. Lua globals carry the results from the
 * chunk to the later checks.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.Tween;

/// <summary>A script drives the tween facade through the real Lua machine.</summary>
public sealed class GameTweenScriptTests : EngineTest
{
    readonly LuaState m_lua = new();

    public GameTweenScriptTests()
    {
        ScriptTypes.Register(m_lua);
    }

    public override void Dispose()
    {
        m_lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void AScriptChainsSettersAndGetsItsCallbacks()
    {
        var box = new SceneObject("box").transform;
        m_lua.globals["box"] = box;
        var r = m_lua.Run(@"
            log = {}
            local t = GameTween.DOMove(box, Engine.Vector3(4, 0, 0), 0.5, false)
            local chained = t:SetEase(XEase.Linear):SetLoops(2, 1):SetId('slide') -- loop kinds go as their codes: 1 is yoyo
                :OnStepComplete(function() log[#log + 1] = 'step' end)
                :OnComplete(function() log[#log + 1] = 'done' end)
            local values = {}
            GameTween.To(function(v) values[#values + 1] = v end, 0, 1, 0.25)
            seq = GameTween.Sequence():AppendInterval(0.1):AppendCallback(function() log[#log + 1] = 'seq' end)
            lastValue = function() return values[#values] end
            return chained == t, GameTween.DOMove(nil, Engine.Vector3(1, 1, 1), 1, false) == nil, GameTween.Kill('nobody')", "tween test");
        Assert.Equal(new object?[] { true, true, 0L }, r);

        // Fifteen frames are 0.25 s, half of the first linear 0.5 s loop, so X is 2 of 4.
        Step(15, 1f / 60f);
        Assert.Equal(2f, box.position.X, 2);
        // The total is now 65 frames, about 1.08 s, past both loops; the yoyo has brought the box
        // back to zero.
        Step(50, 1f / 60f);
        Assert.Equal(Vector3.Zero, box.position);
        Assert.Equal(new object?[] { "seq", "step", "step", "done" }, Log());
        Assert.Equal(1.0, m_lua.Run("return lastValue()", "tween test")[0]);
        Assert.Equal(0L, m_lua.Run("return GameTween.Kill('slide')", "tween test")[0]);
    }

    object?[] Log()
    {
        var table = (LuaTable)m_lua.globals["log"]!;
        var list = new List<object?>();
        // Lua arrays start at 1, and the first nil entry ends the list.
        for (long i = 1; table[i] != null; i++) list.Add(table[i]);
        return list.ToArray();
    }
}
