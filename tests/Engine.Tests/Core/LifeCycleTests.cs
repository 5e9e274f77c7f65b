/*
 * Checks when the engine calls a behaviour's hooks by comparing the exact order of calls with an
 * expected list. Probe components write "name.Hook" to one static journal, which the constructor
 * points at this instance's list and Dispose detaches again. A test builds objects, advances
 * frames with Step and drains the journal with Take, often once beforehand so that the hooks of
 * the set-up don't mix with those under test. The nested behaviours disturb a frame from inside
 * it: they destroy, disable, enable or throw while the engine is walking the others.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class LifeCycleTests : EngineTest
{
    readonly List<string> m_journal = new();

    // Short frames keep fixed steps out of the journals.
    const float Frame = 0.001f;

    /// <summary>
    /// Probe.journal is static, so two tests that use it must not run at the same time. xUnit makes
    /// a new instance of this class for each test, which gives each one an empty list.
    /// </summary>
    public LifeCycleTests() => Probe.journal = m_journal;

    public override void Dispose()
    {
        // Note uses a null-conditional call, so any hook that fires during base.Dispose is dropped
        // instead of written.
        Probe.journal = null;
        base.Dispose();
    }

    /// <summary>
    /// Hands over the entries written since the last call and empties the journal. The copy is
    /// needed because Clear would empty the returned list as well.
    /// </summary>
    List<string> Take()
    {
        var copy = m_journal.ToList();
        m_journal.Clear();
        return copy;
    }

    [Fact]
    public void AwakeAndOnEnableRunInsideAddComponentAndStartOnceBeforeTheFirstUpdate()
    {
        new SceneObject("a").AddComponent<Probe>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Take());

        Step(dt: Frame);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Take());

        Step(dt: Frame);
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Take());
    }

    [Fact]
    public void OnAnInactiveObjectAwakeWaitsForTheFirstActivation()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // The child stays active itself but is inactive in the hierarchy through its parent, and
        // that is enough to hold Awake back.
        child.transform.SetParent(parent.transform, false);
        child.AddComponent<Probe>();
        Step(dt: Frame);
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, Take());

        // Awake belongs to the first activation only, so a second round gives just the disable and
        // enable pair. Start is absent because no frame has run since the activation.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "child.OnDisable", "child.OnEnable" }, Take());
    }

    [Fact]
    public void DisablingStopsFrameCallsAndEnablingDoesNotRunStartAgain()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        Step(dt: Frame);
        Take();

        p.enabled = false;
        Step(dt: Frame);
        Assert.Equal(new[] { "a.OnDisable" }, Take());

        p.enabled = true;
        Step(dt: Frame);
        Assert.Equal(new[] { "a.OnEnable", "a.Update", "a.LateUpdate" }, Take());
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameWhileDestroyImmediateActsAtOnce()
    {
        var late = new SceneObject("late").AddComponent<Probe>();
        var now = new SceneObject("now").AddComponent<Probe>();
        Step(dt: Frame);
        Take();

        // Destroy only marks the object, so it still exists on the next line. DestroyImmediate
        // runs OnDisable and OnDestroy before it returns, which is why the journal has them
        // without a Step.
        EngineObject.Destroy(late.sceneObject);
        Assert.True(EngineObject.Exists(late.sceneObject));
        EngineObject.DestroyImmediate(now.sceneObject);
        Assert.Equal(new[] { "now.OnDisable", "now.OnDestroy" }, Take());
        // This asks about the component, not its object: destroying the object takes its
        // components with it.
        Assert.False(EngineObject.Exists(now));

        Step(dt: Frame);
        // The object destroyed with Destroy still gets the rest of its frame.
        Assert.Equal(new[] { "late.Update", "late.LateUpdate", "late.OnDisable", "late.OnDestroy" }, Take());
        Assert.False(EngineObject.Exists(late));
        Assert.False(EngineObject.Exists(late.sceneObject));
    }

    [Fact]
    public void DestroyDuringUpdateLetsTheFrameFinishAndRemovesTheObjectAfterIt()
    {
        var victim = new SceneObject("victim").AddComponent<Probe>();
        var killer = new SceneObject("killer").AddComponent<Killer>();
        killer.target = victim.sceneObject;
        // Drops Awake and OnEnable. Start stays due, since no frame has run yet, and so opens the
        // next list.
        Take();
        Step(dt: Frame);
        Assert.Equal(new[] { "victim.Start", "victim.Update", "victim.LateUpdate", "victim.OnDisable", "victim.OnDestroy" }, Take());
        Step(dt: Frame);
        Assert.Empty(Take());
    }

    sealed class Killer : Behaviour
    {
        public SceneObject? target;
        /// <summary>
        /// In the second frame the target is already gone and Destroy is called on it again. The
        /// empty journal at the end of the test shows that this repeats no hook.
        /// </summary>
        public override void Update() => Destroy(target);
    }

    [Fact]
    public void ADestroyedObjectIsAbsentEverywhere()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, false);
        var probe = child.AddComponent<Probe>();
        var root = new SceneObject("root");
        root.AddComponent<Probe>();
        Step(dt: Frame);
        // Counted after a frame with two probes alive. Only the child's probe goes with the
        // parent, hence before - 1 below.
        var before = EngineLoop.behaviourCount;

        EngineObject.DestroyImmediate(parent);

        Assert.False(EngineObject.Exists(child));
        Assert.False(EngineObject.Exists(probe));
        Assert.Null(SceneObject.Find("child"));
        Assert.Null(SceneObject.Find("parent/child"));
        Assert.DoesNotContain(parent, Scenes.active.roots);
        Assert.Same(root.GetComponent<Probe>(), SceneObject.FindObjectOfType<Probe>());
        // The C# reference to a destroyed object can still be used, and lookups through it answer
        // null or an empty list instead of throwing.
        Assert.Null(child.GetComponent<Probe>());
        Assert.Empty(child.GetComponents<Component>());
        Assert.Equal(before - 1, EngineLoop.behaviourCount);
        Assert.False(EngineObject.Exists(null));
    }

    [Fact]
    public void DestroyingOneComponentLeavesItsObject()
    {
        var so = new SceneObject("a");
        var p = so.AddComponent<Probe>();
        Step(dt: Frame);
        EngineObject.Destroy(p);
        Step(dt: Frame);
        Assert.False(EngineObject.Exists(p));
        Assert.True(EngineObject.Exists(so));
        Assert.Null(so.GetComponent<Probe>());
        Assert.NotNull(so.GetComponent<Transform>());
    }

    [Fact]
    public void AComponentThatNeverWokeGetsNoOnDestroy()
    {
        var so = new SceneObject("a");
        // Deactivating before AddComponent is what keeps Awake from running. Without an Awake,
        // neither OnDisable nor OnDestroy is due.
        so.SetActive(false);
        so.AddComponent<Probe>();
        EngineObject.DestroyImmediate(so);
        Assert.Empty(Take());
    }

    [Fact]
    public void AThrowingHookIsLoggedAndTheOthersStillRun()
    {
        // The thrower is added before the probe, so a walk in that order meets the exception first
        // and must carry on past it.
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("a").AddComponent<Probe>();
        Step(dt: Frame);
        Assert.Contains("a.Update", Take());
        Assert.Contains(Errors, e => e.Contains("update failed"));
    }

    sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void ABehaviourDisabledInItsStartGetsNoFrameCalls()
    {
        new SceneObject("shy").AddComponent<DisablesInStart>();
        Step(3, Frame);
        Assert.Equal(new[] { "shy.Awake", "shy.OnEnable", "shy.Start", "shy.OnDisable" }, Take());
    }

    sealed class DisablesInStart : Probe
    {
        protected override void Start()
        {
            // The base call writes "Start" first. Setting enabled then runs OnDisable at once,
            // from inside Start, which gives the order the test expects.
            base.Start();
            enabled = false;
        }
    }

    [Fact]
    public void ABehaviourDestroyedAtOnceByAnEarlierOneIsNotCalledLaterInTheWalk()
    {
        // The killer has to be created before the victim, so that its Update comes earlier in the
        // same walk.
        var killer = new SceneObject("killer").AddComponent<ImmediateKiller>();
        var victim = new SceneObject("victim").AddComponent<Probe>();
        killer.target = victim.sceneObject;
        // An unarmed frame gets the victim's Start out of the way, so the armed frame can show
        // that neither Update nor LateUpdate reaches it.
        Step(1, Frame);
        Take();
        killer.armed = true;
        Step(1, Frame);
        Assert.Equal(new[] { "victim.OnDisable", "victim.OnDestroy" }, Take());
        Step(1, Frame);
        Assert.Empty(Take());
    }

    sealed class ImmediateKiller : Behaviour
    {
        public SceneObject? target;
        public bool armed;
        public override void Update() { if (armed) DestroyImmediate(target); }
    }

    [Fact]
    public void ABehaviourReenabledDuringTheWalkIsCalledOnceInThatFrame()
    {
        var sleeper = new SceneObject("sleeper").AddComponent<Probe>();
        var waker = new SceneObject("waker").AddComponent<Waker>();
        waker.target = sleeper;
        Step(1, Frame);
        // Disabled after its Start has run, so the frame under test holds no Start. The waker then
        // enables it in the middle of the Update walk, and a missing or doubled Update would both
        // fail the comparison.
        sleeper.enabled = false;
        Take();
        waker.armed = true;
        Step(1, Frame);
        Assert.Equal(new[] { "sleeper.OnEnable", "sleeper.Update", "sleeper.LateUpdate" }, Take());
    }

    sealed class Waker : Behaviour
    {
        public Behaviour? target;
        public bool armed;
        public override void Update() { if (armed) target!.enabled = true; }
    }

    [Fact]
    public void SendMessageCallsTheNamedMethodOnEveryComponent()
    {
        var so = new SceneObject("a");
        var first = so.AddComponent<Receiver>();
        var second = so.AddComponent<Receiver>();
        so.SendMessage("OnHit", 3);
        // A message that no component has a method for passes without an exception.
        so.SendMessage("Missing");
        Assert.Equal(3, first.hits);
        Assert.Equal(3, second.hits);
    }

    sealed class Receiver : Behaviour
    {
        public int hits;
        /// <summary>
        /// Private and reached only by its name in SendMessage, so renaming it breaks the test
        /// without a compile error.
        /// </summary>
        void OnHit(int amount) => hits += amount;
    }

    [Fact]
    public void ObjectsMarkedToSurviveOutliveASceneChange()
    {
        var kept = new SceneObject("kept");
        kept.MarkSurvive();
        var dropped = new SceneObject("dropped").AddComponent<Probe>();
        Scenes.Register("Next", () => new SceneObject("fresh"));
        // No Step follows, so the change of scene, including the builder registered above, must be
        // complete when Load returns.
        Scenes.Load("Next");
        Assert.True(EngineObject.Exists(kept));
        Assert.False(EngineObject.Exists(dropped));
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Equal("Next", Scenes.active.name);
    }
}
