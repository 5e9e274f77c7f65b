/*
 * Measures what a call across the boundary between C# and Lua costs. Setup creates one Lua state,
 * binds the host types, defines plain Lua twins of the host members and compiles each loop into a
 * function kept in m_loops under its benchmark's name. The loop benchmarks only look up and invoke
 * such a function, so the repetition runs inside Lua; the two callback benchmarks go the other way
 * and call one small Lua function from C#. LuaBindBench separately times creating a state with and
 * without the bindings.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Core;
using Engine.Scripting;
using Framework;

namespace Bench;

/// <summary>
/// The script binding against Lua itself: each host call beside a Lua-to-Lua call of the same shape, each
/// host-to-Lua callback beside the raw C API call, all in one state and one run. Loops run 1000 calls per invoke.
/// </summary>
[Config(typeof(FastConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBench
{
    const int Loop = 1000;

    LuaState m_state = null!;
    LuaFunction m_callback = null!;
    /// <summary>
    /// Registry key of the same function m_callback refers to, so both callback benchmarks run the
    /// same Lua code.
    /// </summary>
    int m_callbackRef;
    readonly Dictionary<string, LuaFunction> m_loops = new();

    [GlobalSetup]
    public void Setup()
    {
        m_state = new LuaState();
        // Must precede the setup script, which already calls Engine.Vector3 for luaobj.pos.
        ScriptTypes.Register(m_state);
        m_state.Register("BenchHost", typeof(BenchHost));
        var so = new SceneObject("bench");
        m_state.globals["obj"] = so;
        m_state.globals["tr"] = so.transform;
        // GetPos hands back the stored value, while NewPos builds a new vector on each call. The
        // twins are globals, like obj and tr, so both sides of a pair pay for a global lookup.
        m_state.Run("""
            LuaHost = { Add = function(a, b) return a + b end }
            LuaTime = { deltaTime = function() return 0.016 end }
            luaobj = { active = false }
            function luaobj:SetActive(v) self.active = v end
            function luaobj:GetPos() return self.pos end
            function luaobj:NewPos() local p = self.pos return Engine.Vector3(p.x, p.y, p.z) end
            function luaobj:SetPos(v) self.pos = v end
            luaobj.pos = Engine.Vector3(1, 2, 3)
            total = 0
            function nop() return 1 end
            """, "setup");
        Loops("StaticLua", "x = LuaHost.Add(i, 2)");
        Loops("StaticHost", "x = BenchHost.Add(i, 2)");
        Loops("SetActiveLua", "luaobj:SetActive(true)");
        Loops("SetActiveHost", "obj:SetActive(true)");
        Loops("ReadLua", "x = luaobj:GetPos()");
        Loops("ReadHost", "x = tr.localPosition");
        Loops("ReadLuaNew", "x = luaobj:NewPos()");
        Loops("WriteLua", "luaobj:SetPos(v)");
        Loops("WriteHost", "tr.localPosition = v");
        Loops("DeltaLua", "x = LuaTime.deltaTime()");
        Loops("DeltaHost", "x = Engine.Time.deltaTime");
        Loops("TableLua", "x = { x = 1, y = 2, z = 3 }");
        Loops("VectorHost", "x = Engine.Vector3(1, 2, 3)");
        Loops("CallLua", "x = nop()");
        Loops("PcallLua", "x = pcall(nop)");
        // Each call adds 3.5 to the global total for the arguments 1.5 and 2, and returns nothing.
        m_callback = (LuaFunction)m_state.Run("return function(a, b) total = total + a + b end", "callback")[0]!;
        var l = m_state.handle;
        LuaApi.PushRef(l, m_callback.reference);
        // luaL_ref pops the function PushRef put on the stack, so the stack ends at the height it
        // had.
        m_callbackRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>
    /// Only the outer chunk runs here, so a syntax error in the body shows in Setup, but a bad name
    /// not before the first invocation. v is built once outside the loop, which keeps its
    /// construction out of the write timings. With x = BenchHost.Add(i, 2) the last pass, i = 1000,
    /// leaves 1002 in x.
    /// </summary>
    void Loops(string name, string body) =>
        m_loops[name] = (LuaFunction)m_state.Run($"return function() local x local v = Engine.Vector3(1, 2, 3) for i = 1, {Loop} do {body} end return x end", name)[0]!;

    [GlobalCleanup]
    public void Cleanup() => m_state.Dispose();

    /// <summary>
    /// OperationsPerInvoke divides the time by the 1000 passes, giving a cost per call; the
    /// dictionary lookup and the entry into Lua are spread over them too.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("Static call, two numbers")]
    public void StaticLua() => m_loops["StaticLua"].Invoke();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Static call, two numbers")]
    public void StaticHost() => m_loops["StaticHost"].Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("obj:SetActive(true)")]
    public void SetActiveLua() => m_loops["SetActiveLua"].Invoke();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("obj:SetActive(true)")]
    public void SetActiveHost() => m_loops["SetActiveHost"].Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("tr.localPosition read")]
    public void ReadLua() => m_loops["ReadLua"].Invoke();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("tr.localPosition read")]
    public void ReadHost() => m_loops["ReadHost"].Invoke();

    // A vector is a value: each read makes a new table. The same read written in Lua, for the part that is the table.
    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("tr.localPosition read")]
    public void ReadLuaNew() => m_loops["ReadLuaNew"].Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("tr.localPosition write")]
    public void WriteLua() => m_loops["WriteLua"].Invoke();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("tr.localPosition write")]
    public void WriteHost() => m_loops["WriteHost"].Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("Engine.Time.deltaTime")]
    public void DeltaLua() => m_loops["DeltaLua"].Invoke();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Engine.Time.deltaTime")]
    public void DeltaHost() => m_loops["DeltaHost"].Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("Engine.Vector3(1, 2, 3)")]
    public void TableLua() => m_loops["TableLua"].Invoke();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Engine.Vector3(1, 2, 3)")]
    public void VectorHost() => m_loops["VectorHost"].Invoke();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("pcall(f)")]
    public void CallLua() => m_loops["CallLua"].Invoke();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("pcall(f)")]
    public void PcallLua() => m_loops["PcallLua"].Invoke();

    [Benchmark(Baseline = true), BenchmarkCategory("Host-to-Lua callback, two arguments")]
    public void CallbackRaw()
    {
        var l = m_state.handle;
        // Lua expects the function below its arguments, so it is pushed first; the call then takes
        // all three off and asks for no result.
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, m_callbackRef);
        LuaApi.lua_pushnumber(l, 1.5);
        LuaApi.lua_pushinteger(l, 2);
        LuaApi.PCall(l, 2, 0, 0);
    }

    [Benchmark, BenchmarkCategory("Host-to-Lua callback, two arguments")]
    public void CallbackLuaCall() => m_callback.Begin().Push(1.5).Push(2L).Invoke();
}

/// <summary>The time a new state takes, bare and with the whole registration list bound (it counts into boot).</summary>
[Config(typeof(FastConfig))]
public class LuaBindBench
{
    [Benchmark(Baseline = true)]
    public void NewState() => new LuaState().Dispose();

    [Benchmark]
    public void NewStateBindAll()
    {
        var state = new LuaState();
        ScriptTypes.Register(state);
        // Disposal is timed here as in NewState, so the difference between the two comes from the
        // bindings.
        state.Dispose();
    }
}

public static class BenchHost
{
    /// <summary>
    /// The body is a single addition, so StaticHost mainly measures the crossing: two numbers in,
    /// one back.
    /// </summary>
    public static double Add(double a, double b) => a + b;
}

static class BenchScriptTypes
{
    [ScriptTypeList("")]
    static readonly Type[] g_types = { typeof(BenchHost) };
}
