/*
 * Exercises the keyed event registry: how callbacks are added, compared, raised, removed and
 * cleared under a key. The tests work on the one shared text-keyed instance, so the class empties
 * it before and after each test. Listeners write names into a list, and the order of that list
 * shows which ran and when. Several tests change the registry from inside a listener, to pin down
 * what a raise already under way still calls.
 */
using Framework.Event;

namespace Framework.Tests.Event;

public sealed class EventListenerTests : IDisposable
{
    readonly EventListener<string> m_events = EventListener.instance;
    readonly List<string> m_calls = new();

    public EventListenerTests() => m_events.Clear();

    public void Dispose() => m_events.Clear();

    /// <summary>
    /// Each call builds a new closure, so two results of Note("A") are different callbacks to the
    /// registry. Keep the result in a variable when a test must add, find or remove the same one.
    /// </summary>
    Action Note(string name) => () => m_calls.Add(name);

    [Fact]
    public void TheTextKeyedRegistryIsOneInstance()
    {
        Assert.Same(EventListener<string>.instance, EventListener.instance);
        Assert.NotSame((object)EventListener<int>.instance, EventListener.instance);
    }

    [Fact]
    public void ListenersRunLastAddedFirst()
    {
        m_events.AddEvent("k", Note("A"));
        m_events.AddEvent("k", Note("B"));
        m_events.AddEvent("other", Note("X"));
        m_events.OnEvent("k");
        Assert.Equal(new[] { "B", "A" }, m_calls);
    }

    [Fact]
    public void AnEqualCallbackIsAddedOnce()
    {
        var a = Note("A");
        m_events.AddEvent("k", a);
        m_events.AddEvent("k", a);
        Assert.Equal(1, m_events.Count("k"));
        Assert.True(m_events.Contains("k", a));

        // The same method on another object is another callback.
        var first = new Counter();
        var second = new Counter();
        m_events.AddEvent("c", first.Hit);
        m_events.AddEvent("c", second.Hit);
        m_events.AddEvent("c", first.Hit);
        Assert.Equal(2, m_events.Count("c"));
    }

    sealed class Counter
    {
        public int hits;
        public void Hit() => hits++;
    }

    [Fact]
    public void RemoveEventReportsWhetherItRemovedSomething()
    {
        var a = Note("A");
        m_events.AddEvent("k", a);
        // A fresh Note("A") does the same work but is not equal to the stored delegate, so nothing
        // is removed.
        Assert.False(m_events.RemoveEvent("k", Note("A")));
        Assert.True(m_events.RemoveEvent("k", a));
        Assert.False(m_events.RemoveEvent("k", a));
        m_events.OnEvent("k");
        Assert.Empty(m_calls);
    }

    [Fact]
    public void AskingAboutAKeyMakesItAKey()
    {
        Assert.Equal(0, m_events.Count());
        m_events.OnEvent("never used");
        Assert.Equal(1, m_events.Count());
        m_events.Contains("asked", Note("A"));
        m_events.GetEventList("listed");
        // The raise, the Contains query and the GetEventList call each left a key behind: "never
        // used", "asked" and "listed".
        Assert.Equal(3, m_events.count);

        m_events.AddEvent("k", Note("A"));
        m_events.Clear("k");
        Assert.Equal(0, m_events.Count("k"));
        // Clearing one key empties its listeners but keeps the key, so "k" is still counted beside
        // the three earlier ones.
        Assert.Equal(4, m_events.Count());
        m_events.Clear();
        Assert.Equal(0, m_events.Count());
    }

    [Fact]
    public void ArgumentsReachListenersOfEveryArity()
    {
        m_events.AddEvent("1", (int a) => m_calls.Add($"{a}"));
        m_events.AddEvent("2", (int a, string b) => m_calls.Add($"{a} {b}"));
        m_events.AddEvent("3", (int a, string b, float c) => m_calls.Add($"{a} {b} {c}"));
        m_events.AddEvent("4", (int a, string b, float c, bool d) => m_calls.Add($"{a} {b} {c} {d}"));
        m_events.OnEvent("1", 1);
        m_events.OnEvent("2", 1, "b");
        m_events.OnEvent("3", 1, "b", 2.5f);
        m_events.OnEvent("4", 1, "b", 2.5f, true);
        Assert.Equal(new[] { "1", "1 b", "1 b 2.5", "1 b 2.5 True" }, m_calls);
    }

    [Fact]
    public void AListenerOfAnotherArityStopsTheRaiseWithATypeError()
    {
        m_events.AddEvent("k", (int a) => m_calls.Add("early"));
        m_events.AddEvent("k", Note("wrong"));
        m_events.AddEvent("k", (int a) => m_calls.Add("late"));
        Assert.Throws<InvalidCastException>(() => m_events.OnEvent("k", 1));
        // The walk goes from the newest: "late" runs, the parameterless callback then fails the
        // cast, and "early" is not reached.
        Assert.Equal(new[] { "late" }, m_calls);
        m_calls.Clear();
        // With a string argument the newest listener already has the wrong type, so the raise
        // fails before anything runs.
        Assert.Throws<InvalidCastException>(() => m_events.OnEvent("k", "text"));
        Assert.Empty(m_calls);
    }

    [Fact]
    public void AnEmptySlotIsDroppedWhenMetDuringARaise()
    {
        m_events.AddEvent("k", Note("A"));
        m_events.AddEvent("k", (Action?)null);
        Assert.Equal(2, m_events.Count("k"));
        m_events.OnEvent("k");
        Assert.Equal(new[] { "A" }, m_calls);
        Assert.Equal(1, m_events.Count("k"));
    }

    [Fact]
    public void AListenerAddedDuringARaiseWaitsForTheNextOne()
    {
        m_events.AddEvent("k", () =>
        {
            m_calls.Add("adder");
            m_events.AddEvent("k", Note("added"));
        });
        m_events.OnEvent("k");
        Assert.Equal(new[] { "adder" }, m_calls);
        m_events.OnEvent("k");
        // The second raise starts with the listener added by the first one, then runs the adder,
        // which adds yet another.
        Assert.Equal(new[] { "adder", "added", "adder" }, m_calls);
    }

    [Fact]
    public void AListenerMayRemoveItselfWhileItRuns()
    {
        Action? self = null;
        // The lambda reads the variable when it runs, by which time it holds the delegate itself.
        self = () => { m_calls.Add("self"); m_events.RemoveEvent("k", self); };
        m_events.AddEvent("k", Note("A"));
        m_events.AddEvent("k", self);
        m_events.AddEvent("k", Note("C"));
        m_events.OnEvent("k");
        Assert.Equal(new[] { "C", "self", "A" }, m_calls);
        Assert.Equal(2, m_events.Count("k"));
    }

    [Fact]
    public void AListenerRemovingOthersTooDoesNotBreakTheRaise()
    {
        var a = Note("A");
        var b = Note("B");
        Action? last = null;
        last = () =>
        {
            m_calls.Add("last");
            m_events.RemoveEvent("k", last);
            m_events.RemoveEvent("k", b);
        };
        m_events.AddEvent("k", a);
        m_events.AddEvent("k", b);
        m_events.AddEvent("k", last);
        m_events.OnEvent("k");
        // The list shrinks from three listeners to one while the newest runs; the walk must skip
        // the removed b and still find a.
        Assert.Equal(new[] { "last", "A" }, m_calls);
    }

    [Fact]
    public void KeysOfAnyTypeWork()
    {
        var byInt = EventListener<int>.instance;
        byInt.Clear();
        byInt.AddEvent(7, (string s) => m_calls.Add(s));
        byInt.OnEvent(7, "seven");
        byInt.OnEvent(8, "eight");
        Assert.Equal(new[] { "seven" }, m_calls);
        // The int-keyed registry is a separate shared instance that the constructor and Dispose do
        // not empty, so the test does it.
        byInt.Clear();
    }
}
