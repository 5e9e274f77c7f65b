using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// The raw Lua 5.4 C API (the native library KeraLua ships). Host code uses only calls that never raise a Lua
/// error: raw gets and sets, pushes, conversions, protected calls. Calls that can neither allocate (and so run
/// our allocator or a collection step with finalisers) nor run metamethods skip the GC transition; everything
/// that may call back into managed code keeps it.
/// </summary>
internal static unsafe class LuaApi
{
    const string Lib = "lua54";

    public const int RegistryIndex = -1001000;
    public const int RegistryGlobals = 2;
    public const int MultipleResults = -1;
    public const int TypeNone = -1, TypeNil = 0, TypeBoolean = 1, TypeLightUserData = 2, TypeNumber = 3,
        TypeString = 4, TypeTable = 5, TypeFunction = 6, TypeUserData = 7, TypeThread = 8;
    public const int GcCollect = 2, GcCount = 3, GcCountBytes = 4, GcStep = 5, GcIsRunning = 9;
    public const int StatusOk = 0, StatusErrorRun = 2, StatusErrorMemory = 4;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // ---- no allocation, no callback ----
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr l);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr l, int index, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr l, int from, int to);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr l, int index, int* isNumber);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr l, int index, int* isNumber);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_rawlen(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr l, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr l);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr l, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr l, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr l, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr l, void* p);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr l, int index, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr l, int index);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_pushthread(IntPtr l);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gethookmask(IntPtr l);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gethookcount(IntPtr l);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getstack(IntPtr l, int level, void* ar);
    // Setting a metatable without __gc allocates nothing; only value tables take this path.
    [DllImport(Lib, EntryPoint = "lua_setmetatable"), SuppressGCTransition] public static extern int lua_setmetatable_plain(IntPtr l, int index);
    // Only for a new key of a table made with room for it: nothing is allocated then.
    [DllImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition] public static extern void lua_rawset_fits(IntPtr l, int index);
    // Only for values already known to be strings: a number would be converted in place, which allocates.
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tostringbytes(IntPtr l, int index, nuint* length);

    // ---- may allocate (our allocator, collection steps, finalisers) ----
    [DllImport(Lib)] public static extern IntPtr lua_newstate(delegate* unmanaged<void*, void*, nuint, nuint, void*> allocator, void* ud);
    [DllImport(Lib)] public static extern void lua_close(IntPtr l);
    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern IntPtr lua_getallocf(IntPtr l, void** ud);
    [DllImport(Lib)] public static extern void lua_setallocf(IntPtr l, IntPtr allocator, void* ud);
    // Both safe to call from another thread (Lua arms its own interrupt hook from a signal handler).
    [DllImport(Lib)] public static extern IntPtr lua_gethook(IntPtr l);
    [DllImport(Lib)] public static extern void lua_sethook(IntPtr l, IntPtr hook, int mask, int count);
    public const int MaskCount = 8;
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr l);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr l, int n);
    [DllImport(Lib)] public static extern IntPtr lua_pushlstring(IntPtr l, byte* s, nuint length);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr l, delegate* unmanaged<IntPtr, int> fn, int upvalues);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr l, int arrayCount, int hashCount);
    [DllImport(Lib)] public static extern void* lua_newuserdatauv(IntPtr l, nuint size, int userValues);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr l, int index);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr l, int index);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr l, int index, long n);
    [DllImport(Lib)] public static extern int lua_next(IntPtr l, int index);
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr l, int args, int results, int handler, IntPtr context, IntPtr continuation);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr l, byte* buffer, nuint size, byte* name, byte* mode);
    [DllImport(Lib)] public static extern byte* lua_setupvalue(IntPtr l, int funcIndex, int n);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr l, int what, int arg);
    /// <summary>Pushes "chunk:line: " of the function at <paramref name="level"/> ("" for a C function).</summary>
    [DllImport(Lib)] public static extern void luaL_where(IntPtr l, int level);
    /// <summary>With "f", pushes the function of the level <paramref name="ar"/> was filled for by <see cref="lua_getstack"/>.</summary>
    [DllImport(Lib)] public static extern int lua_getinfo(IntPtr l, byte* what, void* ar);
    /// <summary>Room for a lua_Debug record (136 bytes on 64-bit systems), which only Lua itself reads.</summary>
    public const int DebugRecordSize = 256;
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr l, int table);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr l, int table, int reference);

    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static int PCall(IntPtr l, int args, int results, int handler) =>
        lua_pcallk(l, args, results, handler, IntPtr.Zero, IntPtr.Zero);

    /// <summary>The memory in front of a thread that Lua keeps for the host, copied into every new thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref IntPtr ExtraSpace(IntPtr l) => ref *(IntPtr*)(l - IntPtr.Size);

    public static void PushString(IntPtr l, string? s)
    {
        if (s == null) { lua_pushnil(l); return; }
        PushString(l, s.AsSpan());
    }

    public static void PushString(IntPtr l, ReadOnlySpan<char> s)
    {
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(l, buffer, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s.ToArray());
        fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="index"/> as text, else null. Numbers are not converted.</summary>
    public static string? ToText(IntPtr l, int index)
    {
        if (lua_type(l, index) != TypeString) return null;
        nuint length;
        var p = lua_tostringbytes(l, index, &length);
        return Encoding.UTF8.GetString(p, (int)length);
    }

    /// <summary>The bytes of the string at <paramref name="index"/>, valid while the string is on the stack.</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr l, int index)
    {
        nuint length;
        var p = lua_tostringbytes(l, index, &length);
        return new ReadOnlySpan<byte>(p, (int)length);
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
