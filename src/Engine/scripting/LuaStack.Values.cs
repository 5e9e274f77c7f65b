/*
 * Moves the engine's small math structs between C# and the Lua stack, for bindings as well as for
 * LuaState's PushValue and ToObject. Readers check for a table, fetch its fields by raw lookup and
 * narrow them to the struct's types, leaving the stack as they found it; Push overloads leave one
 * new table on top, and Store overloads overwrite fields in an existing one. Field names and
 * metatables come from registry references in StateData, so InitObjects and InitValues must have
 * filled keys and valueMeta first. The metatable set on a push is what ValueKindAt later compares
 * to tell the kinds apart.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Scripting;

using Engine.Maths;

// Vectors, quaternions, colours and rectangles cross as tables of their fields with a shared metatable.
public static unsafe partial class LuaStack
{
    /// <summary>
    /// Reads one number by raw lookup, so metamethods are not run. The table index must be
    /// absolute, because the key pushed first would shift a relative one. A missing or non-numeric
    /// field gives 0, while a numeric string is converted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double Field(IntPtr l, int table, ValueKey key)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, StateData.Of(l)->keys[(int)key]);
        LuaApi.lua_rawget(l, table);
        var v = LuaApi.lua_tonumberx(l, -1, null);
        LuaApi.lua_settop(l, -2);
        return v;
    }

    /// <summary>
    /// Fields of the table at absolute index <paramref name="t"/> whose keys follow <paramref name="first"/> in
    /// order (x y z w, r g b a): all looked up first, then read, then dropped together. Missing ones are 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Fields(IntPtr l, int t, ValueKey first, int count, out double a, out double b, out double c, out double d)
    {
        var keys = StateData.Of(l)->keys;
        // Each pass leaves one value: the key is pushed, then lua_rawget replaces it with what it
        // finds. The keys array must hold the names in consecutive order from first, as
        // InitObjects fills it.
        for (var i = 0; i < count; i++)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, keys[(int)first + i]);
            LuaApi.lua_rawget(l, t);
        }
        // The first value lies deepest. With count 3, x is at -3, y at 1 - 3 = -2 and z at 2 - 3 =
        // -1; with count 4 the last is at -1. The first two reads are unconditional, so count must
        // be at least 2.
        a = LuaApi.lua_tonumberx(l, -count, null);
        b = LuaApi.lua_tonumberx(l, 1 - count, null);
        c = count > 2 ? LuaApi.lua_tonumberx(l, 2 - count, null) : 0;
        d = count > 3 ? LuaApi.lua_tonumberx(l, -1, null) : 0;
        // Drops exactly count values: for count 3, settop(-4) removes three.
        LuaApi.lua_settop(l, -count - 1);
    }

    /// <summary>
    /// Expects the table being built on top of the stack. Key and value go above it, which puts it
    /// at -3, and the set pops both, so calls can follow one another. The key is a registry
    /// reference, not a ValueKey.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SetField(IntPtr l, int key, double v)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, key);
        LuaApi.lua_pushnumber(l, v);
        LuaApi.lua_rawset_fits(l, -3);
    }

    /// <summary>
    /// Same stack contract as SetField, but the value is stored as a Lua integer.
    /// </summary>
    static void SetIntegerField(IntPtr l, int key, long v)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, key);
        LuaApi.lua_pushinteger(l, v);
        LuaApi.lua_rawset_fits(l, -3);
    }

    /// <summary>
    /// Accepts a table with any metatable or none, so scripts may pass plain tables such as {x=1,
    /// y=2}; anything else throws. The result is absolute because the readers push keys before they
    /// look into the table. A positive index already is, which spares the native call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int ValueTable(IntPtr l, int index, string member, string expected)
    {
        if (LuaApi.lua_type(l, index) != LuaApi.TypeTable) throw Expected(l, index, member, expected);
        return index > 0 ? index : LuaApi.lua_absindex(l, index);
    }

    /// <summary>
    /// Expects the finished table on top and leaves it there; the metatable pushed above it is
    /// consumed by the set.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SetMeta(IntPtr l, ValueKind kind)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, StateData.Of(l)->valueMeta[(int)kind]);
        LuaApi.lua_setmetatable_plain(l, -2);
    }

    public static Vector2 ToVector2(IntPtr l, int index, string member)
    {
        Fields(l, ValueTable(l, index, member, "Vector2"), ValueKey.X, 2, out var x, out var y, out _, out _);
        return new Vector2((float)x, (float)y);
    }

    public static Vector3 ToVector3(IntPtr l, int index, string member)
    {
        Fields(l, ValueTable(l, index, member, "Vector3"), ValueKey.X, 3, out var x, out var y, out var z, out _);
        return new Vector3((float)x, (float)y, (float)z);
    }

    public static Vector4 ToVector4(IntPtr l, int index, string member)
    {
        Fields(l, ValueTable(l, index, member, "Vector4"), ValueKey.X, 4, out var x, out var y, out var z, out var w);
        return new Vector4((float)x, (float)y, (float)z, (float)w);
    }

    public static Quaternion ToQuaternion(IntPtr l, int index, string member)
    {
        Fields(l, ValueTable(l, index, member, "Quaternion"), ValueKey.X, 4, out var x, out var y, out var z, out var w);
        return new Quaternion((float)x, (float)y, (float)z, (float)w);
    }

    public static Color ToColor(IntPtr l, int index, string member)
    {
        Fields(l, ValueTable(l, index, member, "Color"), ValueKey.R, 4, out var r, out var g, out var b, out var a);
        return new Color((float)r, (float)g, (float)b, (float)a);
    }

    /// <summary>
    /// Goes through Byte for each channel, so out-of-range numbers saturate instead of wrapping.
    /// </summary>
    public static Color32 ToColor32(IntPtr l, int index, string member)
    {
        var t = ValueTable(l, index, member, "Color32");
        return new Color32(Byte(l, t, ValueKey.R), Byte(l, t, ValueKey.G), Byte(l, t, ValueKey.B), Byte(l, t, ValueKey.A));
    }

    /// <summary>
    /// Rounds first, with halves going to the even neighbour, then clamps: 2.5 gives 2, 300 gives
    /// 255, -4 gives 0.
    /// </summary>
    static byte Byte(IntPtr l, int t, ValueKey key) => (byte)Math.Clamp(Math.Round(Field(l, t, key)), 0, 255);

    /// <summary>
    /// Reads field by field because width and height do not follow x and y in the key order, which
    /// Fields relies on.
    /// </summary>
    public static Rect ToRect(IntPtr l, int index, string member)
    {
        var t = ValueTable(l, index, member, "Rect");
        return new Rect((float)Field(l, t, ValueKey.X), (float)Field(l, t, ValueKey.Y), (float)Field(l, t, ValueKey.Width), (float)Field(l, t, ValueKey.Height));
    }

    /// <summary>
    /// Center and size are themselves tables. Unlike a missing number, which reads as 0, a missing
    /// one is nil here and makes ToVector3 throw.
    /// </summary>
    public static Bounds ToBounds(IntPtr l, int index, string member)
    {
        var t = ValueTable(l, index, member, "Bounds");
        var d = StateData.Of(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, d->keys[(int)ValueKey.Center]);
        LuaApi.lua_rawget(l, t);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, d->keys[(int)ValueKey.Size]);
        LuaApi.lua_rawget(l, t);
        // Center lies at -2 and size at -1. ToVector3 makes its index absolute and restores the
        // stack, so the second read still finds size on top.
        var bounds = new Bounds(ToVector3(l, -2, member), ToVector3(l, -1, member));
        LuaApi.Pop(l, 2);
        return bounds;
    }

    /// <summary>
    /// The zeros fill parameters beyond count, which PushFloats does not write.
    /// </summary>
    public static void Push(IntPtr l, Vector2 v) => PushFloats(l, ValueKind.Vector2, ValueKey.X, v.X, v.Y, 0, 0, 2);
    public static void Push(IntPtr l, Vector3 v) => PushFloats(l, ValueKind.Vector3, ValueKey.X, v.X, v.Y, v.Z, 0, 3);
    public static void Push(IntPtr l, Vector4 v) => PushFloats(l, ValueKind.Vector4, ValueKey.X, v.X, v.Y, v.Z, v.W, 4);
    public static void Push(IntPtr l, Quaternion v) => PushFloats(l, ValueKind.Quaternion, ValueKey.X, v.X, v.Y, v.Z, v.W, 4);
    public static void Push(IntPtr l, Color v) => PushFloats(l, ValueKind.Color, ValueKey.R, v.r, v.g, v.b, v.a, 4);

    /// <summary>A value table of <paramref name="count"/> fields whose keys follow <paramref name="first"/> in order (x y z w, r g b a).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PushFloats(IntPtr l, ValueKind kind, ValueKey first, float a, float b, float c, float d, int count)
    {
        var keys = StateData.Of(l)->keys;
        var k = (int)first;
        // Sized for count hash entries up front, so filling the fields need not grow the table.
        LuaApi.lua_createtable(l, 0, count);
        SetField(l, keys[k], a);
        SetField(l, keys[k + 1], b);
        if (count > 2) SetField(l, keys[k + 2], c);
        if (count > 3) SetField(l, keys[k + 3], d);
        SetMeta(l, kind);
    }

    /// <summary>
    /// Channels are pushed as integers, so a script sees 255 rather than 255.0.
    /// </summary>
    public static void Push(IntPtr l, Color32 v)
    {
        var d = StateData.Of(l);
        LuaApi.lua_createtable(l, 0, 4);
        SetIntegerField(l, d->keys[(int)ValueKey.R], v.r);
        SetIntegerField(l, d->keys[(int)ValueKey.G], v.g);
        SetIntegerField(l, d->keys[(int)ValueKey.B], v.b);
        SetIntegerField(l, d->keys[(int)ValueKey.A], v.a);
        SetMeta(l, ValueKind.Color32);
    }

    public static void Push(IntPtr l, Rect v)
    {
        var d = StateData.Of(l);
        LuaApi.lua_createtable(l, 0, 4);
        SetField(l, d->keys[(int)ValueKey.X], v.x);
        SetField(l, d->keys[(int)ValueKey.Y], v.y);
        SetField(l, d->keys[(int)ValueKey.Width], v.width);
        SetField(l, d->keys[(int)ValueKey.Height], v.height);
        SetMeta(l, ValueKind.Rect);
    }

    public static void Push(IntPtr l, Bounds v)
    {
        var d = StateData.Of(l);
        LuaApi.lua_createtable(l, 0, 2);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, d->keys[(int)ValueKey.Center]);
        // Pushes one nested Vector3 table above its key, which leaves the outer table at -3 for
        // the set below.
        Push(l, v.center);
        LuaApi.lua_rawset_fits(l, -3);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, d->keys[(int)ValueKey.Size]);
        Push(l, v.size);
        LuaApi.lua_rawset_fits(l, -3);
        SetMeta(l, ValueKind.Bounds);
    }

    // ---- writing a changed value back into the table a member was called on ----

    static void Put(IntPtr l, int t, ValueKey key, double v)
    {
        // The table index must be absolute, since key and value are pushed before the set. The
        // write is raw and skips __newindex.
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, StateData.Of(l)->keys[(int)key]);
        LuaApi.lua_pushnumber(l, v);
        LuaApi.lua_rawset(l, t);
    }

    /// <summary>
    /// Overwrites fields in place, so other script references to the same table see the change and
    /// its metatable stays. The type is not checked here: the caller must know that a table is at
    /// this index.
    /// </summary>
    public static void Store(IntPtr l, int index, Vector2 v) { var t = LuaApi.lua_absindex(l, index); Put(l, t, ValueKey.X, v.X); Put(l, t, ValueKey.Y, v.Y); }
    public static void Store(IntPtr l, int index, Vector3 v) { var t = LuaApi.lua_absindex(l, index); Put(l, t, ValueKey.X, v.X); Put(l, t, ValueKey.Y, v.Y); Put(l, t, ValueKey.Z, v.Z); }
    public static void Store(IntPtr l, int index, Vector4 v) { var t = LuaApi.lua_absindex(l, index); Put(l, t, ValueKey.X, v.X); Put(l, t, ValueKey.Y, v.Y); Put(l, t, ValueKey.Z, v.Z); Put(l, t, ValueKey.W, v.W); }
    public static void Store(IntPtr l, int index, Quaternion v) { var t = LuaApi.lua_absindex(l, index); Put(l, t, ValueKey.X, v.X); Put(l, t, ValueKey.Y, v.Y); Put(l, t, ValueKey.Z, v.Z); Put(l, t, ValueKey.W, v.W); }
    public static void Store(IntPtr l, int index, Color v) { var t = LuaApi.lua_absindex(l, index); Put(l, t, ValueKey.R, v.r); Put(l, t, ValueKey.G, v.g); Put(l, t, ValueKey.B, v.b); Put(l, t, ValueKey.A, v.a); }
    public static void Store(IntPtr l, int index, Color32 v) { var t = LuaApi.lua_absindex(l, index); Put(l, t, ValueKey.R, v.r); Put(l, t, ValueKey.G, v.g); Put(l, t, ValueKey.B, v.b); Put(l, t, ValueKey.A, v.a); }
    public static void Store(IntPtr l, int index, Rect v) { var t = LuaApi.lua_absindex(l, index); Put(l, t, ValueKey.X, v.x); Put(l, t, ValueKey.Y, v.y); Put(l, t, ValueKey.Width, v.width); Put(l, t, ValueKey.Height, v.height); }

    /// <summary>
    /// Center and size are replaced by new tables, so a script that kept the old center table does
    /// not see the change.
    /// </summary>
    public static void Store(IntPtr l, int index, Bounds v)
    {
        var t = LuaApi.lua_absindex(l, index);
        var d = StateData.Of(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, d->keys[(int)ValueKey.Center]);
        Push(l, v.center);
        LuaApi.lua_rawset(l, t);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, d->keys[(int)ValueKey.Size]);
        Push(l, v.size);
        LuaApi.lua_rawset(l, t);
    }

    /// <summary>2 for a value table of this kind, 1 for a plain table (its fields are read), else 0.</summary>
    public static int MatchValue(IntPtr l, int index, Type type)
    {
        // Nil scores 0 here; MatchNullable is what lets it through for nullable parameters.
        if (LuaApi.lua_type(l, index) != LuaApi.TypeTable) return 0;
        var kind = LuaState.ValueKindAt(l, index);
        if (kind == LuaState.ValueKindOf(type)) return 2;
        // A table of another value kind is refused: a Vector3 table scores 0 for a Vector2
        // parameter, although ToVector2 itself would read its x and y.
        return kind == ValueKind.None ? 1 : 0;
    }

    /// <summary>
    /// ToObject calls this with the kind ValueKindAt found, after ruling out None; the last arm
    /// therefore stands for Bounds. The struct is returned boxed, and "value" is the member name an
    /// error would show.
    /// </summary>
    internal static object ReadValue(IntPtr l, int index, ValueKind kind) => kind switch
    {
        ValueKind.Vector2 => ToVector2(l, index, "value"),
        ValueKind.Vector3 => ToVector3(l, index, "value"),
        ValueKind.Vector4 => ToVector4(l, index, "value"),
        ValueKind.Quaternion => ToQuaternion(l, index, "value"),
        ValueKind.Color => ToColor(l, index, "value"),
        ValueKind.Color32 => ToColor32(l, index, "value"),
        ValueKind.Rect => ToRect(l, index, "value"),
        _ => ToBounds(l, index, "value"),
    };
}
