/*
 * Runs short Lua chunks against the registered host types and checks what comes back to C#. Each
 * test gets a state of its own from the constructor, which registers the types before a chunk can
 * name them, and Dispose closes it. The tests go from plain values through tables, events and
 * overloads to errors, and end with the time and memory limits. After a failure they often run one
 * more harmless call, because a state that reports an error but no longer works would be just as
 * broken.
 */
using System.Text;
using Engine.Core;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>The generated binding as scripts meet it: values both ways, overloads, errors under pressure.</summary>
public sealed class BindingTests : EngineTest
{
    readonly LuaState m_lua = new();

    public BindingTests()
    {
        m_lua.Register("Probe", typeof(Probe));
        m_lua.Register("Box", typeof(Box));
        m_lua.Register("Picker", typeof(Picker));
        m_lua.Register("Engine.Vector3", typeof(System.Numerics.Vector3));
    }

    public override void Dispose()
    {
        // The Lua state goes first, while whatever the base class tears down is still there.
        m_lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The chunk name "test" is the prefix of positions in error messages, as in "test:1:".
    /// </summary>
    object?[] Run(string chunk) => m_lua.Run(chunk, "test");

    /// <summary>
    /// The rows with embedded zeros would be cut short by anything that treats text as
    /// zero-terminated; the others need several bytes per character, surrogate pairs or a combining
    /// mark kept apart.
    /// </summary>
    public static TheoryData<string> Texts => new() { "中文 ok", "emoji 🎉👍🏽", "a\0b\0", "", "\u00e9\u0301 ß" };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextsCrossUnchangedThroughPropertiesMethodsCallbacksAndTables(string text)
    {
        m_lua.globals["given"] = text;

        var r = Run("""
            Box.text = given
            local viaProperty = Box.text
            local viaMethod = Box.EchoText(given)
            local viaCallback = Box.Relay(function(s) return s .. '|' .. s end, given)
            local viaBytes = Box.EchoBytes(given)
            return viaProperty, viaMethod, viaCallback, viaBytes, #given
            """);

        // Lua's # counts bytes, not characters: "中文 ok" has 5 characters but 3 + 3 + 3 = 9 bytes
        // in UTF-8.
        Assert.Equal(new object?[] { text, text, text + "|" + text, text, (long)Encoding.UTF8.GetByteCount(text) }, r);
        Assert.Equal(text, Box.text);
    }

    [Fact]
    public void NumbersKeepTheirKindAndRangeAndNilIsNull()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so it arrives intact only if
        // it stays an integer throughout. Dividing by -0.0 gives negative infinity only if the
        // sign of zero survived. 2147483648 is one more than the largest int, and pcall turns that
        // refusal into r[5] and r[6].
        var r = Run("""
            return Box.EchoLong(9007199254740993), math.type(Box.EchoLong(3)), 1 / Box.EchoDouble(-0.0),
                Box.EchoText(nil), Box.EchoBytes(nil), pcall(Box.Small, 2147483648)
            """);

        Assert.Equal(9007199254740993L, r[0]);
        Assert.Equal("integer", r[1]);
        Assert.Equal(double.NegativeInfinity, r[2]);
        Assert.Equal("(null)", r[3]);
        Assert.Null(r[4]);
        Assert.Equal(false, r[5]);
        Assert.Contains("number 2147483648 out of the range of int", (string)r[6]!);
    }

    [Fact]
    public void TablesBecomeArraysListsAndMapsAndBack()
    {
        // Wrapping TryHalf in braces collects all its results: the success flag in half[1] and the
        // half, 4, in half[2]. Count shows both ways to fill a variable argument list: three loose
        // values count as 3, while a lone table of four is spread and counts as 4.
        var r = Run("""
            local half = { Box.TryHalf(8) }
            local range = Box.Range(3)
            return Box.Join({ 'a', '中', 'c' }), Box.Sum({ 1, 2, 3 }), Box.Keys({ b = 2, a = 1 }),
                #range, range[3], half[1], half[2], Box.Count(1, 'x', {}), Box.Count({ 1, 2, 3, 4 }),
                tostring(Box.Scale(Engine.Vector3(1, 2, 3), 2))
            """);

        Assert.Equal(new object?[] { "a+中+c", 6L, "a=1,b=2", 3L, 3L, true, 4L, 3L, 4L, "<2, 4, 6>" }, r);
    }

    [Fact]
    public void EventHandlersFromLuaAreAddedAndRemovedWithTheSameFunction()
    {
        // Removal goes by the identity of the function. Removing a fresh, empty function takes
        // nothing away, so 'two' is still heard; only removing f itself silences 'three'.
        var r = Run("""
            local heard = {}
            local function f(what) heard[#heard + 1] = what end
            Box.add_changed(f)
            Box.Raise('one')
            Box.remove_changed(function() end)
            Box.Raise('two')
            Box.remove_changed(f)
            Box.Raise('three')
            return table.concat(heard, ',')
            """);

        Assert.Equal("one,two", r[0]);
    }

    // One row per call: what the arguments are decides, never what was called before.
    public static TheoryData<string, string> Picks => new()
    {
        { "Picker.Pick(3)", "int" },
        { "Picker.Pick(3.5)", "double" },
        { "Picker.Pick('3')", "string" },
        { "Picker.Pick('\\0\\1')", "string" },
        { "Picker['Pick(byte[])']('\\0\\1')", "bytes" },
        { "Picker.Pick(Engine.Vector3(1, 2, 3))", "Vector3" },
        { "Picker.Pick(function() return 1 end)", "function" },
        { "Picker.Pick(1, 2)", "int,int" },
        { "Picker.Pick('s', true)", "string,bool" },
        { "Picker.Pick(2.0)", "double" },
    };

    [Fact]
    public void OverloadsAreChosenByTheArgumentsAloneInEveryOrder()
    {
        // Running the rows forwards and then backwards changes what each call follows, so a choice
        // remembered from an earlier call would give a wrong answer in one of the orders.
        var rows = Picks.Select(row => ((string)row[0], (string)row[1])).ToList();
        foreach (var order in new[] { rows, Enumerable.Reverse(rows).ToList() })
            foreach (var (call, expected) in order)
                Assert.Equal(expected, Run("return " + call)[0]);
        var e = Assert.Throws<LuaException>(() => Run("return Picker.Pick({}, {})"));
        Assert.Contains("no overload takes (table, table)", e.Message);
    }

    [Fact]
    public void AThousandHostErrorsCaughtInOneCallbackWithCollectionsBetween()
    {
        // The true passed to find turns pattern matching off, so the message is compared
        // literally. Forcing a collection every 25 rounds gives 40 of them between errors, and the
        // final Add shows that calls still work afterwards.
        var r = Run("""
            local caught = 0
            for i = 1, 1000 do
                local ok, e = pcall(Probe.Fail, 'boom ' .. i)
                if not ok and e:find('Probe.Fail: boom ' .. i, 1, true) then caught = caught + 1 end
                local ok2 = pcall(Probe.Add, 'x', i)
                if i % 25 == 0 then collectgarbage() end
            end
            return caught, Probe.Add(1, 2)
            """);

        Assert.Equal(new object?[] { 1000L, 3.0 }, r);
    }

    [Fact]
    public void ALuaErrorInASynchronousCallbackComesBackWithItsMessageAndTraceback()
    {
        // The callback lets i = 1 pass and fails on i = 2, so the error has to travel out through
        // the host method in the middle of its loop.
        var r = Run("return pcall(Probe.Each, 2, function(i) if i == 2 then error('inner boom') end end)");

        Assert.Equal(false, r[0]);
        var message = (string)r[1]!;
        Assert.Contains("Probe.Each: test:1: inner boom", message);
        Assert.Contains("stack traceback:", message);
    }

    [Fact]
    public void ACallbackPastTheTimeLimitIsStoppedAndTheStateGoesOn()
    {
        // The limit keeps the endless loops below from hanging the test run.
        m_lua.timeLimitSeconds = 0.2;
        var spin = (LuaFunction)Run("return function() local n = 0 while true do n = n + 1 end end")[0]!;

        var e = Assert.Throws<LuaException>(() => spin.Invoke());

        Assert.Contains("ran past its time limit", e.Message);
        Assert.Contains("test:1", e.Message);
        Assert.Equal(3.0, Run("return Probe.Add(1, 2)")[0]);
        // A coroutine runs on a Lua thread of its own, so the limit has to reach it separately
        // from the main thread.
        var co = Run("local co = coroutine.wrap(function() while true do end end) return pcall(co)");
        Assert.Equal(false, co[0]);
        Assert.Contains("time limit", (string)co[1]!);
    }

    [Fact]
    public void TheHeapLimitFailsWithLuasOwnErrorAndTheStateGoesOn()
    {
        // The limit is set relative to current use, leaving about 4 MiB: the 64 MiB string cannot
        // fit, but the 1000-byte one made right after it can.
        m_lua.memoryLimitBytes = m_lua.memoryKb * 1024L + 4 * 1024 * 1024;

        var r = Run("local ok, e = pcall(string.rep, 'x', 64 * 1024 * 1024) return ok, e, #string.rep('y', 1000)");

        Assert.Equal(new object?[] { false, "not enough memory", 1000L }, r);
    }
}
