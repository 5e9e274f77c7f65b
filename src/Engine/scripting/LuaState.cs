using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Engine.Scripting;

using Engine.Core;

/// <summary>
/// Finds a module's Lua text by name. It may rewrite <paramref name="moduleName"/>; the rewritten name becomes
/// the chunk name of the loaded module. Returns null when it has no such module, so the next searcher runs.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string moduleName);

/// <summary>
/// A Lua 5.4 machine. Values cross as numbers, integers, texts, booleans, <see cref="LuaTable"/>,
/// <see cref="LuaFunction"/> and host objects; Lua functions passed to host delegates become callbacks.
/// Main thread only.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    // Runs once per state: keeps what the host needs in locals before scripts can replace the globals,
    // and takes the raw assembly loader away from scripts, which reach the host only through registered classes.
    const string BootText = """
        local hostlog = ...
        local luanet, traceback, tostring, type, gmatch, insert, concat, select, searchers =
            luanet, debug.traceback, tostring, type, string.gmatch, table.insert, table.concat, select, package.searchers
        _ENV.luanet = nil
        os.execute, io.popen = nil, nil
        -- print writes plain lines to the engine log, like the host's own.
        function print(...)
            local parts = {}
            for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
            hostlog(concat(parts, '\t'))
        end
        local function handler(e)
            if type(e) ~= 'string' then e = tostring(e) end
            return traceback(e, 2)
        end
        local function getpath(t, path)
            for key in gmatch(path, '[^%.]+') do
                local kind = type(t)
                if kind ~= 'table' and kind ~= 'userdata' then return nil end
                t = t[key]
            end
            return t
        end
        local function setpath(t, path, value)
            local last
            for key in gmatch(path, '[^%.]+') do
                if last ~= nil then
                    local next = t[last]
                    if next == nil then next = {}; t[last] = next
                    elseif type(next) ~= 'table' and type(next) ~= 'userdata' then
                        error("'" .. last .. "' in '" .. path .. "' is a " .. type(next) .. ", not a table", 0)
                    end
                    t = next
                end
                last = key
            end
            if last == nil then error("empty path", 0) end
            t[last] = value
        end
        local function importclass(assembly, name)
            luanet.load_assembly(assembly)
            local proxy = luanet.import_type(name)
            if proxy == nil then error('no script-visible type ' .. name, 0) end
            return proxy
        end
        local function classtable(proxy, fast)
            return setmetatable(fast, {
                __index = proxy, __newindex = proxy,
                __call = function(_, ...) return proxy(...) end,
                __tostring = function() return tostring(proxy) end })
        end
        local function addsearcher(f) insert(searchers, 2, f) end
        return handler, getpath, setpath, importclass, classtable, addsearcher
        """;

    static readonly int g_printSlot = NativeFunctions.Add(new LogLine());

    readonly NLua.Lua m_lua;
    readonly IntPtr m_l;
    readonly int m_handler, m_getPath, m_setPath, m_importClass, m_classTable, m_addSearcher;
    readonly ConcurrentQueue<int> m_released = new();
    readonly List<int> m_nativeSlots = new();
    readonly LuaTable m_globals;
    bool m_disposed;

    public LuaState()
    {
        m_lua = new NLua.Lua { UseTraceback = true };
        // Texts cross as UTF-8 (the reflection binding would otherwise read and write them as ASCII).
        m_lua.State.Encoding = Encoding.UTF8;
        m_l = m_lua.State.Handle;
        var top = LuaApi.lua_gettop(m_l);
        var text = Encoding.UTF8.GetBytes(BootText);
        if (Load(text, "host") != 0) throw new LuaException("The Lua state could not start: " + LuaApi.ToText(m_l, -1));
        NativeFunctions.Push(m_l, g_printSlot);
        if (LuaApi.PCall(m_l, 1, 6, 0) != 0)
            throw new LuaException("The Lua state could not start: " + LuaApi.ToText(m_l, -1));
        m_addSearcher = LuaApi.luaL_ref(m_l, LuaApi.RegistryIndex);
        m_classTable = LuaApi.luaL_ref(m_l, LuaApi.RegistryIndex);
        m_importClass = LuaApi.luaL_ref(m_l, LuaApi.RegistryIndex);
        m_setPath = LuaApi.luaL_ref(m_l, LuaApi.RegistryIndex);
        m_getPath = LuaApi.luaL_ref(m_l, LuaApi.RegistryIndex);
        m_handler = LuaApi.luaL_ref(m_l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(m_l, top);
        LuaApi.lua_rawgeti(m_l, LuaApi.RegistryIndex, 2); // LUA_RIDX_GLOBALS
        m_globals = (LuaTable)TakeTop()!;
    }

    /// <summary>The global table.</summary>
    public LuaTable globals => m_globals;

    internal IntPtr handle { get { ThrowIfDisposed(); return m_l; } }
    internal int handlerRef => m_handler;

    public LuaTable NewTable()
    {
        var l = handle;
        LuaApi.lua_createtable(l, 0, 0);
        return new LuaTable(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
    }

    /// <summary>Runs Lua text under <paramref name="chunkName"/>, with <paramref name="env"/> as its globals when given.</summary>
    public object?[] Run(string text, string chunkName, LuaTable? env = null) => Run(Encoding.UTF8.GetBytes(text), chunkName, env);

    public object?[] Run(byte[] text, string chunkName, LuaTable? env = null)
    {
        var l = handle;
        var top = LuaApi.lua_gettop(l);
        LuaApi.PushRef(l, m_handler);
        if (Load(text, chunkName) != 0) ThrowTop(top);
        if (env != null)
        {
            PushValue(env);
            if (LuaApi.lua_setupvalue(l, -2, 1) == null) LuaApi.Pop(l, 1);
        }
        return CallPrepared(top, 0);
    }

    /// <summary>Adds a searcher for <c>require</c> that runs before Lua's file searchers.</summary>
    public void AddModuleLoader(LuaModuleLoader loader)
    {
        var l = handle;
        var slot = NativeFunctions.Add(new ModuleSearcher(loader));
        m_nativeSlots.Add(slot);
        var top = LuaApi.lua_gettop(l);
        LuaApi.PushRef(l, m_handler);
        LuaApi.PushRef(l, m_addSearcher);
        NativeFunctions.Push(l, slot);
        CallPrepared(top, 1);
    }

    /// <summary>
    /// Makes a host class or enumeration reachable from Lua at <paramref name="path"/> of the globals.
    /// Public static methods with plain signatures become native Lua functions; every other member goes
    /// through the reflection binding.
    /// </summary>
    public void Register(string path, Type type)
    {
        var l = handle;
        var top = LuaApi.lua_gettop(l);
        LuaApi.PushRef(l, m_handler);
        LuaApi.PushRef(l, m_importClass);
        LuaApi.PushString(l, type.Assembly.GetName().Name);
        LuaApi.PushString(l, type.FullName);
        if (LuaApi.PCall(l, 2, 1, top + 1) != 0) ThrowTop(top);
        var fast = type.IsEnum ? Array.Empty<(string name, int slot)>() : NativeMethods.FastStatics(type);
        if (fast.Length > 0)
        {
            // classtable(proxy, { fast members }): the table answers the fast members, the proxy the rest.
            LuaApi.PushRef(l, m_classTable);
            LuaApi.lua_rotate(l, top + 2, 1);
            LuaApi.lua_createtable(l, 0, fast.Length);
            Span<byte> key = stackalloc byte[256];
            foreach (var (name, slot) in fast)
            {
                NativeFunctions.Push(l, slot);
                LuaApi.Utf8Z(name, key);
                fixed (byte* k = key) LuaApi.lua_setfield(l, -2, k);
            }
            if (LuaApi.PCall(l, 2, 1, top + 1) != 0) ThrowTop(top);
        }
        LuaApi.PushRef(l, m_setPath);
        PushValue(m_globals);
        LuaApi.PushString(l, path);
        LuaApi.lua_rotate(l, top + 2, -1);
        if (LuaApi.PCall(l, 3, 0, top + 1) != 0) ThrowTop(top);
        LuaApi.lua_settop(l, top);
    }

    /// <summary>Runs one step of the incremental garbage collector and releases dropped host handles.</summary>
    public void CollectStep()
    {
        ReleaseDropped();
        m_lua.State.GarbageCollector(KeraLua.LuaGC.Step, 0);
    }

    /// <summary>Kilobytes in use by Lua.</summary>
    public int memoryKb => m_lua.State.GarbageCollector(KeraLua.LuaGC.Count, 0);

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var slot in m_nativeSlots) NativeFunctions.Remove(slot);
        m_nativeSlots.Clear();
        m_lua.Dispose();
    }

    internal bool disposed => m_disposed;

    void ThrowIfDisposed()
    {
        if (m_disposed) throw new ObjectDisposedException(nameof(LuaState), "The Lua state was closed.");
    }

    // ---- helpers shared with tables and functions ----

    int Load(byte[] text, string chunkName) => Load(m_l, text, chunkName);

    internal static int Load(IntPtr l, byte[] text, string chunkName)
    {
        // Text only: precompiled chunks from a bundle could crash the machine.
        Span<byte> name = stackalloc byte[Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 2];
        name[0] = (byte)'@';
        var n = Encoding.UTF8.GetBytes(chunkName, name[1..]);
        name[n + 1] = 0;
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        fixed (byte* p = text)
        fixed (byte* c = name)
            return LuaApi.luaL_loadbufferx(l, p, (nuint)text.Length, c, mode);
    }

    /// <summary>Calls the function above the handler at <paramref name="top"/>+1 with the values pushed after it.</summary>
    internal object?[] CallPrepared(int top, int args)
    {
        var l = m_l;
        if (LuaApi.PCall(l, args, LuaApi.MultipleResults, top + 1) != 0) ThrowTop(top);
        var count = LuaApi.lua_gettop(l) - top - 1;
        var results = count == 0 ? Array.Empty<object?>() : new object?[count];
        for (var i = 0; i < count; i++) results[i] = ToObject(top + 2 + i);
        LuaApi.lua_settop(l, top);
        return results;
    }

    /// <summary>Throws the error message on top of the stack after resetting the stack to <paramref name="top"/>.</summary>
    internal void ThrowTop(int top)
    {
        var message = LuaApi.ToText(m_l, -1) ?? "(error object is not a text)";
        LuaApi.lua_settop(m_l, top);
        throw new LuaException(message);
    }

    internal int getPathRef => m_getPath;
    internal int setPathRef => m_setPath;

    internal void PushValue(object? value)
    {
        var l = m_l;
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
            case uint n: LuaApi.lua_pushinteger(l, n); break;
            default: m_lua.Push(value); break;
        }
    }

    internal object? ToObject(int index)
    {
        var l = m_l;
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TypeBoolean: return LuaApi.lua_toboolean(l, index) != 0;
            case LuaApi.TypeNumber:
                return LuaApi.lua_isinteger(l, index) != 0 ? (object)LuaApi.lua_tointegerx(l, index, null) : LuaApi.lua_tonumberx(l, index, null);
            case LuaApi.TypeString: return LuaApi.ToText(l, index);
            case LuaApi.TypeTable:
                LuaApi.lua_pushvalue(l, index);
                return new LuaTable(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
            case LuaApi.TypeFunction:
                LuaApi.lua_pushvalue(l, index);
                return new LuaFunction(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
            case LuaApi.TypeUserData:
            case LuaApi.TypeLightUserData:
                LuaApi.lua_pushvalue(l, index);
                return m_lua.Pop();
            default: return null;
        }
    }

    /// <summary>Converts and pops the top value.</summary>
    internal object? TakeTop()
    {
        var value = ToObject(-1);
        LuaApi.Pop(m_l, 1);
        return value;
    }

    internal void ReleaseLater(int reference) => m_released.Enqueue(reference);

    internal void Release(int reference)
    {
        if (m_disposed) return;
        LuaApi.luaL_unref(m_l, LuaApi.RegistryIndex, reference);
    }

    void ReleaseDropped()
    {
        while (m_released.TryDequeue(out var r)) Release(r);
    }

    /// <summary>Turns a Lua table that reached a host member as a plain object into a <see cref="LuaTable"/>.</summary>
    public LuaTable? AsTable(object? value)
    {
        if (value is LuaTable t) return t;
        if (value is not NLua.LuaTable raw) return null;
        m_lua.Push(raw);
        return TakeTop() as LuaTable;
    }

    /// <summary>Turns a Lua function that reached a host member as a plain object into a <see cref="LuaFunction"/>.</summary>
    public LuaFunction? AsFunction(object? value)
    {
        if (value is LuaFunction f) return f;
        if (value is not NLua.LuaFunction raw) return null;
        m_lua.Push(raw);
        return TakeTop() as LuaFunction;
    }

    internal NLua.LuaTable ToNLuaTable(LuaTable table)
    {
        LuaApi.PushRef(m_l, table.reference);
        return (NLua.LuaTable)m_lua.Pop();
    }

    sealed class LogLine() : NativeBinding("print")
    {
        public override int Invoke(IntPtr l)
        {
            Log.Info(LuaApi.ToText(l, 1) ?? "");
            return 0;
        }
    }

    sealed class ModuleSearcher : NativeBinding
    {
        readonly LuaModuleLoader m_loader;

        public ModuleSearcher(LuaModuleLoader loader) : base("module loader") => m_loader = loader;

        public override int Invoke(IntPtr l)
        {
            var requested = LuaApi.ToText(l, 1) ?? throw new LuaRaise("module name expected");
            var name = requested;
            var text = m_loader(ref name);
            if (text == null)
            {
                LuaApi.PushString(l, $"no module '{requested}' in the bundles");
                return 1;
            }
            if (Load(l, text, name) != 0)
                throw new LuaRaise($"error loading module '{requested}' from the bundles:\n\t{LuaApi.ToText(l, -1)}");
            LuaApi.PushString(l, name);
            return 2;
        }
    }
}
