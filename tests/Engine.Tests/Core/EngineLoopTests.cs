/*
 * Checks the order of work within one frame and how game time, fixed steps, delayed destruction
 * and shutdown follow from the frame length. Helper behaviours and the PhaseMarks systems write
 * their names to a journal as they run, and the tests compare that list after calling Step or
 * EngineLoop.Step. The constructor connects the journal to the static fields that the helpers use,
 * and Dispose disconnects it and puts a headless backend back.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using InputApi = Engine.Input.Input;

namespace Engine.Tests.Core;

public sealed class EngineLoopTests : EngineTest
{
    /// <summary>
    /// Static because the nested helper classes have no reference to the test instance. It points
    /// to m_journal while a test runs and is null otherwise, which is why the helpers write through
    /// "?.".
    /// </summary>
    static List<string>? g_journal;

    readonly List<string> m_journal = new();

    public EngineLoopTests()
    {
        g_journal = m_journal;
        Probe.journal = m_journal;
    }

    /// <summary>
    /// The journals are detached before the base class is disposed, so marks made during teardown
    /// are dropped. The backend is replaced because PhaseMarks may still be installed as the global
    /// one.
    /// </summary>
    public override void Dispose()
    {
        g_journal = null;
        Probe.journal = null;
        Graphics.SetBackend(new HeadlessBackend());
        base.Dispose();
    }

    [Fact]
    public void The_systems_table_declares_the_frame_order()
    {
        Assert.Equal(new[]
        {
            "Input Input", "Input Log viewer key", "Input Java answers", "Input Bundle work",
            "FixedStep Physics", "FixedStep Fixed tweens",
            "AfterUpdate Tweens", "AfterLateUpdate Late tweens", "Layout UI", "Render Rendering",
        }, EngineLoop.systems.Select(s => $"{s.phase} {s.name}"));
        // Declaration order is frame order: phases never go back.
        Assert.Equal(EngineLoop.systems.Select(s => s.phase).Order(), EngineLoop.systems.Select(s => s.phase));
    }

    /// <summary>Marks the phases of a frame through the real systems that run in them.</summary>
    sealed class PhaseMarks : IInputSource, IRenderBackend
    {
        public void Poll(InputFrame frame) => g_journal?.Add("Input");
        public void BeginFrame(int width, int height) => g_journal?.Add("Render");
        public void BeginCamera(in CameraSetup setup) { }
        public void Draw(in DrawCommand command) { }
        public void EndFrame() { }
        public void ReadPixels(int x, int y, int width, int height, Span<Color32> destination) { }
        public void Release(BackendResource resource) { }

        /// <summary>
        /// Hooks one mark into each phase: the input source and the backend log their own calls,
        /// three tweens log from their setters in the fixed, normal and late updates, and a graphic
        /// under a canvas logs its mesh rebuild.
        /// </summary>
        public static void Install()
        {
            var marks = new PhaseMarks();
            InputApi.AddSource(marks);
            Graphics.SetBackend(marks);
            Tweens.To(() => 0f, _ => g_journal?.Add("FixedStep"), 1f, 100f).SetUpdate(UpdateType.Fixed);
            Tweens.To(() => 0f, _ => g_journal?.Add("AfterUpdate"), 1f, 100f);
            Tweens.To(() => 0f, _ => g_journal?.Add("AfterLateUpdate"), 1f, 100f).SetUpdate(UpdateType.Late);
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var mark = new SceneObject("Layout Mark");
            var rect = mark.AddComponent<RectTransform>();
            rect.SetParent(canvas.transform, false);
            rect.sizeDelta = new Vector2(10, 10);
            mark.AddComponent<LayoutMark>();
        }
    }

    /// <summary>A graphic rebuilt in every layout phase.</summary>
    sealed class LayoutMark : Graphic
    {
        /// <summary>
        /// A graphic is rebuilt when it is dirty, so marking it in LateUpdate gives the Layout
        /// phase of the same frame something to do.
        /// </summary>
        public override void LateUpdate() => SetVerticesDirty();
        protected override void OnPopulateMesh(VertexHelper vh) => g_journal?.Add("Layout");
    }

    sealed class Routines : Behaviour
    {
        public IEnumerator EveryFrame()
        {
            // The yield comes before the mark, so the first entry appears when the routine is
            // resumed, not when it is started.
            while (true) { yield return null; g_journal?.Add("routine"); }
        }

        public IEnumerator EndOfFrame()
        {
            while (true) { yield return Wait.EndOfFrame; g_journal?.Add("endOfFrame"); }
        }
    }

    /// <summary>
    /// The first step gets a, victim and both routines started, and clearing the journal drops
    /// those entries. The measured frame of 0.02 s then holds exactly one fixed step. b is new in
    /// that frame, so it has a Start but no FixedUpdate, which comes earlier. victim was already
    /// marked for destruction, yet takes part in the whole frame and is disabled and destroyed at
    /// its end.
    /// </summary>
    [Fact]
    public void AFrameRunsItsPartsInTheDocumentedOrder()
    {
        PhaseMarks.Install();
        var a = new SceneObject("a").AddComponent<Probe>();
        var routines = a.sceneObject.AddComponent<Routines>();
        routines.StartRoutine(routines.EveryFrame());
        routines.StartRoutine(routines.EndOfFrame());
        var victim = new SceneObject("victim").AddComponent<Probe>();
        EngineLoop.Step(0.02f);
        new SceneObject("b").AddComponent<Probe>();
        EngineObject.Destroy(victim.sceneObject);
        m_journal.Clear();

        EngineLoop.Step(0.02f);

        Assert.Equal(new[]
        {
            "Input",
            "a.FixedUpdate", "victim.FixedUpdate", "FixedStep",
            "b.Start",
            "a.Update", "victim.Update", "b.Update",
            "routine",
            "AfterUpdate",
            "a.LateUpdate", "victim.LateUpdate", "b.LateUpdate",
            "AfterLateUpdate", "Layout", "Render",
            "endOfFrame",
            "victim.OnDisable", "victim.OnDestroy",
        }, m_journal);
    }

    /// <summary>
    /// The tween is created before the Rigidbody, so a loop ordered by first use would run the
    /// tweens first. FixedUpdate notes the height before physics, and the tween reads it again
    /// afterwards. With the wrong order both heights would be equal and the strict comparison would
    /// fail.
    /// </summary>
    [Fact]
    public void Physics_steps_before_fixed_tweens_whichever_a_program_touches_first()
    {
        var heights = new List<(float beforePhysics, float afterPhysics)>();
        var body = new SceneObject("Body");
        var watcher = body.AddComponent<HeightWatcher>();
        Tweens.To(() => 0f, _ => heights.Add((watcher.seen, body.transform.position.Y)), 1f, 100f).SetUpdate(UpdateType.Fixed);
        body.AddComponent<Rigidbody>();
        body.AddComponent<SphereCollider>();
        Step(1, 0f);
        Step(10, 0.02f);
        Assert.Equal(10, heights.Count);
        Assert.All(heights, h => Assert.True(h.afterPhysics < h.beforePhysics, $"{h}"));
    }

    sealed class HeightWatcher : Behaviour
    {
        public float seen;
        public override void FixedUpdate() => seen = transform.position.Y;
    }

    /// <summary>
    /// The expected count is the total game time divided by 0.02 s, rounded down: 5 frames of 0.015
    /// s make 0.075 s, which is 3 steps with 0.015 s carried over. The 2 s stall is cut to about
    /// 0.333 s, which gives 16. No total is close to a multiple of 0.02, so float rounding cannot
    /// change a count.
    /// </summary>
    [Theory]
    [InlineData(0.015f, 5, 3)]
    [InlineData(0.03f, 3, 4)]
    [InlineData(0.05f, 1, 2)]
    [InlineData(0.007f, 10, 3)]
    [InlineData(0.013f, 7, 4)]
    [InlineData(0.001f, 30, 1)]
    // A stall is cut to the longest frame of game time (1/3 s), so it cannot run hundreds of fixed steps.
    [InlineData(2f, 1, 16)]
    public void FixedStepsFollowTheAccumulatedGameTime(float dt, int frames, int expectedSteps)
    {
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        // Start runs after the fixed steps of its first frame: a zero-length frame starts the counter.
        Step(1, 0f);
        Step(frames, dt);
        Assert.Equal(expectedSteps, counter.steps);
        Assert.All(counter.deltas, d => Assert.Equal(0.02f, d));
        // Fixed time may not run ahead of game time, nor fall a whole step behind it. The small
        // margin absorbs float error.
        Assert.True(counter.lastFixedTime <= Time.time + 1e-6f);
        Assert.True(Time.time - counter.lastFixedTime < 0.02f + 1e-6f || counter.steps == 0);
    }

    sealed class FixedCounter : Behaviour
    {
        public int steps;
        public float lastFixedTime;
        public readonly List<float> deltas = new();

        public override void FixedUpdate()
        {
            steps++;
            // Inside a fixed step Time.deltaTime is the fixed length, not the length of the frame,
            // and the test relies on that.
            deltas.Add(Time.deltaTime);
            lastFixedTime = Time.time;
        }
    }

    /// <summary>
    /// The first five frames give the clock and the counter values that can be seen to stand still.
    /// Real time covers all ten frames, 10 x 0.1 s = 1 s, and frames are still counted while game
    /// time is frozen.
    /// </summary>
    [Fact]
    public void TimeScaleZeroFreezesGameTimeButNotRealTime()
    {
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        Step(5, 0.1f);
        var gameTime = Time.time;
        var steps = counter.steps;

        Time.timeScale = 0f;
        Step(5, 0.1f);

        Assert.Equal(gameTime, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(steps, counter.steps);
        Assert.Equal(0.1f, Time.unscaledDeltaTime);
        Assert.Equal(1.0, Time.realtimeSinceStartupAsDouble, 6);
        Assert.Equal(10, Time.frameCount);
    }

    /// <summary>
    /// Four frames of 0.1 s at half speed give 0.2 s of game time, 0.05 s a frame.
    /// </summary>
    [Fact]
    public void TimeScaleScalesGameTimeAndDeltaTime()
    {
        Time.timeScale = 0.5f;
        Step(4, 0.1f);
        Assert.Equal(0.2f, Time.time, 5);
        Assert.Equal(0.05f, Time.deltaTime, 5);
    }

    /// <summary>
    /// After two frames game time is 0.2 s, short of the 0.25 s delay. The third frame brings it to
    /// 0.3 s and the object goes.
    /// </summary>
    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        var so = new SceneObject("a");
        EngineObject.Destroy(so, 0.25f);
        Step(2, 0.1f);
        Assert.True(EngineObject.Exists(so));
        Step(1, 0.1f);
        Assert.False(EngineObject.Exists(so));
    }

    /// <summary>
    /// Awake and OnEnable run inside AddComponent, in the middle of the spawner's Update. The child
    /// then waits for the next frame to start, and its journal shows no FixedUpdate there because
    /// fixed steps come before Start.
    /// </summary>
    [Fact]
    public void ABehaviourAddedDuringUpdateWakesAtOnceAndStartsInTheNextFrame()
    {
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        Step();
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, m_journal.Where(l => l.StartsWith("child")));
        m_journal.Clear();
        Step();
        Assert.Equal(new[] { "child.Start", "child.Update", "child.LateUpdate" }, m_journal.Where(l => l.StartsWith("child")));
        Assert.NotNull(spawner.spawned);
    }

    sealed class Spawner : Behaviour
    {
        public Probe? spawned;
        /// <summary>
        /// The "??=" makes one child in the first Update and none in later ones, so the second
        /// frame's journal stays that of a single Probe.
        /// </summary>
        public override void Update() => spawned ??= new SceneObject("child").AddComponent<Probe>();
    }

    /// <summary>
    /// An object marked to survive is destroyed by shutdown as well. The quit flag can still be
    /// read afterwards because it is a plain field of an object the test holds.
    /// </summary>
    [Fact]
    public void ShutdownTellsBehavioursAndDestroysEverything()
    {
        var q = new SceneObject("q").AddComponent<QuitProbe>();
        var kept = new SceneObject("kept");
        kept.MarkSurvive();
        Step();
        EngineLoop.Shutdown();
        Assert.True(q.quit);
        Assert.False(EngineObject.Exists(q));
        Assert.False(EngineObject.Exists(kept));
    }

    sealed class QuitProbe : Behaviour
    {
        public bool quit;
        public override void OnApplicationQuit() => quit = true;
    }
}
