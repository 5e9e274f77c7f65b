using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Scripting;

using Engine.Core;

/// <summary>
/// Finds a module's Lua text by name. It may rewrite <paramref name="moduleName"/>; the rewritten name becomes
/// the chunk name of the loaded module. Returns null when it has no such module, so the next searcher runs.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string moduleName);

/// <summary>
/// A Lua 5.4 machine with the sandbox scripts run in. Values cross as numbers, integers, texts, booleans,
/// <see cref="LuaTable"/>, <see cref="LuaFunction"/>, value tables (vectors, colours) and host objects of the
/// registered types. Main thread only. A state that is dropped without <see cref="Dispose"/> is collected.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    static readonly string g_bootText = ReadBootText();

    IntPtr m_l;
    readonly StateData* m_data;
    GCHandle m_self;
    readonly int m_handler, m_getPath, m_setPath, m_addSearcher, m_wrap, m_classMeta, m_pcall, m_xpcall;
    readonly ConcurrentQueue<int> m_released = new();
    readonly List<LuaModuleLoader> m_loaders = new();
    readonly LuaTable m_globals;

    public LuaState()
    {
        m_data = (StateData*)NativeMemory.AllocZeroed((nuint)sizeof(StateData));
        m_data->host = 1;
        m_data->armedSerial = -1;
        m_self = GCHandle.Alloc(this, GCHandleType.Weak);
        m_data->state = GCHandle.ToIntPtr(m_self);
        m_l = LuaApi.luaL_newstate();
        if (m_l == IntPtr.Zero) throw new OutOfMemoryException("The Lua state could not be created.");
        LuaApi.ExtraSpace(m_l) = (IntPtr)m_data;
        void* ud;
        m_data->nativeAllocator = LuaApi.lua_getallocf(m_l, &ud);
        timeLimitSeconds = 10;

        var l = m_l;
        LuaApi.luaL_openlibs(l);
        InitObjects();
        var top = LuaApi.lua_gettop(l);
        if (Load(l, Encoding.UTF8.GetBytes(g_bootText), "=host") != 0)
            throw new LuaException("The Lua state could not start: " + LuaApi.ToText(l, -1));
        PushHostFunctions();
        if (ProtectedCall(l, 1, 1, 0) != 0) throw new LuaException("The Lua state could not start: " + LuaApi.ToText(l, -1));
        m_handler = TakeField(l, "handler");
        m_getPath = TakeField(l, "getpath");
        m_setPath = TakeField(l, "setpath");
        m_addSearcher = TakeField(l, "addsearcher");
        m_wrap = TakeField(l, "wrap");
        m_classMeta = TakeField(l, "classmeta");
        m_pcall = TakeField(l, "pcall");
        m_xpcall = TakeField(l, "xpcall");
        InitValues(TakeField(l, "values"));
        LuaApi.lua_settop(l, top);
        // The boot script set the debug library's hook on this thread; keep it, switched off, for the watchdog.
        m_data->hook = LuaApi.lua_gethook(l);
        LuaApi.lua_sethook(l, m_data->hook, 0, 0);
        TimeWatchdog.Add(this);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RegistryGlobals);
        m_globals = new LuaTable(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
        // The error handler stays at the bottom of the main stack, so a call from the host's own frame (the
        // per-frame Update above all) pushes only its function and arguments.
        LuaApi.PushRef(l, m_handler);
    }

    /// <summary>Where the error handler of calls made from the host's own frame lies on the main stack.</summary>
    internal const int ResidentHandler = 1;

    static string ReadBootText()
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Engine.Scripting.Boot.lua")
            ?? throw new InvalidOperationException("The Lua boot script is missing from the engine.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Takes the helper table's field into a registry reference; the table stays on top.</summary>
    static int TakeField(IntPtr l, string name)
    {
        PushKey(l, name);
        LuaApi.lua_rawget(l, -2);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    static void PushKey(IntPtr l, string key)
    {
        Span<byte> buffer = stackalloc byte[Encoding.UTF8.GetMaxByteCount(key.Length)];
        var n = Encoding.UTF8.GetBytes(key, buffer);
        LuaApi.PushBytes(l, buffer[..n]);
    }

    /// <summary>The global table.</summary>
    public LuaTable globals => m_globals;

    /// <summary>Seconds a call from the host into Lua may run before it is stopped with an error; 0 for no limit.</summary>
    public double timeLimitSeconds
    {
        get => m_data->timeLimit / (double)Stopwatch.Frequency;
        set => m_data->timeLimit = value <= 0 ? 0 : (long)(value * Stopwatch.Frequency);
    }

    /// <summary>Bytes the Lua heap may grow to while Lua code runs; past it allocation fails with Lua's own error. 0 for none.</summary>
    public long memoryLimitBytes
    {
        get => m_data->limit;
        set
        {
            m_data->limit = Math.Max(0, value);
            LuaMemory.Apply(handle, m_data);
        }
    }

    /// <summary>Kilobytes in use by Lua.</summary>
    public int memoryKb => LuaApi.lua_gc(handle, LuaApi.GcCount, 0);

    internal IntPtr handle
    {
        get
        {
            if (m_l == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState), "The Lua state was closed.");
            return m_l;
        }
    }

    internal int handlerRef => m_handler;
    internal int getPathRef => m_getPath;
    internal int setPathRef => m_setPath;

    /// <summary>The state a native callback runs in, or null while it is being collected.</summary>
    internal static LuaState? From(IntPtr l)
    {
        var h = StateData.Of(l)->state;
        return h == IntPtr.Zero ? null : GCHandle.FromIntPtr(h).Target as LuaState;
    }

    public LuaTable NewTable()
    {
        var l = handle;
        using var host = new HostScope(l);
        LuaApi.lua_createtable(l, 0, 0);
        return new LuaTable(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
    }

    /// <summary>Runs Lua text under <paramref name="chunkName"/>, with <paramref name="env"/> as its globals when given.</summary>
    public object?[] Run(string text, string chunkName, LuaTable? env = null) => Run(Encoding.UTF8.GetBytes(text), chunkName, env);

    public object?[] Run(byte[] text, string chunkName, LuaTable? env = null)
    {
        var l = handle;
        using var host = new HostScope(l);
        var top = LuaApi.lua_gettop(l);
        LuaApi.PushRef(l, m_handler);
        if (Load(l, text, "@" + chunkName) != 0) ThrowTop(top);
        if (env != null)
        {
            PushValue(env);
            if (LuaApi.lua_setupvalue(l, -2, 1) == null) LuaApi.Pop(l, 1);
        }
        return CallPrepared(top, 0);
    }

    /// <summary>Adds a searcher for <c>require</c> that runs before any other but the preload table.</summary>
    public void AddModuleLoader(LuaModuleLoader loader)
    {
        var l = handle;
        using var host = new HostScope(l);
        m_loaders.Add(loader);
        var top = LuaApi.lua_gettop(l);
        LuaApi.PushRef(l, m_handler);
        LuaApi.PushRef(l, m_addSearcher);
        LuaApi.lua_pushinteger(l, m_loaders.Count - 1);
        LuaApi.lua_pushcclosure(l, &HostFunctions.Searcher, 1);
        CallPrepared(top, 1);
    }

    /// <summary>Runs one step of the incremental garbage collector and releases dropped host handles.</summary>
    public void CollectStep()
    {
        var l = handle;
        using var host = new HostScope(l);
        ReleaseDropped();
        LuaApi.lua_gc(l, LuaApi.GcStep, 0);
    }

    /// <summary>A full collection: every unreachable Lua value and the host objects only Lua held go.</summary>
    public void CollectAll()
    {
        var l = handle;
        using var host = new HostScope(l);
        ReleaseDropped();
        LuaApi.lua_gc(l, LuaApi.GcCollect, 0);
    }

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }

    // A state nobody holds any more is closed here; its native callbacks see no state and do nothing.
    ~LuaState() => Close();

    void Close()
    {
        if (m_l == IntPtr.Zero) return;
        TimeWatchdog.Remove(this);
        var l = m_l;
        m_l = IntPtr.Zero;
        m_data->state = IntPtr.Zero;
        m_data->host = 1;
        LuaApi.lua_close(l);
        if (m_self.IsAllocated) m_self.Free();
        NativeMemory.Free(m_data);
        CloseObjects();
    }

    internal bool disposed => m_l == IntPtr.Zero;

    internal IntPtr mainThread => m_l;
    internal StateData* data => m_data;

    // ---- calls ----

    internal static int Load(IntPtr l, byte[] text, string chunkName)
    {
        // Text only: precompiled chunks from a bundle could crash the machine.
        Span<byte> name = stackalloc byte[Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1];
        var n = Encoding.UTF8.GetBytes(chunkName, name);
        name[n] = 0;
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        fixed (byte* p = text)
        fixed (byte* c = name)
            return LuaApi.luaL_loadbufferx(l, p, (nuint)text.Length, c, mode);
    }

    /// <summary>
    /// A protected call from the host: Lua code runs with the heap limit in force, and the first call from an idle
    /// state starts the time limit's clock.
    /// </summary>
    internal static int ProtectedCall(IntPtr l, int args, int results, int handler)
    {
        var d = StateData.Of(l);
        var function = LuaApi.lua_gettop(l) - args;
        var host = d->host;
        d->host = 0;
        if (d->callDepth++ == 0) d->callSerial++;
        var status = LuaApi.PCall(l, args, results, handler);
        d->host = host;
        if (d->deferred > 0 && FailedWithin(l, function)) status = LuaApi.StatusErrorRun;
        if (--d->callDepth == 0)
        {
            if (d->deferred > 0) DropDeferred(l);
            if (d->armedSerial >= 0) TimeWatchdog.Disarm(l, d);
        }
        return status;
    }

    /// <summary>
    /// A call in which a library function's access failed with no Lua code after it (a tail call at the end, or an
    /// error of the function's own that came first) fails with that message, the first failure, in place of its
    /// results or error.
    /// </summary>
    static bool FailedWithin(IntPtr l, int function)
    {
        using var host = new HostScope(l);
        try
        {
            if (From(l)?.TakeDeferred(l, StateData.Of(l)->callDepth) is not { } message) return false;
            LuaApi.lua_settop(l, function - 1);
            LuaApi.PushString(l, message);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    static void DropDeferred(IntPtr l)
    {
        using var host = new HostScope(l);
        try { From(l)?.DropDeferred(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Calls the function above the handler at <paramref name="top"/>+1 with the values pushed after it.</summary>
    internal object?[] CallPrepared(int top, int args)
    {
        var l = m_l;
        if (ProtectedCall(l, args, LuaApi.MultipleResults, top + 1) != 0) ThrowTop(top);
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

    /// <summary>Makes a Lua closure that raises the native function's failures: the function is on top and is replaced.</summary>
    internal void Wrap(int arity, int results)
    {
        var l = m_l;
        var top = LuaApi.lua_gettop(l) - 1;
        LuaApi.PushRef(l, m_handler);
        LuaApi.PushRef(l, m_wrap);
        LuaApi.lua_pushvalue(l, top + 1);
        LuaApi.lua_pushinteger(l, arity);
        LuaApi.lua_pushinteger(l, results);
        if (ProtectedCall(l, 3, 1, top + 2) != 0) ThrowTop(top);
        LuaApi.lua_copy(l, -1, top + 1);
        LuaApi.lua_settop(l, top + 1);
    }

    internal void ReleaseLater(int reference) => m_released.Enqueue(reference);

    internal void Release(int reference)
    {
        if (m_l == IntPtr.Zero) return;
        using var host = new HostScope(m_l);
        LuaApi.luaL_unref(m_l, LuaApi.RegistryIndex, reference);
    }

    void ReleaseDropped()
    {
        while (m_released.TryDequeue(out var r)) LuaApi.luaL_unref(m_l, LuaApi.RegistryIndex, r);
    }

    internal LuaModuleLoader Loader(int index) => m_loaders[index];

    /// <summary>The boot script's argument: the failure marker and the state's own native functions.</summary>
    void PushHostFunctions()
    {
        var l = m_l;
        LuaApi.lua_createtable(l, 0, 5);
        PushKey(l, "FAIL");
        LuaApi.lua_pushlightuserdata(l, LuaStack.FailMarker);
        LuaApi.lua_rawset(l, -3);
        AddFunction(l, "log", &HostFunctions.WriteLog);
        AddFunction(l, "quit", &HostFunctions.Quit);
        AddFunction(l, "file", &HostFunctions.CheckFile);
        AddFunction(l, "check", &HostFunctions.CheckTime);
        AddFunction(l, "settle", &HostFunctions.Settle);
    }

    static void AddFunction(IntPtr l, string name, delegate* unmanaged<IntPtr, int> function)
    {
        PushKey(l, name);
        LuaApi.lua_pushcclosure(l, function, 0);
        LuaApi.lua_rawset(l, -3);
    }
}
