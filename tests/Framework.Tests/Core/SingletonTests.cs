/*
 * Checks the two singleton bases: ComponentSingleton, whose instance lives on a scene object that
 * survives scene changes, and Singleton, a plain object made on first access. The nested types are
 * the subjects, each with its own instance. Tests ask for an instance, place or destroy
 * components, and then compare identity, the surviving root objects and the creation lines in the
 * log. The last test lets several threads race for the first access.
 */
using Framework.Singleton;
using Engine.Core;

namespace Framework.Tests.Core;

public sealed class SingletonTests : EngineTest
{
    public sealed class ServiceA : ComponentSingleton<ServiceA> { }
    public sealed class ServiceB : ComponentSingleton<ServiceB> { }
    /// <summary>
    /// Its instance must not be read anywhere, since its test relies on none having been made.
    /// </summary>
    public sealed class NeverMade : ComponentSingleton<NeverMade> { }

    public sealed class Created : ComponentSingleton<Created>
    {
        /// <summary>
        /// Counted per object, so a test can tell that Create ran on the duplicate itself and not
        /// just on the first instance.
        /// </summary>
        public int creates;
        public override void Create()
        {
            creates++;
            base.Create();
        }
    }

    /// <summary>
    /// Compares the whole text, so a line about another type is not counted.
    /// </summary>
    int CreationLines(string typeName) => logLines.Count(l => l.type == LogType.Log && l.text == $"单例 {typeName} 实例化");

    [Fact]
    public void InstanceMakesASurvivingObjectNamedAfterTheTypeAndCreatesItBeforeReturning()
    {
        var a = ServiceA.instance;
        Assert.Equal("ServiceA", a.sceneObject.name);
        Assert.Contains(a.sceneObject, Scenes.survivors.roots);
        Assert.Equal(1, CreationLines("ServiceA"));
        Assert.Same(a, ServiceA.instance);
        // Still one line: the second access returned the existing object without creating
        // anything.
        Assert.Equal(1, CreationLines("ServiceA"));
        Assert.True(ServiceA.hasInstance);
    }

    [Fact]
    public void AskingWhetherAnInstanceExistsCreatesNothing()
    {
        // Compared as a count before and after, because other survivors may already be there.
        var survivors = Scenes.survivors.roots.Count;
        Assert.False(NeverMade.hasInstance);
        Assert.False(NeverMade.hasInstance);
        Assert.Equal(survivors, Scenes.survivors.roots.Count);
        Assert.Null(SceneObject.Find("NeverMade"));
        Assert.Equal(0, CreationLines("NeverMade"));
    }

    [Fact]
    public void AComponentPlacedInASceneRegistersItselfUnderTheTypeName()
    {
        // Registration renames the object from "Placed" to the type name and moves it among the
        // survivors, just as for an instance made on demand.
        var placed = new SceneObject("Placed").AddComponent<ServiceB>();
        Assert.Equal("ServiceB", placed.sceneObject.name);
        Assert.Contains(placed.sceneObject, Scenes.survivors.roots);
        Assert.Same(placed, ServiceB.instance);
    }

    [Fact]
    public void ADuplicateIsNeitherRegisteredNorDestroyedButStillCreates()
    {
        var first = Created.instance;
        var duplicate = new SceneObject("Duplicate").AddComponent<Created>();
        // A frame passes so that a deferred destruction, if there were one, would have taken
        // effect before the checks.
        Step();
        Assert.Same(first, Created.instance);
        Assert.True(EngineObject.Exists(duplicate));
        Assert.Equal("Duplicate", duplicate.sceneObject.name);
        Assert.Contains(duplicate.sceneObject, Scenes.active.roots);
        Assert.Equal(1, duplicate.creates);
        // One line for each object: the duplicate runs its creation although it is never
        // registered.
        Assert.Equal(2, CreationLines("Created"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterItsObjectIsDestroyedTheNextAccessMakesAFreshInstance(bool immediately)
    {
        var first = ServiceA.instance;
        if (immediately) EngineObject.DestroyImmediate(first.sceneObject);
        else
        {
            // Destroy takes effect only as the frame is stepped, unlike DestroyImmediate, so the
            // Step is needed before looking.
            EngineObject.Destroy(first.sceneObject);
            Step();
        }
        Assert.False(ServiceA.hasInstance);
        var second = ServiceA.instance;
        Assert.NotSame(first, second);
        Assert.True(EngineObject.Exists(second));
        Assert.Equal(2, CreationLines("ServiceA"));
    }

    [Fact]
    public void InstancesSurviveASceneChange()
    {
        var a = ServiceA.instance;
        Scenes.Register("Next", () => { });
        Scenes.Load("Next");
        Assert.True(EngineObject.Exists(a));
        Assert.Same(a, ServiceA.instance);
    }

    public sealed class Plain : Singleton<Plain> { }

    /// <summary>
    /// Used by one test alone, because the static count covers the whole process and must end at
    /// exactly 1.
    /// </summary>
    public sealed class Contended : Singleton<Contended>
    {
        public static int constructed;
        public Contended()
        {
            // Counted before the wait and atomically, so constructors running at the same time
            // would all be seen.
            Interlocked.Increment(ref constructed);
            // Widen the window in which a second thread could slip in.
            Thread.SpinWait(200_000);
        }
    }

    [Fact]
    public void APlainSingletonIsMadeOnceAndLogsItsCreation()
    {
        var a = Plain.instance;
        Assert.Same(a, Plain.instance);
        // The line is written once per process; this test may not be the first to touch the type.
        Assert.True(CreationLines("Plain") <= 1);
    }

    [Fact]
    public void APlainSingletonIsMadeOnceWhenTwoThreadsAskFirstAtTheSameMoment()
    {
        const int threads = 8;
        // Holds each thread until all eight have arrived, so that their first accesses fall as
        // close together as possible.
        using var gate = new Barrier(threads);
        var seen = new Contended[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            gate.SignalAndWait();
            // Each thread writes only its own slot, and the main thread reads the array after
            // joining them, so no lock is needed.
            seen[i] = Contended.instance;
        })).ToArray();
        foreach (var w in workers) w.Start();
        // The time limit turns a deadlock in the singleton into a failed test instead of a hanging
        // run.
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, Contended.constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Step(); // the workers' lines reach the listeners at the next frame
        Assert.Equal(1, CreationLines("Contended"));
    }
}
