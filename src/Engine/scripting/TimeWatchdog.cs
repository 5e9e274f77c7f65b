using System.Diagnostics;

namespace Engine.Scripting;

/// <summary>
/// Watches the states' top-level calls from a timer thread. A call still running past its state's time limit
/// gets the main thread's count hook armed, whose Lua function raises the error from Lua's own frames. Until
/// then the main thread runs without a hook, which would cost every instruction.
/// </summary>
internal static unsafe class TimeWatchdog
{
    const int PeriodMs = 50;

    sealed class Watched
    {
        public required WeakReference<LuaState> state;
        public int serial = -1;
        public long since;
    }

    static readonly List<Watched> g_states = new();
    static readonly Lock g_lock = new();
    static Timer? g_timer;

    public static void Add(LuaState state)
    {
        lock (g_lock)
        {
            g_states.Add(new Watched { state = new WeakReference<LuaState>(state) });
            g_timer ??= new Timer(_ => Tick(), null, PeriodMs, PeriodMs);
        }
    }

    /// <summary>Called before a state closes: the timer never touches it after this.</summary>
    public static void Remove(LuaState state)
    {
        lock (g_lock) g_states.RemoveAll(w => !w.state.TryGetTarget(out var s) || s == state);
    }

    public static void Disarm(IntPtr l, StateData* d)
    {
        d->armedSerial = -1;
        LuaApi.lua_sethook(l, d->hook, 0, 0);
    }

    static void Tick()
    {
        var now = Stopwatch.GetTimestamp();
        lock (g_lock)
        {
            foreach (var w in g_states)
            {
                if (!w.state.TryGetTarget(out var state) || state.disposed) continue;
                var d = state.data;
                if (d->callDepth == 0 || d->timeLimit <= 0 || d->armedSerial >= 0) continue;
                var serial = d->callSerial;
                if (serial != w.serial)
                {
                    w.serial = serial;
                    w.since = now;
                }
                else if (now - w.since > d->timeLimit)
                {
                    d->armedSerial = serial;
                    LuaApi.lua_sethook(state.mainThread, d->hook, LuaApi.MaskCount, 1);
                }
            }
        }
    }
}
