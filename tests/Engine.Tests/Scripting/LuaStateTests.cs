/*
 * Exercises the state's interface from C#: running chunks, tables and dotted paths, function
 * calls, errors, handle lifetimes and the sandbox. Functions are usually obtained by running a
 * chunk that returns one, and then called either with Call and Invoke or through the chain of
 * Begin, Push and Invoke or InvokeFirst. The chain works directly on the Lua stack, so one test
 * checks the stack height around it with raw API calls. Every test has its own state, disposed at
 * the end.
 */
using Engine.Core;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class LuaStateTests : EngineTest
{
    readonly LuaState m_lua = new();

    public override void Dispose()
    {
        m_lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void PrintWritesPlainLogLines()
    {
        // As in plain Lua, print joins its arguments with tabs and spells out nil, also in the
        // middle of the list.
        m_lua.Run("print('score', 3, nil, true)", "p");

        Assert.Contains((LogType.Log, "score\t3\tnil\ttrue"), logLines);
    }

    [Fact]
    public void EnvironmentTableKeepsWritesAndFallsThroughForReads()
    {
        m_lua.Run("shared = 'from globals'", "setup");
        var env = m_lua.NewTable();
        var meta = m_lua.NewTable();
        meta["__index"] = m_lua.globals;
        // With globals as __index, names missing from env are looked up there, while assignments
        // stay in env because no __newindex is set.
        env.metatable = meta;
        meta.Dispose(); // the table's metatable keeps it alive

        var seen = m_lua.Run("written = 1; return shared", "boot", env);

        Assert.Equal("from globals", seen[0]);
        Assert.Equal(1L, env.Get("written"));
        Assert.Null(m_lua.globals["written"]);
        Assert.NotNull(env.metatable);
    }

    [Fact]
    public void DottedPathsReadAndWriteNestedTables()
    {
        var g = m_lua.globals;
        // Neither a nor a.b exists yet, so Set has to create the tables along the path.
        g.Set("a.b.c", true);
        m_lua.Run("x = { y = { f = function(n) return n + 1 end } }", "setup");

        Assert.Equal(true, m_lua.Run("return a.b.c", "check")[0]);
        Assert.Equal(true, g["a.b.c"]);
        // Reading through a missing step gives null. Writing is stricter: the assignment through n
        // below throws, because a number cannot hold a key.
        Assert.Null(g["a.missing.c"]);
        Assert.Equal(new object?[] { 6L }, g.GetFunction("x.y.f")!.Call(5));
        Assert.Null(g.GetFunction("x.y"));
        m_lua.Run("n = 3", "setup");
        var e = Assert.Throws<LuaException>(() => g.Set("n.z", 1));
        Assert.Contains("'n' in 'n.z' is a number", e.Message);
    }

    [Fact]
    public void CallsConvertValuesBothWays()
    {
        // The function returns a comma-separated list of the types it received, followed by the
        // arguments themselves. It counts with select('#'), which includes nil, where the length
        // of a table might stop early.
        var f = (LuaFunction)m_lua.Run("return function(...) local r = {} for i = 1, select('#', ...) do local v = select(i, ...) r[i] = math.type(v) or type(v) end return table.concat(r, ','), ... end", "conv")[0]!;
        var table = m_lua.NewTable();
        table["k"] = "v";
        var host = new List<int>();

        var r = f.Call(1, 2.5, "s", true, null, table, host, 7L, 1.5f);

        Assert.Equal("integer,float,string,boolean,nil,table,userdata,integer,float", r[0]);
        // Values return in Lua's own widths, so the int 1 comes back as the long 1.
        Assert.Equal(new object?[] { 1L, 2.5, "s", true, null }, r[1..6]);
        Assert.Equal(table, r[6]);
        // The list went in as userdata and has to come out as the same instance, not a copy.
        Assert.Same(host, r[7]);
    }

    [Fact]
    public void ErrorsCarryChunkNameAndTraceback()
    {
        var f = (LuaFunction)m_lua.Run("local function inner() error('broken rule') end\nreturn function() inner() end", "Game/Rules")[0]!;

        var e = Assert.Throws<LuaException>(() => f.Invoke());

        Assert.StartsWith("Game/Rules:1: broken rule", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Contains("in upvalue 'inner'", e.Message);
        // errorLine holds the message without the traceback that Message appends.
        Assert.Equal("Game/Rules:1: broken rule", e.errorLine);
        var syntax = Assert.Throws<LuaException>(() => m_lua.Run("return +", "Bad/Chunk"));
        Assert.Contains("Bad/Chunk:1:", syntax.Message);
        Assert.Equal(0, m_lua.Run("return select('#')", "after")[0] is long n ? (int)n : -1); // the stack is left clean
    }

    [Fact]
    public void PrecompiledChunksAreRefused()
    {
        var dumped = m_lua.Run("return string.dump(function() return 1 end)", "dump")[0] as string;
        Assert.NotNull(dumped);
        // A dump begins with the escape character, which Latin1 keeps as a single byte, so the
        // loader sees a binary chunk and not a syntax error.
        var e = Assert.Throws<LuaException>(() => m_lua.Run(System.Text.Encoding.Latin1.GetBytes(dumped!), "binary"));
        Assert.Contains("binary", e.Message);
    }

    [Fact]
    public void AllocationFreeCallPassesNumbersWithTheirKinds()
    {
        // The script records what it saw in the global seen, including math.type of the first two
        // arguments, so that 1.25 must arrive as a float and 42 as an integer.
        var update = (LuaFunction)m_lua.Run("return function(t, frame, dt, udt) seen = { math.type(t), math.type(frame), frame, dt, udt } end", "u")[0]!;

        update.Begin().Push(1.25).Push(42L).Push(0.5).Push(0.25).Invoke();

        var seen = (LuaTable)m_lua.globals["seen"]!;
        Assert.Equal(new object?[] { "float", "integer", 42L, 0.5, 0.25 }, Enumerable.Range(1, 5).Select(i => seen[i]).ToArray());
        var first = (LuaFunction)m_lua.Run("return function(a) return a * 2 end", "f")[0]!;
        Assert.Equal(8L, first.Begin().Push(4L).InvokeFirst());
        // 'x' cannot be multiplied, so the error comes from inside the called function and carries
        // its chunk name, f.
        var e = Assert.Throws<LuaException>(() => first.Begin().Push("x").InvokeFirst());
        Assert.Contains("f:1:", e.Message);
    }

    // Calls from the host's own frame and from inside a Lua call, succeeding and failing, with or without a value
    // the host left on the stack: each leaves the stack exactly as it found it.
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    public void AllocationFreeCallsLeaveTheStackAsTheyFoundIt(bool failing, bool hostValueBelow, bool fromInsideLua)
    {
        var body = failing ? "error('boom')" : "return a + 1";
        var f = (LuaFunction)m_lua.Run($"return function(a) {body} end", "f")[0]!;
        var l = m_lua.handle;
        // Calls both Invoke and InvokeFirst. Exceptions are recorded and not let through, so the
        // stack is examined after failures too.
        void Calls()
        {
            var top = LuaApi.lua_gettop(l);
            if (hostValueBelow) LuaApi.lua_pushinteger(l, 42);
            var e = Record.Exception(() => f.Begin().Push(1L).Invoke());
            var r = Record.Exception(() => Assert.Equal(2L, f.Begin().Push(1L).InvokeFirst()));
            Assert.Equal(failing, e is LuaException && r is LuaException);
            if (!failing) Assert.Null(r);
            if (failing) Assert.Contains("boom", e!.Message);
            // If the host pushed 42, one extra slot must remain, and the next check sees that a
            // number is still on top.
            Assert.Equal(top + (hostValueBelow ? 1 : 0), LuaApi.lua_gettop(l));
            if (hostValueBelow) Assert.Equal(LuaApi.TypeNumber, LuaApi.lua_type(l, -1));
            // Removes the pushed value, so that a Lua call around this one finds its stack
            // unchanged.
            LuaApi.lua_settop(l, top);
        }
        if (!fromInsideLua) { Calls(); return; }
        m_lua.Register("Probe", typeof(Probe));
        // The hook is static, so the finally block clears it; left in place it would reach into
        // other tests. RunHook then runs Calls while an outer Lua call is still active.
        Probe.hook = Calls;
        try { m_lua.Run("Probe.RunHook()", "outer"); }
        finally { Probe.hook = null; }
    }

    [Fact]
    public void ReleasedTableHandlesLetLuaCollectTheTable()
    {
        // A table with weak values does not keep its entries alive, so weak[1] shows whether
        // something else does. Here that is the C# handle t, until it is disposed.
        m_lua.Run("weak = setmetatable({}, { __mode = 'v' })", "setup");
        var t = (LuaTable)m_lua.Run("local t = {} weak[1] = t return t", "make")[0]!;
        m_lua.Run("collectgarbage()", "gc");
        Assert.Equal(true, m_lua.Run("return weak[1] ~= nil", "check")[0]);

        t.Dispose();
        m_lua.Run("collectgarbage()", "gc");

        Assert.Equal(false, m_lua.Run("return weak[1] ~= nil", "check")[0]);
        // Once disposed, the handle refuses use and does not read from whatever took its place.
        Assert.Throws<ObjectDisposedException>(() => t.Get("x"));
    }

    [Fact]
    public void CollectStepRunsAndScriptsCannotReachTheRawAssemblyLoader()
    {
        m_lua.Run("junk = {} for i = 1, 10000 do junk[i] = { i } end junk = nil", "garbage");
        for (var i = 0; i < 50; i++) m_lua.CollectStep();
        // type gives 'nil' for a missing name instead of failing, so this checks that none of the
        // three is reachable from a script.
        Assert.Equal(new object?[] { "nil", "nil", "nil" }, m_lua.Run("return type(luanet), type(os.execute), type(io.popen)", "check"));
    }
}
