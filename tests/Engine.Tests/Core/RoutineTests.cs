/*
 * Checks when routines resume, what ends them and how they are addressed. Host counts ticks and
 * collects notes, so a test starts a routine on it, advances frames with Step and reads the
 * counters or the routine's isDone. The frame tables depend on fixed steps of 0.1 s. A routine
 * runs to its first yield inside StartRoutine, so later steps are counted from that point.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class RoutineTests : EngineTest
{
    sealed class Host : Behaviour
    {
        public readonly List<string> notes = new();
        public int ticks;

        public IEnumerator Ticks()
        {
            while (true)
            {
                // Counted before the yield, so ticks is already 1 when StartRoutine returns.
                ticks++;
                yield return null;
            }
        }
    }

    sealed class Flag : IWaitCondition
    {
        public bool done;
        /// <summary>
        /// Asked by the engine: the routine goes on in the first frame where this is false.
        /// </summary>
        public bool keepWaiting => !done;
    }

    static Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    /// <summary>Frame (1-based, at 0.1 s per frame) in which a routine yielding the value goes on.</summary>
    public static TheoryData<string, int> Yields => new()
    {
        { "null", 1 },
        { "end of frame", 1 },
        { "0.25 s game time", 3 },
        { "0.25 s real time", 3 },
        { "until frame 4", 4 },
        { "condition met before frame 2", 2 },
        { "nested enumerator waiting 0.25 s", 3 },
    };

    /// <summary>
    /// The names must match those in Yields exactly, or the last arm throws. At 0.1 s per frame a
    /// wait of 0.25 s has seen 0.1, 0.2 and then 0.3 s, so it ends in frame 3.
    /// </summary>
    static object? YieldFor(string kind, Flag flag) => kind switch
    {
        "null" => null,
        "end of frame" => Wait.EndOfFrame,
        "0.25 s game time" => Wait.Seconds(0.25f),
        "0.25 s real time" => Wait.RealSeconds(0.25f),
        "until frame 4" => Wait.Until(() => Time.frameCount >= 4),
        "condition met before frame 2" => flag,
        "nested enumerator waiting 0.25 s" => Nested(),
        _ => throw new ArgumentException(kind),
    };

    static IEnumerator Nested()
    {
        yield return Wait.Seconds(0.25f);
    }

    /// <summary>
    /// Yields the given value once and records the frame in which it goes on, so a list with one
    /// entry means one resumption.
    /// </summary>
    IEnumerator Body(object? yielded, List<int> resumedAt)
    {
        yield return yielded;
        resumedAt.Add(Time.frameCount);
    }

    [Theory]
    [MemberData(nameof(Yields))]
    public void EachYieldKindResumesInItsFrame(string kind, int expectedFrame)
    {
        var host = NewHost();
        var flag = new Flag();
        var resumedAt = new List<int>();
        host.StartRoutine(Body(YieldFor(kind, flag), resumedAt));
        // Six frames go past the latest expected one, 4, so a late resumption shows its frame
        // number instead of an empty list.
        for (var frame = 1; frame <= 6; frame++)
        {
            // Set before the second Step, so the condition is already met when frame 2 looks at
            // it.
            if (frame == 2) flag.done = true;
            Step(dt: 0.1f);
        }
        Assert.Equal(new[] { expectedFrame }, resumedAt);
    }

    [Fact]
    public void ARoutineRunsToItsFirstYieldBeforeStartRoutineReturns()
    {
        var host = NewHost();
        host.StartRoutine(host.Ticks());
        Assert.Equal(1, host.ticks);
    }

    [Fact]
    public void YieldingAnotherRoutineWaitsUntilItEnds()
    {
        var host = NewHost();
        // The child must be started first, because the parent yields its running Routine. The
        // child's 0.15 s end in frame 2, well inside the five frames.
        var child = host.StartRoutine(Child(host));
        host.StartRoutine(Parent(host, child));
        Step(5, 0.1f);
        Assert.Equal(new[] { "child done", "parent done" }, host.notes);
        Assert.True(child.isDone);
    }

    static IEnumerator Child(Host host)
    {
        yield return Wait.Seconds(0.15f);
        host.notes.Add("child done");
    }

    static IEnumerator Parent(Host host, Routine child)
    {
        yield return child;
        host.notes.Add("parent done");
    }

    [Fact]
    public void GameTimeWaitsFreezeAtTimeScaleZeroWhileRealTimeWaitsGoOn()
    {
        var host = NewHost();
        var game = host.StartRoutine(Body(Wait.Seconds(0.5f), new List<int>()));
        var real = host.StartRoutine(Body(Wait.RealSeconds(0.5f), new List<int>()));
        // Ten steps of 0.1 s give 1 s of real time, enough for the 0.5 s wait, while game time
        // gains nothing.
        Time.timeScale = 0f;
        Step(10, 0.1f);
        Assert.False(game.isDone);
        Assert.True(real.isDone);
    }

    public static TheoryData<string, bool> Endings => new()
    {
        { "component destroyed", false },
        { "object deactivated", false },
        { "object destroyed", false },
        { "component disabled", true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void RoutinesEndWithTheirComponentOrObjectButNotWhenDisabled(string ending, bool keepsRunning)
    {
        var host = NewHost();
        var routine = host.StartRoutine(host.Ticks());
        Step(2);
        switch (ending)
        {
            case "component destroyed": EngineObject.DestroyImmediate(host); break;
            case "object deactivated": host.sceneObject.SetActive(false); break;
            case "object destroyed": EngineObject.DestroyImmediate(host.sceneObject); break;
            case "component disabled": host.enabled = false; break;
        }
        // Read after the ending has taken effect, so any growth over the next three frames comes
        // from a routine that is still running.
        var ticks = host.ticks;
        Step(3);
        Assert.Equal(keepsRunning, host.ticks > ticks);
        Assert.Equal(!keepsRunning, routine.isDone);
    }

    [Fact]
    public void ReactivatingAnObjectDoesNotRestartItsRoutines()
    {
        var host = NewHost();
        host.StartRoutine(host.Ticks());
        host.sceneObject.SetActive(false);
        host.sceneObject.SetActive(true);
        // Still 1 from the start of the routine. Deactivation ended it, and activation must not
        // bring it back.
        var ticks = host.ticks;
        Step(2);
        Assert.Equal(ticks, host.ticks);
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObjectFails()
    {
        var host = NewHost();
        host.sceneObject.SetActive(false);
        // Calling Ticks only creates the enumerator, so the exception comes from StartRoutine.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(host.Ticks()));
    }

    [Fact]
    public void NamedRoutinesStartByMethodNameAndStopByName()
    {
        var host = NewHost();
        // All three run the same method but are addressed differently: by the method's name, by
        // the given name "other", and by the returned handle alone. Stopping "Ticks" must
        // therefore leave the second and third running.
        var byMethod = host.StartRoutine(nameof(Host.Ticks));
        var named = host.StartRoutine("other", host.Ticks());
        var anonymous = host.StartRoutine(host.Ticks());
        host.StopRoutine(nameof(Host.Ticks));
        Assert.True(byMethod.isDone);
        Assert.False(named.isDone);

        host.StopRoutine("other");
        Assert.True(named.isDone);
        Assert.False(anonymous.isDone);

        host.StopRoutine(anonymous);
        Assert.True(anonymous.isDone);
        Assert.Throws<MissingMethodException>(() => host.StartRoutine("NoSuchMethod"));
    }

    [Fact]
    public void StopAllRoutinesEndsEveryRoutineOfTheBehaviour()
    {
        // A second behaviour shows that StopAllRoutines reaches only the one it is called on.
        var host = NewHost();
        var other = NewHost("other");
        var a = host.StartRoutine(host.Ticks());
        var b = host.StartRoutine(host.Ticks());
        var kept = other.StartRoutine(other.Ticks());
        host.StopAllRoutines();
        Step(2);
        Assert.True(a.isDone);
        Assert.True(b.isDone);
        Assert.False(kept.isDone);
    }

    [Fact]
    public void AThrowingRoutineEndsAndIsLogged()
    {
        var host = NewHost();
        var routine = host.StartRoutine(Failing());
        Step(2);
        Assert.True(routine.isDone);
        Assert.Contains(Errors, e => e.Contains("routine broke"));
    }

    static IEnumerator Failing()
    {
        // Moves the throw into a later frame. Without this yield it would happen inside
        // StartRoutine.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }
}
