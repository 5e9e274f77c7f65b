using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

using Engine.Maths;

/// <summary>The userdata block of a host object: a marker no other userdata has, and the object's slot.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct HostBox
{
    // Random per process, so a userdata of the standard library (a file) is never taken for a host object.
    public static readonly long Marker = Random.Shared.NextInt64(1, long.MaxValue);

    public long marker;
    public int slot;
    int m_padding;
}

public sealed unsafe partial class LuaState
{
    object?[] m_objects = new object?[256];
    readonly Stack<int> m_freeSlots = new();
    int m_slotCount = 1;
    // One userdata per living object: the slot of the newest userdata made for it.
    readonly Dictionary<object, int> m_slotOf = new(ReferenceEqualityComparer.Instance);

    static readonly Dictionary<Type, ValueKind> g_valueKinds = new()
    {
        [typeof(Vector2)] = ValueKind.Vector2, [typeof(Vector3)] = ValueKind.Vector3, [typeof(Vector4)] = ValueKind.Vector4,
        [typeof(Quaternion)] = ValueKind.Quaternion, [typeof(Color)] = ValueKind.Color, [typeof(Color32)] = ValueKind.Color32,
        [typeof(Rect)] = ValueKind.Rect, [typeof(Bounds)] = ValueKind.Bounds,
    };

    static readonly string[] g_keyNames = { "x", "y", "z", "w", "r", "g", "b", "a", "width", "height", "center", "size" };

    internal static ValueKind ValueKindOf(Type type) => g_valueKinds.TryGetValue(type, out var k) ? k : ValueKind.None;

    void InitObjects()
    {
        var l = m_l;
        for (var i = 0; i < (int)ValueKey.Count; i++)
        {
            PushKey(l, g_keyNames[i]);
            m_data->keys[i] = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        }
        LuaApi.lua_createtable(l, 0, 0);
        LuaApi.lua_createtable(l, 0, 1);
        PushKey(l, "__mode");
        PushKey(l, "v");
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_setmetatable(l, -2);
        m_data->userdataCache = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>The values table of the boot script: per kind the metatable and the getter and method tables.</summary>
    void InitValues(int valuesRef)
    {
        var l = m_l;
        LuaApi.PushRef(l, valuesRef);
        foreach (var (type, kind) in g_valueKinds)
        {
            PushKey(l, type.Name);
            LuaApi.lua_rawget(l, -2);
            PushKey(l, "mt");
            LuaApi.lua_rawget(l, -2);
            m_data->valueMeta[(int)kind] = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
            LuaApi.Pop(l, 1);
        }
        LuaApi.Pop(l, 1);
        m_valuesRef = valuesRef;
    }

    int m_valuesRef;

    void CloseObjects()
    {
        m_objects = Array.Empty<object?>();
        m_slotOf.Clear();
    }

    // ---- host objects as userdata ----

    /// <summary>
    /// Pushes a host object onto thread <paramref name="l"/> (the main thread or a coroutine of this state): the
    /// same userdata as long as Lua holds one for it.
    /// </summary>
    internal void PushObject(IntPtr l, object o)
    {
        var cache = m_data->userdataCache;
        if (m_slotOf.TryGetValue(o, out var known))
        {
            LuaApi.PushRef(l, cache);
            if (LuaApi.lua_rawgeti(l, -1, known) == LuaApi.TypeUserData)
            {
                LuaApi.lua_rotate(l, -2, 1);
                LuaApi.Pop(l, 1);
                return;
            }
            LuaApi.Pop(l, 2);
        }
        var meta = MetatableFor(o.GetType());
        // Allocating may run finalisers that free slots: take the slot only once the userdata exists.
        var box = (HostBox*)LuaApi.lua_newuserdatauv(l, (nuint)sizeof(HostBox), 0);
        var slot = TakeSlot(o);
        box->marker = HostBox.Marker;
        box->slot = slot;
        LuaApi.PushRef(l, meta);
        LuaApi.lua_setmetatable(l, -2);
        if (!o.GetType().IsValueType) m_slotOf[o] = slot;
        LuaApi.PushRef(l, cache);
        LuaApi.lua_pushvalue(l, -2);
        LuaApi.lua_rawseti(l, -2, slot);
        LuaApi.Pop(l, 1);
    }

    int TakeSlot(object o)
    {
        var slot = m_freeSlots.Count > 0 ? m_freeSlots.Pop() : m_slotCount++;
        if (slot >= m_objects.Length) Array.Resize(ref m_objects, m_objects.Length * 2);
        m_objects[slot] = o;
        return slot;
    }

    /// <summary>Run by a userdata's finaliser: the slot belongs to that userdata only, never to the object.</summary>
    internal void FreeSlot(int slot)
    {
        if ((uint)slot >= (uint)m_objects.Length) return;
        var o = m_objects[slot];
        m_objects[slot] = null;
        m_freeSlots.Push(slot);
        if (o != null && m_slotOf.TryGetValue(o, out var s) && s == slot) m_slotOf.Remove(o);
    }

    /// <summary>The host object of the userdata at <paramref name="index"/> of thread <paramref name="l"/>, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static object? ObjectAt(IntPtr l, int index)
    {
        var box = (HostBox*)LuaApi.lua_touserdata(l, index);
        if (box == null || LuaApi.lua_type(l, index) != LuaApi.TypeUserData || box->marker != HostBox.Marker) return null;
        var h = StateData.Of(l)->state;
        if (h == IntPtr.Zero) return null;
        return Unsafe.As<LuaState>(GCHandle.FromIntPtr(h).Target)?.m_objects[box->slot];
    }

    /// <summary>Host objects Lua holds at the moment (for tests of collection).</summary>
    internal int liveObjects => m_slotCount - 1 - m_freeSlots.Count;

    // ---- any value ----

    internal void PushValue(object? value) => PushValue(m_l, value);

    internal void PushValue(IntPtr l, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(l); break;
            case LuaReference r:
                if (r.state != this) throw new ArgumentException("A Lua value of one state cannot be used in another.");
                LuaApi.PushRef(l, r.reference);
                break;
            case bool b: LuaApi.lua_pushboolean(l, b ? 1 : 0); break;
            case string s: LuaApi.PushString(l, s); break;
            case double d: LuaApi.lua_pushnumber(l, d); break;
            case float f: LuaApi.lua_pushnumber(l, f); break;
            case int i: LuaApi.lua_pushinteger(l, i); break;
            case long n: LuaApi.lua_pushinteger(l, n); break;
            case short n: LuaApi.lua_pushinteger(l, n); break;
            case byte n: LuaApi.lua_pushinteger(l, n); break;
            case sbyte n: LuaApi.lua_pushinteger(l, n); break;
            case ushort n: LuaApi.lua_pushinteger(l, n); break;
            case uint n: LuaApi.lua_pushinteger(l, n); break;
            case ulong n: if (n <= long.MaxValue) LuaApi.lua_pushinteger(l, (long)n); else LuaApi.lua_pushnumber(l, n); break;
            case decimal n: LuaApi.lua_pushnumber(l, (double)n); break;
            case char c: LuaApi.PushString(l, c.ToString()); break;
            case byte[] bytes: LuaApi.PushBytes(l, bytes); break;
            case Vector2 v: LuaStack.Push(l, v); break;
            case Vector3 v: LuaStack.Push(l, v); break;
            case Vector4 v: LuaStack.Push(l, v); break;
            case Quaternion v: LuaStack.Push(l, v); break;
            case Color v: LuaStack.Push(l, v); break;
            case Color32 v: LuaStack.Push(l, v); break;
            case Rect v: LuaStack.Push(l, v); break;
            case Bounds v: LuaStack.Push(l, v); break;
            case Enum e: LuaApi.lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            // Collections reach Lua as tables through typed members; as a plain value they stay host objects.
            default: PushObject(l, value); break;
        }
    }

    /// <summary>
    /// Any Lua value as a host value: integers as long, other numbers as double, value tables as their struct,
    /// other tables as <see cref="LuaTable"/>, functions as <see cref="LuaFunction"/>, userdata as its host object.
    /// </summary>
    internal object? ToObject(int index) => ToObject(m_l, index);

    internal object? ToObject(IntPtr l, int index)
    {
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TypeBoolean: return LuaApi.lua_toboolean(l, index) != 0;
            case LuaApi.TypeNumber:
                return LuaApi.lua_isinteger(l, index) != 0 ? (object)LuaApi.lua_tointegerx(l, index, null) : LuaApi.lua_tonumberx(l, index, null);
            case LuaApi.TypeString: return LuaApi.ToText(l, index);
            case LuaApi.TypeTable:
                var kind = ValueKindAt(l, index);
                if (kind != ValueKind.None) return LuaStack.ReadValue(l, index, kind);
                LuaApi.lua_pushvalue(l, index);
                return new LuaTable(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
            case LuaApi.TypeFunction:
                LuaApi.lua_pushvalue(l, index);
                return new LuaFunction(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
            case LuaApi.TypeUserData: return ObjectAt(l, index);
            default: return null;
        }
    }

    /// <summary>Which value struct the table at <paramref name="index"/> is, by its metatable.</summary>
    internal static ValueKind ValueKindAt(IntPtr l, int index)
    {
        if (LuaApi.lua_getmetatable(l, index) == 0) return ValueKind.None;
        var d = StateData.Of(l);
        var found = ValueKind.None;
        for (var k = 1; k < (int)ValueKind.Count; k++)
        {
            LuaApi.PushRef(l, d->valueMeta[k]);
            var same = LuaApi.lua_rawequal(l, -1, -2) != 0;
            LuaApi.Pop(l, 1);
            if (same) { found = (ValueKind)k; break; }
        }
        LuaApi.Pop(l, 1);
        return found;
    }

    /// <summary>Converts and pops the top value.</summary>
    internal object? TakeTop()
    {
        var value = ToObject(-1);
        LuaApi.Pop(m_l, 1);
        return value;
    }

    // ---- event handlers added from Lua ----

    readonly List<(object? source, string evt, LuaFunction function, Delegate handler)> m_handlers = new();

    internal void AddHandler(object? source, string evt, LuaFunction function, Delegate handler) =>
        m_handlers.Add((source, evt, function, handler));

    /// <summary>Forgets and returns the handler made for the function at <paramref name="index"/>, if any.</summary>
    internal Delegate? TakeHandler(IntPtr l, object? source, string evt, int index)
    {
        for (var i = 0; i < m_handlers.Count; i++)
        {
            var h = m_handlers[i];
            if (!ReferenceEquals(h.source, source) || h.evt != evt) continue;
            LuaApi.PushRef(l, h.function.reference);
            var same = LuaApi.lua_rawequal(l, -1, index < 0 ? index - 1 : index) != 0;
            LuaApi.Pop(l, 1);
            if (!same) continue;
            m_handlers.RemoveAt(i);
            return h.handler;
        }
        return null;
    }

    /// <summary>A Lua table that reached host code as a plain object, as a <see cref="LuaTable"/>.</summary>
    public LuaTable? AsTable(object? value) => value as LuaTable;

    /// <summary>A Lua function that reached host code as a plain object, as a <see cref="LuaFunction"/>.</summary>
    public LuaFunction? AsFunction(object? value) => value as LuaFunction;
}
