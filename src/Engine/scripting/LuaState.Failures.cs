namespace Engine.Scripting;

using Engine.Core;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// A failure waiting on its thread: the message with its position, the thread's hook before it, the depth of
    /// host-to-Lua calls it happened in and how many functions were running on the thread then.
    /// </summary>
    readonly record struct DeferredFailure(string message, int mask, int count, int thread, int depth, int frames);

    readonly Dictionary<IntPtr, DeferredFailure> m_deferred = new();

    /// <summary>
    /// A native function's failure, raised as an ordinary Lua error before the next instruction of the Lua code
    /// that called it (a wrapper, or the script that did a metamethod's access): the thread's count hook is armed
    /// for one instruction, and its Lua function (the time limit's) raises the message with the position of the
    /// function at <paramref name="level"/>. Nothing is raised from a managed frame. A failure inside a finaliser,
    /// where hooks do not run, is logged as Lua would a finaliser's error.
    /// </summary>
    internal void DeferFailure(IntPtr l, string message, int level)
    {
        if (LuaApi.lua_gc(l, LuaApi.GcIsRunning, 0) < 0)
        {
            Log.Warning("Lua finaliser: " + message);
            return;
        }
        // The first failure of a standard library function that touched several members wins.
        if (m_deferred.ContainsKey(l)) return;
        LuaApi.luaL_where(l, level);
        var where = LuaApi.ToText(l, -1);
        LuaApi.Pop(l, 1);
        // The thread is held until its failure is raised, so its address cannot pass to a new coroutine.
        LuaApi.lua_pushthread(l);
        var thread = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        m_deferred[l] = new DeferredFailure(where + message, LuaApi.lua_gethookmask(l), LuaApi.lua_gethookcount(l), thread,
            m_data->callDepth, Frames(l));
        m_data->deferred = m_deferred.Count;
        LuaApi.lua_sethook(l, m_data->hook, LuaApi.MaskCount, 1);
    }

    /// <summary>
    /// The thread's waiting failure, if any and if it happened at least <paramref name="depth"/> host-to-Lua calls
    /// deep, with the thread's hook as it was. The hook takes any; a host call that returns, those of its own.
    /// </summary>
    internal string? TakeDeferred(IntPtr l, int depth = 0)
    {
        if (!m_deferred.TryGetValue(l, out var f) || f.depth < depth) return null;
        m_deferred.Remove(l);
        Restore(l, f);
        return f.message;
    }

    /// <summary>
    /// Called by the hook: true if the thread's waiting failure happened inside the protected call that the function
    /// the hook stopped in, the pcall or xpcall of the boot script, has just returned from. Raising it there would
    /// put it outside the protection (the protected function was a library function, or ended by tail-calling
    /// one), so the hook leaves it to <see cref="HostFunctions.Settle"/>, which makes it the call's error.
    /// </summary>
    internal bool LeftToSettle(IntPtr l)
    {
        if (!m_deferred.TryGetValue(l, out var f)) return false;
        // Level 0 is the hook's native function, 1 the hook, 2 the function it stopped in.
        if (f.frames <= Frames(l) - 2) return false;
        var ar = stackalloc byte[LuaApi.DebugRecordSize];
        if (LuaApi.lua_getstack(l, 2, ar) == 0) return false;
        var what = stackalloc byte[] { (byte)'f', 0 };
        LuaApi.lua_getinfo(l, what, ar);
        LuaApi.PushRef(l, m_pcall);
        LuaApi.PushRef(l, m_xpcall);
        var protectedCall = LuaApi.lua_rawequal(l, -3, -2) != 0 || LuaApi.lua_rawequal(l, -3, -1) != 0;
        LuaApi.Pop(l, 3);
        return protectedCall;
    }

    static int Frames(IntPtr l)
    {
        var ar = stackalloc byte[LuaApi.DebugRecordSize];
        var n = 0;
        while (LuaApi.lua_getstack(l, n, ar) != 0) n++;
        return n;
    }

    /// <summary>
    /// At the end of a top-level call: failures no Lua code came after (a host callback that is a standard
    /// library function) cannot be raised any more and are logged.
    /// </summary>
    internal void DropDeferred()
    {
        foreach (var (l, f) in m_deferred.ToArray())
        {
            m_deferred.Remove(l);
            Restore(l, f);
            Log.Error("Lua: " + f.message);
        }
    }

    void Restore(IntPtr l, DeferredFailure f)
    {
        m_data->deferred = m_deferred.Count;
        LuaApi.lua_sethook(l, m_data->hook, f.mask, f.count);
        // The watchdog may have armed the main thread meanwhile: its arming stands.
        if (l == m_l && Volatile.Read(ref m_data->armedSerial) >= 0) LuaApi.lua_sethook(l, m_data->hook, LuaApi.MaskCount, 1);
        LuaApi.luaL_unref(l, LuaApi.RegistryIndex, f.thread);
    }
}
