using System.ComponentModel;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine.Scripting;

using Engine.Core;

/// <summary>A failure a native function reports to Lua with exactly this message.</summary>
internal sealed class LuaArgumentError : Exception
{
    public LuaArgumentError(string message) : base(message) { }
}

/// <summary>
/// What generated bindings read from and write to the Lua stack. Readers throw on a bad value; the entry point
/// catches it and returns <see cref="Deferred"/> (an accessor <see cref="Failed"/>), so it is raised from Lua. Member
/// names are "Type.Member" for statics and "Type:Member" for instance members (whose argument 1 is the object).
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe partial class LuaStack
{
    internal static readonly void* FailMarker = (void*)0xFA11;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr l) => LuaApi.lua_gettop(l);

    /// <summary>Host code holds the state until <see cref="Leave"/>: its allocations are never refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint Enter(IntPtr l)
    {
        var d = StateData.Of(l);
        d->host++;
        return (nint)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Leave(nint token) => ((StateData*)token)->host--;

    /// <summary>
    /// Reports a wrapped native function's failure: the message goes to the thread's hook, which raises it before
    /// the wrapper's next instruction with the position of the wrapper's caller. No results. Never throws.
    /// </summary>
    public static int Deferred(IntPtr l, Exception e, string member)
    {
        var d = StateData.Of(l);
        d->host++;
        try { LuaState.From(l)?.DeferFailure(l, Message(e, member), 2); }
        catch (Exception inner) { Log.Exception(inner); }
        finally { d->host--; }
        return 0;
    }

    /// <summary>Reports a failure to Lua code that checks for it: the marker and the message. Never throws.</summary>
    internal static int Fail(IntPtr l, Exception e, string member) => Fail(l, Message(e, member));

    static string Message(Exception e, string member) => e is LuaArgumentError ? e.Message : member + ": " + e.Message;

    /// <summary>Reports an accessor's failure to the metamethod that called it: the message on top, and -1. Never throws.</summary>
    public static int Failed(IntPtr l, Exception e, string member)
    {
        Fail(l, e, member);
        return -1;
    }

    internal static int Fail(IntPtr l, string message)
    {
        var d = StateData.Of(l);
        d->host++;
        try
        {
            LuaApi.lua_settop(l, 0);
            LuaApi.lua_pushlightuserdata(l, FailMarker);
            LuaApi.PushString(l, message);
        }
        catch
        {
            LuaApi.lua_settop(l, 0);
            LuaApi.lua_pushlightuserdata(l, FailMarker);
            LuaApi.lua_pushnil(l);
        }
        finally { d->host--; }
        return 2;
    }

    // ---- errors in Lua's own words ----

    static int ArgNumber(int index, string member) => member.Contains(':') ? index - 1 : index;

    static string ShortName(string member)
    {
        var cut = member.IndexOf(':');
        return cut < 0 ? member : member[(cut + 1)..];
    }

    public static Exception BadArgument(IntPtr l, int index, string member, string what)
    {
        if (member.Contains(':') && index == 1)
            return new LuaArgumentError($"calling '{ShortName(member)}' on bad self ({what}; call it with ':')");
        return new LuaArgumentError($"bad argument #{ArgNumber(index, member)} to '{member}' ({what})");
    }

    public static Exception Expected(IntPtr l, int index, string member, string expected) =>
        BadArgument(l, index, member, $"{expected} expected, got {TypeNameAt(l, index)}");

    /// <summary>The error for arguments no overload takes, listing the overloads' parameters.</summary>
    public static Exception NoOverload(IntPtr l, string member, int first, string candidates)
    {
        var n = LuaApi.lua_gettop(l);
        var got = new List<string>();
        for (var i = first; i <= n; i++) got.Add(TypeNameAt(l, i));
        return new LuaArgumentError($"bad arguments to '{member}' (no overload takes ({string.Join(", ", got)}); it takes {candidates})");
    }

    public static Exception Destroyed(string member, string name) =>
        new LuaArgumentError($"{member}: the object '{name}' was destroyed");

    static string TypeNameAt(IntPtr l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        if (type == LuaApi.TypeUserData && LuaState.ObjectAt(l, index) is { } o) return ScriptName(o.GetType());
        if (type == LuaApi.TypeTable && LuaState.ValueKindAt(l, index) is var k and not ValueKind.None) return k.ToString();
        return LuaApi.TypeName(type);
    }

    /// <summary>The name scripts know a host type by.</summary>
    public static string ScriptName(Type type) => ScriptBindings.FindNearest(type)?.name ?? type.Name;

    // ---- numbers, booleans, texts ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNil(IntPtr l, int index) => LuaApi.lua_type(l, index) <= LuaApi.TypeNil;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr l, int index, string member)
    {
        int ok;
        var v = LuaApi.lua_tonumberx(l, index, &ok);
        if (ok == 0) throw Expected(l, index, member, "number");
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ToSingle(IntPtr l, int index, string member) => (float)ToDouble(l, index, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInt64(IntPtr l, int index, string member)
    {
        int ok;
        var v = LuaApi.lua_tointegerx(l, index, &ok);
        if (ok == 0) throw NotInteger(l, index, member);
        return v;
    }

    static Exception NotInteger(IntPtr l, int index, string member) =>
        LuaApi.lua_type(l, index) == LuaApi.TypeNumber
            ? BadArgument(l, index, member, "number has no integer representation")
            : Expected(l, index, member, "number");

    /// <summary>An integer within [<paramref name="min"/>, <paramref name="max"/>]: never a silent wrap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInteger(IntPtr l, int index, string member, long min, long max, string typeName)
    {
        var v = ToInt64(l, index, member);
        if (v < min || v > max) throw BadArgument(l, index, member, $"number {v} out of the range of {typeName}");
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(IntPtr l, int index, string member) => (int)ToInteger(l, index, member, int.MinValue, int.MaxValue, "int");

    public static ulong ToUInt64(IntPtr l, int index, string member)
    {
        if (LuaApi.lua_isinteger(l, index) == 0)
        {
            var d = ToDouble(l, index, member);
            if (d >= 0 && d < 18446744073709551616.0 && Math.Floor(d) == d) return (ulong)d;
            throw BadArgument(l, index, member, "number out of the range of ulong");
        }
        var v = ToInt64(l, index, member);
        if (v < 0) throw BadArgument(l, index, member, $"number {v} out of the range of ulong");
        return (ulong)v;
    }

    /// <summary>A boolean; nil counts as false, as in Lua's own tests.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(IntPtr l, int index, string member)
    {
        var type = LuaApi.lua_type(l, index);
        if (type == LuaApi.TypeBoolean) return LuaApi.lua_toboolean(l, index) != 0;
        if (type <= LuaApi.TypeNil) return false;
        throw Expected(l, index, member, "boolean");
    }

    /// <summary>A text (numbers become their Lua text), or null for nil.</summary>
    public static string? ToString(IntPtr l, int index, string member)
    {
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TypeString: return LuaApi.ToText(l, index);
            case LuaApi.TypeNumber: return NumberText(l, index);
            case LuaApi.TypeNil:
            case LuaApi.TypeNone: return null;
            default: throw Expected(l, index, member, "string");
        }
    }

    /// <summary>A number's text as Lua writes it: "3", "2.5", "2.0", "1e+100".</summary>
    internal static string NumberText(IntPtr l, int index)
    {
        if (LuaApi.lua_isinteger(l, index) != 0) return LuaApi.lua_tointegerx(l, index, null).ToString(CultureInfo.InvariantCulture);
        var d = LuaApi.lua_tonumberx(l, index, null);
        if (double.IsNaN(d)) return d > 0 ? "nan" : "-nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        var s = d.ToString("G14", CultureInfo.InvariantCulture).Replace("E+", "e+").Replace("E-", "e-");
        return s.AsSpan().IndexOfAny('.', 'e', 'n') < 0 ? s + ".0" : s;
    }

    public static char ToChar(IntPtr l, int index, string member)
    {
        var s = ToString(l, index, member);
        if (s is not { Length: 1 }) throw BadArgument(l, index, member, "a one-character string expected");
        return s[0];
    }

    /// <summary>A Lua string as its bytes (binary-safe), or null for nil.</summary>
    public static byte[]? ToBytes(IntPtr l, int index, string member)
    {
        var type = LuaApi.lua_type(l, index);
        if (type <= LuaApi.TypeNil) return null;
        if (type != LuaApi.TypeString) throw Expected(l, index, member, "string");
        return LuaApi.StringSpan(l, index).ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr l, double v) => LuaApi.lua_pushnumber(l, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr l, long v) => LuaApi.lua_pushinteger(l, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr l, bool v) => LuaApi.lua_pushboolean(l, v ? 1 : 0);

    public static void Push(IntPtr l, ulong v)
    {
        if (v <= long.MaxValue) LuaApi.lua_pushinteger(l, (long)v);
        else LuaApi.lua_pushnumber(l, v);
    }

    public static void Push(IntPtr l, string? v) => LuaApi.PushString(l, v);

    public static void Push(IntPtr l, char v) => LuaApi.PushString(l, stackalloc char[] { v });

    public static void Push(IntPtr l, byte[]? v)
    {
        if (v == null) LuaApi.lua_pushnil(l);
        else LuaApi.PushBytes(l, v);
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> v) => LuaApi.PushBytes(l, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(IntPtr l) => LuaApi.lua_pushnil(l);

    // ---- overload matching: 2 takes the value as it is, 1 with a conversion, 0 not at all ----

    public static int MatchNumber(IntPtr l, int index) => LuaApi.lua_type(l, index) == LuaApi.TypeNumber ? 2 : 0;

    public static int MatchInteger(IntPtr l, int index, long min, long max)
    {
        if (LuaApi.lua_type(l, index) != LuaApi.TypeNumber) return 0;
        int ok;
        var v = LuaApi.lua_tointegerx(l, index, &ok);
        if (ok == 0 || v < min || v > max) return 0;
        return LuaApi.lua_isinteger(l, index) != 0 ? 2 : 1;
    }

    public static int MatchBoolean(IntPtr l, int index) => LuaApi.lua_type(l, index) switch
    {
        LuaApi.TypeBoolean => 2,
        LuaApi.TypeNil or LuaApi.TypeNone => 1,
        _ => 0,
    };

    public static int MatchString(IntPtr l, int index) => LuaApi.lua_type(l, index) switch
    {
        LuaApi.TypeString or LuaApi.TypeNil or LuaApi.TypeNone => 2,
        LuaApi.TypeNumber => 1,
        _ => 0,
    };

    public static int MatchBytes(IntPtr l, int index) => LuaApi.lua_type(l, index) switch
    {
        LuaApi.TypeString => 1,
        LuaApi.TypeNil or LuaApi.TypeNone => 2,
        _ => 0,
    };

    public static int MatchChar(IntPtr l, int index) =>
        LuaApi.lua_type(l, index) == LuaApi.TypeString && LuaApi.lua_rawlen(l, index) is > 0 and <= 4 ? 1 : 0;

    /// <summary>Anything goes to an object parameter, as a conversion.</summary>
    public static int MatchAny(IntPtr l, int index) => 1;

    public static int MatchTable(IntPtr l, int index) => LuaApi.lua_type(l, index) switch
    {
        LuaApi.TypeTable => 2,
        LuaApi.TypeNil or LuaApi.TypeNone => 2,
        _ => 0,
    };

    /// <summary>A function for a function or delegate parameter; nil is no callback.</summary>
    public static int MatchFunction(IntPtr l, int index) => LuaApi.lua_type(l, index) switch
    {
        LuaApi.TypeFunction or LuaApi.TypeNil or LuaApi.TypeNone => 2,
        _ => 0,
    };

    /// <summary>A sequence, list or map table for a collection parameter.</summary>
    public static int MatchCollection(IntPtr l, int index) => LuaApi.lua_type(l, index) switch
    {
        LuaApi.TypeTable => LuaState.ValueKindAt(l, index) == ValueKind.None ? 1 : 0,
        LuaApi.TypeNil or LuaApi.TypeNone => 2,
        _ => 0,
    };

    /// <summary>Nil for a nullable parameter, else what <paramref name="inner"/> says.</summary>
    public static int MatchNullable(IntPtr l, int index, int inner) => IsNil(l, index) ? 2 : inner;
}
