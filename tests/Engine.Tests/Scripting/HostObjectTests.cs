/*
 * Covers the lifetime and identity of host objects held by Lua. The tests put scene objects into a
 * state's globals, let scripts use, drop or misuse them, and compare what Lua sees with what the
 * host sees. NewState supplies the states. The last test turns to the states themselves, where the
 * garbage collector has to reclaim one that nobody disposed.
 */
using Engine.Core;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>Host objects as userdata: one per object, released when Lua lets go, and states that go when dropped.</summary>
public sealed class HostObjectTests : EngineTest
{
    /// <summary>
    /// The caller owns the state and disposes it; Drop leaves that out on purpose, because it tests
    /// collection.
    /// </summary>
    static LuaState NewState()
    {
        var lua = new LuaState();
        lua.Register("Engine.SceneObject", typeof(SceneObject));
        return lua;
    }

    [Fact]
    public void AnObjectIsOneUserdataWhileLuaHoldsItAndIsReleasedWhenLuaLetsGo()
    {
        using var lua = NewState();
        var so = new SceneObject("held");
        lua.globals["a"] = so;
        lua.globals["b"] = so;

        // rawequal ignores any __eq metamethod, so it holds only if both globals are the very same
        // userdata and not two wrappers that compare equal.
        Assert.Equal(true, lua.Run("return rawequal(a, b) and a.transform == b.transform and a.name == 'held'", "same")[0]);
        var held = lua.liveObjects;
        lua.Run("a, b = nil, nil", "drop");
        lua.CollectAll();
        lua.CollectAll();

        // Asks only for fewer than before, since the state may hold other objects whose number is
        // of no interest here.
        Assert.True(lua.liveObjects < held, $"{lua.liveObjects} of {held} still held");
    }

    [Fact]
    public void ADestroyedObjectIsAnErrorNamingTheMemberAndIsDestroyedStillAnswers()
    {
        using var lua = NewState();
        var so = new SceneObject("gone");
        lua.globals["so"] = so;
        EngineObject.DestroyImmediate(so);

        // IsDestroyed is read outside the pcall, so if it raised like other members, Run would
        // throw and the test would fail.
        var r = lua.Run("local ok, e = pcall(function() so:SetActive(true) end) return ok, e, so.IsDestroyed", "destroyed");

        Assert.Equal(false, r[0]);
        Assert.Contains("SceneObject:SetActive: the object 'gone' was destroyed", (string)r[1]!);
        Assert.Equal(true, r[2]);
    }

    [Fact]
    public void BadSelfAndUnknownMembersAreClearErrors()
    {
        using var lua = NewState();
        lua.globals["so"] = new SceneObject("x");

        // Calling with a dot instead of a colon passes true as self. Unknown members differ by
        // direction: assigning to one is an error, reading one gives nil.
        var r = lua.Run("""
            local ok1, e1 = pcall(function() return so.SetActive(true) end)
            local ok2, e2 = pcall(function() so.nothing = 1 end)
            return e1, e2, so.nothing
            """, "self");

        Assert.Contains("calling 'SetActive' on bad self", (string)r[0]!);
        Assert.Contains("SceneObject has no settable member 'nothing'", (string)r[1]!);
        Assert.Null(r[2]);
    }

    [Fact]
    public void HostObjectsWorkInsideCoroutines()
    {
        using var lua = NewState();
        var so = new SceneObject("co");
        lua.globals["so"] = so;

        var r = lua.Run("""
            local co = coroutine.wrap(function()
                so:SetActive(false)
                coroutine.yield(so.activeSelf)
                so.name = 'renamed'
                local ok, e = pcall(so.SetActive, so, 5)
                return so.transform == so.transform, so.transform.sceneObject == so, ok, e
            end)
            local first = co()
            return first, co()
            """, "co");

        // The first resume yields activeSelf, false after SetActive(false). The second returns two
        // true comparisons, then pcall's false and its message, which is checked separately below.
        Assert.Equal(new object?[] { false, true, true, false }, r[..4]);
        Assert.Contains("boolean expected, got number", (string)r[4]!);
        // Checked on the C# object itself; the failed SetActive(5) must not have changed it.
        Assert.False(so.activeSelf);
        Assert.Equal("renamed", so.name);
    }

    [Fact]
    public void SeveralStatesLiveSideBySideAndADroppedStateIsCollected()
    {
        using var kept = NewState();
        kept.globals["so"] = new SceneObject("kept");
        var dropped = Drop();
        // One collection may not be enough when finalizers have to run in between, so it tries up
        // to five times and stops once the state is gone.
        for (var i = 0; i < 5 && dropped.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(dropped.IsAlive);
        Assert.Equal("kept", kept.Run("return so.name", "kept")[0]);
    }

    // Made in a method of its own so no local keeps the state reachable.
    static WeakReference Drop()
    {
        var lua = NewState();
        lua.globals["so"] = new SceneObject("dropped");
        // Leaves the state with a host object, a Lua function using it and, on the next line, a
        // function handle on the C# side. None of these may keep the state alive.
        lua.Run("local f = function() return so.name end; callback = f", "dropped");
        _ = lua.globals.GetFunction("callback");
        return new WeakReference(lua);
    }
}
