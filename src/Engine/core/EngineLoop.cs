namespace Engine.Core;

/// <summary>The places in a frame where engine subsystems run, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Before anything else: input sources are polled.</summary>
    Input,
    /// <summary>Inside each fixed step, after FixedUpdate: physics, fixed tweens.</summary>
    FixedStep,
    /// <summary>After Update and the frame routines: normal tweens.</summary>
    AfterUpdate,
    /// <summary>After LateUpdate: late tweens.</summary>
    AfterLateUpdate,
    /// <summary>UI layout and mesh rebuilds.</summary>
    Layout,
    /// <summary>Drawing the frame.</summary>
    Render,
}

/// <summary>
/// One per-frame system of the engine: its name, the phase it runs in, its step, and what it clears when the
/// world starts over (<see cref="EngineLoop.Reset"/>).
/// </summary>
public sealed record FrameSystem(string name, FramePhase phase, Action step, Action? reset = null);

/// <summary>
/// Runs frames: input; fixed steps (FixedUpdate, physics, fixed tweens); pending Starts; Update;
/// routines waiting on frames and seconds; tweens; LateUpdate; late tweens; layout; rendering;
/// end-of-frame routines; end-of-frame destruction.
/// </summary>
public static class EngineLoop
{
    static readonly BehaviourList g_all = new(LoopList.All);
    static readonly BehaviourList g_fixedUpdate = new(LoopList.FixedUpdate);
    static readonly BehaviourList g_update = new(LoopList.Update);
    static readonly BehaviourList g_lateUpdate = new(LoopList.LateUpdate);
    static readonly List<Behaviour> g_pendingStart = new();
    static readonly List<Behaviour> g_startBatch = new();
    static FrameSystem[] g_systems = [];
    static Action[][] g_phaseSteps = Enumerable.Range(0, Enum.GetValues<FramePhase>().Length).Select(_ => Array.Empty<Action>()).ToArray();
    static readonly List<(EngineObject obj, double at)> g_destroyQueue = new();
    static bool g_paused;

    /// <summary>Set by <see cref="Application.Quit"/>; the host ends its loop when it sees it.</summary>
    public static bool quitRequested { get; internal set; }

    /// <summary>Number of behaviours currently receiving frame calls.</summary>
    public static int behaviourCount => g_all.count;

    /// <summary>The frame systems in the order they run within their phases (and are reset in).</summary>
    public static IReadOnlyList<FrameSystem> systems => g_systems;

    /// <summary>
    /// Installs the engine's systems table, once, when the engine loads: within a phase the systems run in
    /// the table's order, whichever of them a program happens to touch first.
    /// </summary>
    internal static void Install(FrameSystem[] table)
    {
        if (g_systems.Length > 0) throw new InvalidOperationException("The frame systems are installed once.");
        g_systems = table;
        g_phaseSteps = Enum.GetValues<FramePhase>().Select(phase => table.Where(s => s.phase == phase).Select(s => s.step).ToArray()).ToArray();
    }

    internal static void Register(Behaviour b)
    {
        if (b.registered) return;
        b.registered = true;
        g_all.Add(b);
        if (b.started) AddToFrameLists(b);
        else g_pendingStart.Add(b);
    }

    /// <summary>
    /// Puts a started behaviour into the lists of the hooks its type overrides: the frame walks then need
    /// no started check, and hooks a type leaves empty cost nothing per frame.
    /// </summary>
    static void AddToFrameLists(Behaviour b)
    {
        var type = b.GetType();
        if (BehaviourList.Overrides(type, nameof(Behaviour.FixedUpdate))) g_fixedUpdate.Add(b);
        if (BehaviourList.Overrides(type, nameof(Behaviour.Update))) g_update.Add(b);
        if (BehaviourList.Overrides(type, nameof(Behaviour.LateUpdate))) g_lateUpdate.Add(b);
    }

    internal static void Unregister(Behaviour b)
    {
        if (!b.registered) return;
        b.registered = false;
        g_all.Remove(b);
        g_fixedUpdate.Remove(b);
        g_update.Remove(b);
        g_lateUpdate.Remove(b);
    }

    internal static void QueueDestroy(EngineObject obj, float delay) =>
        g_destroyQueue.Add((obj, Time.timeAsDouble + delay));

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds of real time; <paramref name="beforeRender"/>, when given,
    /// runs after layout and before the frame is drawn (a host finishes opening its window there).
    /// </summary>
    public static void Step(float dt, Action? beforeRender = null)
    {
        Log.SetMainThread();
        Log.DeliverQueued();
        Time.clock.Tick(dt);
        Time.BeginFrame(dt);
        RunPhase(FramePhase.Input);

        while (Time.NextFixedStep())
        {
            Time.EnterFixed(true);
            try
            {
                RunHook<FixedUpdateCall>(g_fixedUpdate);
                RunPhase(FramePhase.FixedStep);
            }
            finally { Time.EnterFixed(false); }
        }

        RunPendingStarts();
        RunHook<UpdateCall>(g_update);
        RoutineScheduler.Run(endOfFrame: false);
        RunPhase(FramePhase.AfterUpdate);
        RunHook<LateUpdateCall>(g_lateUpdate);
        RunPhase(FramePhase.AfterLateUpdate);
        RunPhase(FramePhase.Layout);
        beforeRender?.Invoke();
        RunPhase(FramePhase.Render);
        RoutineScheduler.Run(endOfFrame: true);
        RunDestroyQueue();
        Compact();
    }

    static void RunPhase(FramePhase phase)
    {
        var steps = g_phaseSteps[(int)phase];
        for (var i = 0; i < steps.Length; i++)
        {
            try { steps[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static void RunPendingStarts()
    {
        while (g_pendingStart.Count > 0)
        {
            g_startBatch.Clear();
            g_startBatch.AddRange(g_pendingStart);
            g_pendingStart.Clear();
            foreach (var b in g_startBatch)
            {
                if (b.started || !b.registered || b.IsDestroyed) continue;
                // Listed before Start runs, so a Start that disables the behaviour takes it out again.
                AddToFrameLists(b);
                try { b.RunStart(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        g_startBatch.Clear();
    }

    interface IHookCall { static abstract void Call(Behaviour b); }
    struct FixedUpdateCall : IHookCall { public static void Call(Behaviour b) => b.FixedUpdate(); }
    struct UpdateCall : IHookCall { public static void Call(Behaviour b) => b.Update(); }
    struct LateUpdateCall : IHookCall { public static void Call(Behaviour b) => b.LateUpdate(); }

    // Specialised per hook, so each walk is a plain loop of virtual calls. The handler sits outside the
    // loop and resumes after the behaviour that threw, which keeps the loop itself free of it.
    static void RunHook<THook>(BehaviourList list) where THook : struct, IHookCall
    {
        var next = 0;
        while (true)
        {
            try
            {
                Walk<THook>(list.items, ref next);
                return;
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static void Walk<THook>(List<Behaviour?> items, ref int next) where THook : struct, IHookCall
    {
        // Behaviours started or re-enabled during the walk are appended and called in the same walk.
        for (var i = next; i < items.Count; i++)
        {
            var b = items[i];
            if (b == null) continue;
            next = i + 1;
            THook.Call(b);
        }
    }

    static void ForEachBehaviour(Action<Behaviour> call)
    {
        var items = g_all.items;
        for (var i = 0; i < items.Count; i++)
        {
            var b = items[i];
            if (b == null || !b.started) continue;
            try { call(b); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static void RunDestroyQueue()
    {
        if (g_destroyQueue.Count == 0) return;
        var now = Time.timeAsDouble;
        for (var i = 0; i < g_destroyQueue.Count; i++)
        {
            var (obj, at) = g_destroyQueue[i];
            if (at > now && EngineObject.Exists(obj)) continue;
            g_destroyQueue.RemoveAt(i--);
            try { obj.DestroyNow(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static void Compact()
    {
        g_all.Compact();
        g_fixedUpdate.Compact();
        g_update.Compact();
        g_lateUpdate.Compact();
    }

    /// <summary>Tells every running behaviour that the application paused or resumed.</summary>
    public static void SetPaused(bool paused)
    {
        if (g_paused == paused) return;
        g_paused = paused;
        ForEachBehaviour(b => b.OnApplicationPause(paused));
    }

    /// <summary>Ends the run: OnApplicationQuit on every running behaviour, then every object is destroyed.</summary>
    public static void Shutdown()
    {
        ForEachBehaviour(static b => b.OnApplicationQuit());
        foreach (var scene in Scenes.all.ToArray())
            foreach (var root in scene.roots.ToArray())
            {
                try { root.DestroyNow(); }
                catch (Exception e) { Log.Exception(e); }
            }
    }

    /// <summary>Drops every object and timer and starts over with a manual clock; for tests and tools.</summary>
    public static void Reset(IClock? clock = null)
    {
        Log.SetMainThread();
        Scenes.Reset();
        g_all.Clear();
        g_fixedUpdate.Clear();
        g_update.Clear();
        g_lateUpdate.Clear();
        g_pendingStart.Clear();
        g_destroyQueue.Clear();
        g_paused = false;
        quitRequested = false;
        Application.restartRequested = false;
        Quality.Reset();
        RoutineScheduler.Clear();
        Time.Reset();
        Time.clock = clock ?? new ManualClock();
        foreach (var s in g_systems)
        {
            try { s.reset?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
