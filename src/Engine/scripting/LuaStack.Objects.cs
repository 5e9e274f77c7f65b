using System.Runtime.CompilerServices;

namespace Engine.Scripting;

using Engine.Core;

// Host objects, Lua tables and functions, collections and delegates.
public static unsafe partial class LuaStack
{
    static LuaState State(IntPtr l) => LuaState.From(l) ?? throw new ObjectDisposedException(nameof(LuaState), "The Lua state is being collected.");

    /// <summary>The object an instance member was called on; a destroyed engine object is an error naming the member.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(IntPtr l, string member) where T : class
    {
        if (LuaState.ObjectAt(l, 1) is T t)
        {
            if (t is EngineObject { IsDestroyed: true } e) throw Destroyed(member, NameOf(e));
            return t;
        }
        throw Expected(l, 1, member, ScriptName(typeof(T)));
    }

    /// <summary>As <see cref="Self{T}"/>, also for a destroyed object (for members that ask whether it is).</summary>
    public static T SelfAny<T>(IntPtr l, string member) where T : class =>
        LuaState.ObjectAt(l, 1) as T ?? throw Expected(l, 1, member, ScriptName(typeof(T)));

    /// <summary>A struct without a Lua form, held by a userdata.</summary>
    public static T SelfStruct<T>(IntPtr l, string member) where T : struct =>
        LuaState.ObjectAt(l, 1) is T t ? t : throw Expected(l, 1, member, ScriptName(typeof(T)));

    static string NameOf(EngineObject e)
    {
        try { return e.name; }
        catch (InvalidOperationException) { return e.GetType().Name; }
    }

    /// <summary>A host object of type <typeparamref name="T"/>, or null for nil.</summary>
    public static T? ToObject<T>(IntPtr l, int index, string member) where T : class
    {
        if (IsNil(l, index)) return null;
        if (LuaState.ObjectAt(l, index) is T t) return t;
        throw Expected(l, index, member, ScriptName(typeof(T)));
    }

    public static T ToStruct<T>(IntPtr l, int index, string member) where T : struct =>
        LuaState.ObjectAt(l, index) is T t ? t : throw Expected(l, index, member, ScriptName(typeof(T)));

    /// <summary>Any value for an object parameter (see <see cref="LuaState"/> for the kinds).</summary>
    public static object? ToAny(IntPtr l, int index) => IsNil(l, index) ? null : State(l).ToObject(l, index);

    public static LuaTable? ToTable(IntPtr l, int index, string member)
    {
        var type = LuaApi.lua_type(l, index);
        if (type <= LuaApi.TypeNil) return null;
        if (type != LuaApi.TypeTable) throw Expected(l, index, member, "table");
        return (LuaTable)State(l).ToObject(l, index)!;
    }

    public static LuaFunction? ToFunction(IntPtr l, int index, string member)
    {
        var type = LuaApi.lua_type(l, index);
        if (type <= LuaApi.TypeNil) return null;
        if (type != LuaApi.TypeFunction) throw Expected(l, index, member, "function");
        return (LuaFunction)State(l).ToObject(l, index)!;
    }

    /// <summary>
    /// A callback: a Lua function made into <typeparamref name="T"/> by <paramref name="make"/> (which holds the
    /// function until the delegate is collected), a host delegate of that type as it is, or null for nil.
    /// </summary>
    public static T? ToDelegate<T>(IntPtr l, int index, string member, Func<LuaFunction, T> make) where T : Delegate
    {
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TypeNil:
            case LuaApi.TypeNone: return null;
            case LuaApi.TypeFunction: return make((LuaFunction)State(l).ToObject(l, index)!);
            case LuaApi.TypeUserData when LuaState.ObjectAt(l, index) is T d: return d;
            default: throw Expected(l, index, member, "function");
        }
    }

    /// <summary>A Lua callback's result as the delegate's result type: nil gives the default.</summary>
    public static T ResultAs<T>(object? r)
    {
        if (r is T t) return t;
        if (r == null) return default!;
        if (r is long or double && typeof(T).IsPrimitive)
            return (T)Convert.ChangeType(r, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"the Lua function returned {r.GetType().Name}, {ScriptName(typeof(T))} expected");
    }

    public static void PushObject(IntPtr l, object? o)
    {
        if (o == null) LuaApi.lua_pushnil(l);
        else State(l).PushObject(l, o);
    }

    public static void PushAny(IntPtr l, object? o)
    {
        if (o == null) LuaApi.lua_pushnil(l);
        else State(l).PushValue(l, o);
    }

    public static void Push(IntPtr l, LuaReference? r)
    {
        if (r == null) LuaApi.lua_pushnil(l);
        else State(l).PushValue(l, r);
    }

    public static int MatchObject<T>(IntPtr l, int index) where T : class
    {
        var type = LuaApi.lua_type(l, index);
        if (type <= LuaApi.TypeNil) return 2;
        return type == LuaApi.TypeUserData && LuaState.ObjectAt(l, index) is T ? 2 : 0;
    }

    public static int MatchStruct<T>(IntPtr l, int index) where T : struct =>
        LuaApi.lua_type(l, index) == LuaApi.TypeUserData && LuaState.ObjectAt(l, index) is T ? 2 : 0;

    public static int MatchDelegate<T>(IntPtr l, int index) where T : Delegate => LuaApi.lua_type(l, index) switch
    {
        LuaApi.TypeFunction or LuaApi.TypeNil or LuaApi.TypeNone => 2,
        LuaApi.TypeUserData => LuaState.ObjectAt(l, index) is T ? 2 : 0,
        _ => 0,
    };

    // ---- collections: copies between host collections and Lua tables ----

    /// <summary>The length of the sequence at <paramref name="index"/>, or -1 for nil.</summary>
    public static int SequenceLength(IntPtr l, int index, string member)
    {
        var type = LuaApi.lua_type(l, index);
        if (type <= LuaApi.TypeNil) return -1;
        if (type != LuaApi.TypeTable) throw Expected(l, index, member, "table");
        return (int)Math.Min(LuaApi.lua_rawlen(l, index), int.MaxValue);
    }

    /// <summary>Pushes element <paramref name="k"/> of the table at <paramref name="table"/> (an absolute index).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushElement(IntPtr l, int table, long k) => LuaApi.lua_rawgeti(l, table, k);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr l, int n) => LuaApi.lua_settop(l, -n - 1);

    public static int Absolute(IntPtr l, int index) => LuaApi.lua_absindex(l, index);

    public static void NewTable(IntPtr l, int sequence, int fields)
    {
        if (LuaApi.lua_checkstack(l, 4) == 0) throw new InvalidOperationException("Lua stack overflow");
        LuaApi.lua_createtable(l, sequence, fields);
    }

    /// <summary>Sets element <paramref name="k"/> of the table under the value on top to that value.</summary>
    public static void SetElement(IntPtr l, long k) => LuaApi.lua_rawseti(l, -2, k);

    /// <summary>Sets a field of the table under the key and value on top.</summary>
    public static void SetPair(IntPtr l) => LuaApi.lua_rawset(l, -3);

    /// <summary>Starts a walk over the table at <paramref name="table"/>: call <see cref="Next"/> until it is false.</summary>
    public static int BeginPairs(IntPtr l, int index, string member)
    {
        var type = LuaApi.lua_type(l, index);
        if (type <= LuaApi.TypeNil) return 0;
        if (type != LuaApi.TypeTable) throw Expected(l, index, member, "table");
        var table = LuaApi.lua_absindex(l, index);
        LuaApi.lua_pushnil(l);
        return table;
    }

    /// <summary>The next key and value on top (key at -2, value at -1); pop the value only before the next call.</summary>
    public static bool Next(IntPtr l, int table) => LuaApi.lua_next(l, table) != 0;

    // ---- events: a Lua function added as a handler is removed with the same function ----

    public static void AddHandler(IntPtr l, object? source, string evt, LuaFunction function, Delegate handler) =>
        State(l).AddHandler(source, evt, function, handler);

    public static T? TakeHandler<T>(IntPtr l, object? source, string evt, int index) where T : Delegate =>
        State(l).TakeHandler(l, source, evt, index) as T;
}
