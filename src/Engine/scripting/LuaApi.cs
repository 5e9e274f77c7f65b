using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// The raw Lua 5.4 C API, for the paths where NLua's reflection layer costs too much.
/// Calls that can neither allocate inside Lua nor call back into managed code skip the GC transition.
/// </summary>
internal static unsafe class LuaApi
{
    const string Lib = "lua54";

    public const int RegistryIndex = -1001000;
    public const int MultipleResults = -1;
    public const int TypeNone = -1, TypeNil = 0, TypeBoolean = 1, TypeLightUserData = 2, TypeNumber = 3,
        TypeString = 4, TypeTable = 5, TypeFunction = 6, TypeUserData = 7, TypeThread = 8;
    public const int GcStep = 5;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr l);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr l, int index, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr l, int index, int* isNumber);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr l, int index, int* isNumber);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr l);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr l, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr l, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr l, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr l, int index, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr l, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_checkstack(IntPtr l, int n);

    // These may allocate inside Lua (and so run a collection step with finalisers) or call metamethods.
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr l, int index, nuint* length);
    [DllImport(Lib)] public static extern IntPtr lua_pushlstring(IntPtr l, byte* s, nuint length);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr l, delegate* unmanaged<IntPtr, int> fn, int upvalues);
    [DllImport(Lib)] public static extern int lua_getfield(IntPtr l, int index, byte* key);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr l, int index, byte* key);
    [DllImport(Lib)] public static extern int lua_gettable(IntPtr l, int index);
    [DllImport(Lib)] public static extern void lua_settable(IntPtr l, int index);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr l, int arrayCount, int hashCount);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr l, int index);
    [DllImport(Lib)] public static extern int lua_getmetatable(IntPtr l, int index);
    [DllImport(Lib)] public static extern int lua_next(IntPtr l, int index);
    [DllImport(Lib)] public static extern long luaL_len(IntPtr l, int index);
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr l, int args, int results, int handler, IntPtr context, IntPtr continuation);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr l, byte* buffer, nuint size, byte* name, byte* mode);
    [DllImport(Lib)] public static extern byte* lua_setupvalue(IntPtr l, int funcIndex, int n);
    [DllImport(Lib)] public static extern int lua_error(IntPtr l);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr l, int table);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr l, int table, int reference);

    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static int PCall(IntPtr l, int args, int results, int handler) =>
        lua_pcallk(l, args, results, handler, IntPtr.Zero, IntPtr.Zero);

    public static void PushString(IntPtr l, string? s)
    {
        if (s == null) { lua_pushnil(l); return; }
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(l, buffer, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    /// <summary>The string or number at <paramref name="index"/> as text, else null (numbers are converted in place).</summary>
    public static string? ToText(IntPtr l, int index)
    {
        nuint length;
        var p = lua_tolstring(l, index, &length);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)length);
    }

    /// <summary>A zero-terminated UTF-8 copy of a short key, for the field calls.</summary>
    public static int Utf8Z(string s, Span<byte> buffer)
    {
        var n = Encoding.UTF8.GetBytes(s, buffer[..^1]);
        buffer[n] = 0;
        return n;
    }

    public static string TypeName(int type) => type switch
    {
        TypeNone => "no value",
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserData or TypeUserData => "userdata",
        TypeNumber => "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        TypeThread => "thread",
        _ => "unknown",
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushRef(IntPtr l, int reference) => lua_rawgeti(l, RegistryIndex, reference);
}
