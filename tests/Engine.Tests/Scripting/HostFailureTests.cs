/*
 * Provokes failures in host calls, property access and member assignment, and checks that each
 * becomes a Lua error a script can catch. The constructor sets up two globals that the chunks
 * share: gone, whose object has been destroyed, and tr, the transform of a living object. The
 * table of failures fixes the exact start of each message, with a position where a Lua line made
 * the access and without one where a C library function did. The remaining tests cover what
 * surrounds a failure: the next statement, coroutines, collections, the time limit and finalisers.
 */
using Engine.Core;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>
/// Failures of host calls and of properties and fields (which native metamethods serve): an ordinary Lua error at
/// the call or access, with its position, raised before the next step of the script, wherever it happens.
/// </summary>
public sealed class HostFailureTests : EngineTest
{
    readonly LuaState m_lua = new();

    public HostFailureTests()
    {
        m_lua.Register("Probe", typeof(Probe));
        m_lua.Register("Engine.SceneObject", typeof(SceneObject));
        m_lua.Register("Engine.Transform", typeof(Transform));
        m_lua.Register("Engine.Vector3", typeof(System.Numerics.Vector3));
        // The object is handed to Lua before it is destroyed, so scripts hold a reference that was
        // valid once and now fails on use.
        var gone = new SceneObject("gone");
        m_lua.globals["gone"] = gone;
        EngineObject.DestroyImmediate(gone);
        // This object stays alive, so errors on tr come from a wrong value or an unknown member,
        // not from destruction.
        m_lua.globals["tr"] = new SceneObject("alive").transform;
    }

    public override void Dispose()
    {
        m_lua.Dispose();
        base.Dispose();
    }

    object?[] Run(string chunk) => m_lua.Run(chunk, "test");

    // The chunk returns pcall's results for an access that fails; the error must carry the access's line.
    public static TheoryData<string, string> Failures => new()
    {
        { "return pcall(function() return gone.name end)", "test:1: SceneObject:name: the object 'gone' was destroyed" },
        { "return pcall(function()\n  local n =\n    gone.name\n  return n\nend)", "test:3: SceneObject:name: the object 'gone' was destroyed" },
        { "return pcall(function() gone.name = 'x' end)", "test:1: SceneObject:name: the object 'gone' was destroyed" },
        { "return pcall(function() tr.localPosition = 5 end)", "test:1: bad argument #1 to 'Transform:localPosition' (Vector3 expected, got number)" },
        { "return pcall(function() tr.nothing = 1 end)", "test:1: Transform has no settable member 'nothing'" },
        { "return pcall(function() tr[2] = 1 end)", "test:1: Transform has no settable member '2'" },
        { "return pcall(function() Probe.counter = 'x' end)", "test:1: bad argument #1 to 'Probe.counter' (number expected, got string)" },
        { "return pcall(function() Probe.nothing = true end)", "test:1: Probe has no settable static member 'nothing'" },
        { "return coroutine.wrap(function() return pcall(function() return gone.transform end) end)()", "test:1: SceneObject:transform: the object 'gone' was destroyed" },
        { "local f = function() return gone.name end return pcall(f)", "test:1: SceneObject:name: the object 'gone' was destroyed" },
        { "return pcall(function()\n  Probe.Fail('why')\nend)", "test:2: Probe.Fail: why" },
        { "return pcall(function() tr.sceneObject:SetActive(5) end)", "test:1: bad argument #1 to 'SceneObject:SetActive' (boolean expected, got number)" },
        { "return pcall(function() gone:SetActive(true) end)", "test:1: SceneObject:SetActive: the object 'gone' was destroyed" },
        { "return pcall(Probe.Fail, 'why')", "Probe.Fail: why" },
        { "return pcall(table.sort, { 1, 2 }, function(a, b) Probe.Fail('sorting') end)", "test:1: Probe.Fail: sorting" },
        { "return coroutine.wrap(function() return pcall(function() local s = Probe.Twice(2.5) end) end)()", "test:1: bad argument #1 to 'Probe.Twice' (number has no integer representation)" },
        // Bodies that end by tail-calling a library function whose access fails: no Lua code of theirs comes after.
        { "return coroutine.resume(coroutine.create(function() return table.move({ 1 }, 1, 1, 1, tr) end))", "Transform has no settable member '1'" },
        { "return pcall(Probe.Each, 1, function(i) return table.move({ 1 }, 1, 1, 1, tr) end)", "Probe.Each: Transform has no settable member '1'" },
        { "return pcall(function() return table.move({ 1 }, 1, 1, 1, tr) end)", "Transform has no settable member '1'" },
        { "local ok, e = pcall(table.move, { 1 }, 1, 1, 1, tr) return ok, e", "Transform has no settable member '1'" },
        { "return xpcall(table.move, function(m) return 'handled: ' .. m end, { 1 }, 1, 1, 1, tr)", "handled: Transform has no settable member '1'" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedCallOrAccessIsACatchableErrorAtItsLine(string chunk, string message)
    {
        var r = Run(chunk);

        Assert.Equal(false, r[0]);
        // Comparing the start pins down the position, or its absence. pcall(Probe.Fail, 'why')
        // calls the host function straight from C, so its message begins with "Probe.Fail" and not
        // with "test:1:". Whatever follows, such as a traceback, is left open.
        Assert.StartsWith(message, (string)r[1]!);
    }

    [Fact]
    public void NothingAfterAFailureRunsAndTheScriptGoesOnNormally()
    {
        // Each protected function sets the global ran right after its failing step, so an error
        // raised even one statement late would turn it true. Reading an unknown member, by
        // contrast, is no error: tr.nothing and Probe.nothing give nil. The assignment to
        // localPosition between them shows that the same property still accepts a proper value.
        var r = Run("""
            ran = false
            local ok, e = pcall(function() local n = gone.name; ran = true end)
            local ok2, e2 = pcall(function() tr.localPosition = 'x'; ran = true end)
            local ok3, e3 = pcall(function() Probe.Fail('x'); ran = true end)
            tr.localPosition = Engine.Vector3(1, 2, 3)
            return ran, ok, ok2, ok3, tr.localPosition.y, tr.nothing, Probe.nothing, Probe.Add(1, 2)
            """);

        Assert.Equal(new object?[] { false, false, false, false, 2.0, null, null, 3.0 }, r);
    }

    [Fact]
    public void AProtectedCallYieldsAcrossItsCoroutineAndStillCatchesAfterTheResume()
    {
        // The coroutine pauses inside pcall, so the protection has to outlive the yield and catch
        // an error raised after the resume. Sending 'go' also proves that resume values still
        // arrive. The failing access is on the chunk's fifth line, hence "test:5:" below.
        var r = Run("""
            local co = coroutine.wrap(function()
                local ok, e = pcall(function()
                    local resumedWith = coroutine.yield('paused')
                    if resumedWith ~= 'go' then return 'wrong resume value' end
                    return gone.name
                end)
                return ok, e
            end)
            local first = co()
            local ok, e = co('go')
            return first, ok, e
            """);

        Assert.Equal("paused", r[0]);
        Assert.Equal(false, r[1]);
        Assert.StartsWith("test:5: SceneObject:name: the object 'gone' was destroyed", (string)r[2]!);
    }

    [Fact]
    public void AThousandFailedAccessesInOneCallbackWithCollectionsBetween()
    {
        // Each round fails twice, once reading and once writing, so 1000 rounds give 2000 caught
        // errors. The x read at the end is still 0 because a refused assignment leaves the
        // position unchanged.
        var r = Run("""
            local caught = 0
            for i = 1, 1000 do
                local ok, e = pcall(function() return gone.name end)
                if not ok and e:find('was destroyed', 1, true) then caught = caught + 1 end
                local ok2 = pcall(function() tr.localPosition = i end)
                if not ok2 then caught = caught + 1 end
                if i % 25 == 0 then collectgarbage() end
            end
            return caught, tr.localPosition.x
            """);

        Assert.Equal(new object?[] { 2000L, 0.0 }, r);
    }

    [Fact]
    public void TheTimeLimitStillStopsACoroutineThatHadFailedAccesses()
    {
        // Set before the chunk runs, since the chunk ends in an endless loop that only the limit
        // can stop.
        m_lua.timeLimitSeconds = 0.2;

        // The hundred caught failures come first, in the same coroutine as the loop, so that a
        // failure which disturbed the limit on that thread would show. The pcall sits outside the
        // coroutine and receives the error once it has ended the coroutine.
        var r = Run("""
            return pcall(coroutine.wrap(function()
                for i = 1, 100 do pcall(function() return gone.name end) end
                while true do end
            end))
            """);

        Assert.Equal(false, r[0]);
        Assert.Contains("ran past its time limit", (string)r[1]!);
    }

    [Fact]
    public void AFailureInsideALibraryFunctionSurfacesWhenItReturns()
    {
        // string.gsub reads its replacement table through the metamethods, from C: there is no position.
        var r = Run("""
            local ok, e = pcall(function()
                local s = string.gsub('name', '%a+', setmetatable({}, { __index = gone }))
                return s
            end)
            return ok, e
            """);

        // The failure arises while gsub looks up 'name' in the replacement table, whose __index is
        // the destroyed object, and pcall reports it for the whole function.
        Assert.Equal(false, r[0]);
        Assert.StartsWith("SceneObject:name: the object 'gone' was destroyed", (string)r[1]!);
    }

    [Fact]
    public void AHostCallThatEndsInAFailedLibraryCallFailsWithItsMessage()
    {
        // table.move copies element 1 of the list to tr[1], and the transform refuses that
        // assignment. No pcall surrounds it and the chunk ends with this call, so Run itself has
        // to notice the failure and throw.
        var e = Assert.Throws<LuaException>(() => Run("return table.move({ 1 }, 1, 1, 1, tr)"));

        Assert.StartsWith("Transform has no settable member '1'", e.Message);
        // A second chunk on the same state shows that the error was fully consumed and does not
        // surface again later.
        Assert.Equal("went on", Run("return 'went on'")[0]);
    }

    [Fact]
    public void AFailureInAFinaliserIsLoggedAndRaisedNowhere()
    {
        // The table is unreachable as soon as setmetatable returns, so the collections run its
        // __gc function, which fails on gone. No script call is waiting for that error.
        var r = Run("""
            setmetatable({}, { __gc = function() local n = gone.name end })
            collectgarbage()
            collectgarbage()
            return 'went on'
            """);

        Assert.Equal("went on", r[0]);
        // The log is the one place where the failure can be seen, as a warning and not as an
        // exception from Run.
        Assert.Contains(logLines, line => line.type == LogType.Warning && line.text.Contains("the object 'gone' was destroyed"));
    }
}
