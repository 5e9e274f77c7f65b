using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Scripting;

namespace Bench;

/// <summary>Host-to-Lua per-frame calls and Lua-to-host static calls, each against its raw baseline.</summary>
[Config(typeof(FastConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBench
{
    const int Loop = 1000;
    const string UpdateText = "return function(t, frame, dt, udt) total = total + dt end";

    LuaState m_state = null!;
    LuaFunction m_update = null!;
    LuaFunction m_luaToLua = null!, m_luaToNative = null!, m_luaToReflection = null!;
    NLua.Lua m_nlua = null!;
    NLua.LuaFunction m_nluaUpdate = null!;
    KeraLua.Lua m_raw = null!;
    int m_rawUpdate;
    readonly object[] m_args = new object[4];

    [GlobalSetup]
    public void Setup()
    {
        m_state = new LuaState();
        m_state.Register("FastHost", typeof(FastHost));
        m_state.Register("SlowHost", typeof(SlowHost));
        m_state.Run("total = 0 LuaHost = { Add = function(a, b) return a + b end }", "setup");
        m_update = (LuaFunction)m_state.Run(UpdateText, "update")[0]!;
        m_luaToLua = Loops("LuaHost");
        m_luaToNative = Loops("FastHost");
        m_luaToReflection = Loops("SlowHost");

        m_nlua = new NLua.Lua();
        m_nlua.DoString("total = 0");
        m_nluaUpdate = (NLua.LuaFunction)m_nlua.DoString(UpdateText)[0];

        m_raw = new KeraLua.Lua();
        m_raw.DoString("total = 0 " + UpdateText);
        m_rawUpdate = m_raw.Ref(KeraLua.LuaRegistry.Index);
    }

    LuaFunction Loops(string host) =>
        (LuaFunction)m_state.Run($"return function() local x = 0 for i = 1, {Loop} do x = {host}.Add(i, 2) end return x end", host)[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        m_state.Dispose();
        m_nlua.Dispose();
        m_raw.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Update")]
    public void UpdateRawKeraLua()
    {
        var l = m_raw;
        l.RawGetInteger(KeraLua.LuaRegistry.Index, m_rawUpdate);
        l.PushNumber(12.5);
        l.PushInteger(600);
        l.PushNumber(1 / 60.0);
        l.PushNumber(1 / 60.0);
        l.PCall(4, 0, 0);
    }

    [Benchmark, BenchmarkCategory("Update")]
    public void UpdateLuaCall() => m_update.Begin().Push(12.5).Push(600L).Push(1 / 60.0).Push(1 / 60.0).Invoke();

    [Benchmark, BenchmarkCategory("Update")]
    public void UpdateNLuaDefault()
    {
        m_args[0] = 12.5; m_args[1] = 600; m_args[2] = 1 / 60.0; m_args[3] = 1 / 60.0;
        m_nluaUpdate.Call(m_args);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("Static")]
    public void StaticLuaToLua() => m_luaToLua.Invoke();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Static")]
    public void StaticNativeBinding() => m_luaToNative.Invoke();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("Static")]
    public void StaticNLuaReflection() => m_luaToReflection.Invoke();
}

public static class FastHost
{
    public static double Add(double a, double b) => a + b;
}

public static class SlowHost
{
    // The overload keeps this out of the native binding, so it measures NLua's reflection path.
    public static double Add(double a, double b) => a + b;
    public static double Add(double a, double b, double c) => a + b + c;
}
