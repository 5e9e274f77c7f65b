/*
 * Exercises host types registered with a Lua state: scripts call static members, construct values,
 * pass functions and tables, and get Lua errors for bad arguments. Most tests run a chunk through
 * Eval and compare its first result. Probe keeps its state in statics that outlive a test
 * instance, so the constructor resets last and counter after registering the types.
 */
using System.Numerics;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class RegisteredTypeTests : IDisposable
{
    readonly LuaState m_lua = new();

    public RegisteredTypeTests()
    {
        m_lua.Register("Probe", typeof(Probe));
        m_lua.Register("Fruit", typeof(Fruit));
        // A dotted name is reached from scripts as nested fields, as in Engine.Vector3(1, 2, 3).
        m_lua.Register("Engine.Vector3", typeof(Vector3));
        Probe.last = "";
        Probe.counter = 0;
    }

    public void Dispose() => m_lua.Dispose();

    /// <summary>
    /// Gives back the first result only. The chunk name "test" is what appears in error positions
    /// such as "test:1:".
    /// </summary>
    object? Eval(string chunk) => m_lua.Run(chunk, "test")[0];

    /// <summary>
    /// Lua integers arrive as long and floats as double, so the expected type matters as well as
    /// the value. Twice(4.0) gives 8L because 4.0 has an exact integer form and fits the int
    /// parameter.
    /// </summary>
    [Theory]
    [InlineData("return Probe.Add(1.5, 2)", 3.5)]
    [InlineData("return Probe.Twice(21)", 42L)]
    [InlineData("return Probe.Twice(4.0)", 8L)]
    [InlineData("return Probe.Join('a', nil)", "a|nil")]
    [InlineData("return Probe.Join(1, 'b')", "1|b")]
    [InlineData("return Probe.Not(false)", true)]
    [InlineData("return Probe.Describe(3)", "int 3")]
    [InlineData("return Probe.Describe('x')", "string x")]
    [InlineData("return Probe.Value(Fruit.Pear)", 5L)]
    [InlineData("Probe.counter = 4 return Probe.counter", 4L)]
    [InlineData("local v = Engine.Vector3(1, 2, 3) return v.X + v.Y + v.Z", 6.0)]
    public void ScriptsReachStaticMembers(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    [Theory]
    [InlineData("Probe.Add('x', 1)", "test:1: bad argument #1 to 'Probe.Add' (number expected, got string)")]
    [InlineData("Probe.Add(1)", "test:1: bad argument #2 to 'Probe.Add' (number expected, got nil)")]
    [InlineData("Probe.Twice(1.5)", "test:1: bad argument #1 to 'Probe.Twice' (number has no integer representation)")]
    [InlineData("Probe.Not(1)", "test:1: bad argument #1 to 'Probe.Not' (boolean expected, got number)")]
    [InlineData("Probe.Fail('no luck')", "test:1: Probe.Fail: no luck")]
    public void BadCallsRaiseLuaErrorsScriptsCanCatch(string call, string message)
    {
        // pcall turns the error into two results, false and the message, so Run itself does not
        // throw.
        var r = m_lua.Run($"return pcall(function() {call} end)", "test");

        Assert.Equal(false, r[0]);
        Assert.Equal(message, r[1]);
        Assert.Equal(3.0, Eval("return Probe.Add(1, 2)")); // the state still works
    }

    [Fact]
    public void LuaFunctionsBecomeHostCallbacks()
    {
        // Each calls back with 1, 2 and 3, so the sum is 6; tostring makes the result text.
        Assert.Equal("6", Eval("local sum = 0 Probe.Each(3, function(i) sum = sum + i end) return tostring(sum)"));
        Assert.Equal("n3", Eval("return Probe.Ask(function(n) return 'n' .. n end)"));
        // Greet passes "host" and 2 through a custom delegate type, so string.rep yields the word
        // twice.
        Assert.Equal("hosthost", Eval("return Probe.Greet(function(who, times) return string.rep(who, times) end)"));
        m_lua.Run("Probe.Record('done')", "test");
        Assert.Equal("done", Probe.last);
    }

    [Fact]
    public void TablesCrossTheBindingAsTheSameTables()
    {
        var t = m_lua.NewTable();
        t["mark"] = "mine";
        m_lua.globals["held"] = t;

        // Lua's == compares tables by identity, so a copy made on the way through Echo would give
        // false.
        Assert.Equal(true, Eval("return Probe.Echo(held) == held"));
        // This table passes through Echo twice, once called by the script and once directly from
        // C#, and must still be readable as a table.
        var back = m_lua.AsTable(Probe.Echo(m_lua.Run("return Probe.Echo({ x = 1 })", "test")[0]));
        Assert.Equal(1L, back!["x"]);
    }

    [Theory]
    [InlineData("return Probe.Join('翻滚', '·')", "翻滚|·")]
    [InlineData("return Probe.Describe('表情 😀')", "string 表情 😀")]
    [InlineData("return Probe.Echo('版本 1.0 · ok')", "版本 1.0 · ok")]
    [InlineData("Probe.Record('你好') return Probe.last", "你好")]
    [InlineData("return Probe.Ask(function(n) return '第' .. n .. '页' end)", "第3页")]
    public void Texts_beyond_ascii_cross_both_bindings_both_ways(string chunk, string expected) => Assert.Equal(expected, Eval(chunk));
}
