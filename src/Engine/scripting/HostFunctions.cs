using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

using Engine.Core;

/// <summary>
/// The state's own native functions: finaliser, text form, module searcher, log, quit, file check and the time
/// limit's clock. Like every native entry point they never raise and never let an exception out.
/// </summary>
internal static unsafe class HostFunctions
{
    [UnmanagedCallersOnly]
    public static int Collect(IntPtr l)
    {
        try
        {
            var box = (HostBox*)LuaApi.lua_touserdata(l, 1);
            if (box == null || box->marker != HostBox.Marker) return 0;
            var slot = box->slot;
            // A resurrected userdata must not reach whatever takes the slot next.
            box->marker = 0;
            LuaState.From(l)?.FreeSlot(slot);
        }
        catch (Exception e) { Log.Exception(e); }
        return 0;
    }

    [UnmanagedCallersOnly]
    public static int ToText(IntPtr l)
    {
        using var host = new HostScope(l);
        try
        {
            var o = LuaState.ObjectAt(l, 1);
            LuaApi.PushString(l, o == null ? "host object (collected)" : o.ToString() ?? o.GetType().Name);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e, "tostring"); }
    }

    /// <summary>The module searcher: the loader's text and chunk name, or nil and why not.</summary>
    [UnmanagedCallersOnly]
    public static int Searcher(IntPtr l)
    {
        using var host = new HostScope(l);
        try
        {
            var state = LuaState.From(l) ?? throw new ObjectDisposedException(nameof(LuaState));
            var loader = state.Loader((int)LuaApi.lua_tointegerx(l, LuaApi.UpvalueIndex(1), null));
            var requested = LuaApi.ToText(l, 1) ?? throw new LuaArgumentError("bad argument #1 to 'require' (string expected)");
            var name = requested;
            var text = loader(ref name);
            if (text == null)
            {
                LuaApi.lua_pushnil(l);
                LuaApi.PushString(l, $"no module '{requested}' in the bundles");
                return 2;
            }
            LuaApi.PushBytes(l, text);
            LuaApi.PushString(l, name);
            return 2;
        }
        catch (Exception e) { return LuaStack.Fail(l, e, "require"); }
    }

    [UnmanagedCallersOnly]
    public static int WriteLog(IntPtr l)
    {
        using var host = new HostScope(l);
        try
        {
            Log.Info(LuaApi.ToText(l, 1) ?? "");
            return 0;
        }
        catch (Exception e) { return LuaStack.Fail(l, e, "print"); }
    }

    /// <summary>os.exit: the orderly quit at the end of the frame, not the end of the process.</summary>
    [UnmanagedCallersOnly]
    public static int Quit(IntPtr l)
    {
        try { Application.Quit(); }
        catch (Exception e) { Log.Exception(e); }
        return 0;
    }

    /// <summary>io.open's check: the full path of a file a script may open in that mode, or a failure.</summary>
    [UnmanagedCallersOnly]
    public static int CheckFile(IntPtr l)
    {
        using var host = new HostScope(l);
        try
        {
            var path = LuaApi.ToText(l, 1) ?? throw new LuaArgumentError("bad argument #1 to 'io.open' (string expected)");
            var mode = LuaApi.ToText(l, 2) ?? "r";
            var full = mode.StartsWith('r') && !mode.Contains('+') ? ScriptFiles.ForRead(path) : ScriptFiles.ForWrite(path);
            LuaApi.PushString(l, full);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e, "io.open"); }
    }

    /// <summary>
    /// (handler or false, a protected call's results): the results, or, if a failure waits on the thread (one the
    /// hook left, see <see cref="LuaState.LeftToSettle"/>), false and the message (for xpcall, the handler's result).
    /// </summary>
    [UnmanagedCallersOnly]
    public static int Settle(IntPtr l)
    {
        string? failure = null;
        if (StateData.Of(l)->deferred > 0)
        {
            using var host = new HostScope(l);
            try { failure = LuaState.From(l)?.TakeDeferred(l); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (failure == null)
        {
            LuaApi.lua_rotate(l, 1, -1);
            LuaApi.Pop(l, 1);
            return LuaApi.lua_gettop(l);
        }
        using (new HostScope(l))
        {
            LuaApi.lua_settop(l, 1);
            LuaApi.lua_pushboolean(l, 0);
            if (LuaApi.lua_type(l, 1) != LuaApi.TypeFunction) LuaApi.PushString(l, failure);
            else
            {
                LuaApi.lua_pushvalue(l, 1);
                LuaApi.PushString(l, failure);
                // The handler's own error takes its result's place, as with xpcall.
                LuaState.ProtectedCall(l, 1, 1, 0);
            }
        }
        return 2;
    }

    /// <summary>
    /// Called by the count hook: true once the current top-level call has run past the time limit, else the failure
    /// marker and a deferred failure's message if this thread has one (see <see cref="LuaState.DeferFailure"/>).
    /// </summary>
    [UnmanagedCallersOnly]
    public static int CheckTime(IntPtr l)
    {
        var d = StateData.Of(l);
        string? failure = null;
        if (d->deferred > 0)
        {
            using var host = new HostScope(l);
            try
            {
                var state = LuaState.From(l);
                if (state != null && state.LeftToSettle(l))
                {
                    LuaApi.lua_pushboolean(l, 0);
                    return 1;
                }
                failure = state?.TakeDeferred(l);
            }
            catch (Exception e) { Log.Exception(e); }
        }
        var over = false;
        if (d->armedSerial >= 0)
        {
            // The watchdog armed the main thread's hook: over if that call is still running, else a late arming.
            over = d->callDepth > 0 && d->armedSerial == d->callSerial;
            if (!over) TimeWatchdog.Disarm(l, d);
        }
        else if (d->callDepth > 0 && d->timeLimit > 0)
        {
            var now = Stopwatch.GetTimestamp();
            if (d->hookSerial != d->callSerial)
            {
                d->hookSerial = d->callSerial;
                d->hookStart = now;
            }
            else over = now - d->hookStart > d->timeLimit;
        }
        // A failure is raised even past the limit: the hook stays armed, so the stop follows it.
        if (failure != null) return LuaStack.Fail(l, failure);
        LuaApi.lua_pushboolean(l, over ? 1 : 0);
        return 1;
    }
}
