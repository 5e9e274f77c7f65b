/*
 * Drives the shared scheduler by hand with chosen time steps and checks in which passes entries
 * fire, end or are skipped. Run numbers the passes, and the Fire and Over callbacks record the
 * current number, so expectations are lists of pass numbers. New entries wait as pending until the
 * end of a pass, which is why an extra zero-length pass comes before the first numbered one. Later
 * tests change entries from inside callbacks, before, at and after the point the walk has reached.
 * The instance outlives each test, so the constructor and Dispose both unschedule everything.
 */
using Framework.Event;

namespace Framework.Tests.Event;

/// <summary>The scheduler driven pass by pass, as the boot component drives it once per frame.</summary>
public sealed class ScheduleTests : IDisposable
{
    readonly Schedule m_schedule = Schedule.instance;
    readonly List<int> m_fired = new();
    readonly List<int> m_over = new();
    /// <summary>
    /// Zero also tells Run that the activating pass has not happened yet, so a test that calls Run
    /// several times gets that pass once.
    /// </summary>
    int m_pass;

    public ScheduleTests()
    {
        m_schedule.UnSchedule();
        m_schedule.Start();
    }

    public void Dispose() => m_schedule.UnSchedule();

    void Fire() => m_fired.Add(m_pass);
    void Over() => m_over.Add(m_pass);

    /// <summary>
    /// One pass per delta, numbered from 1; the first call starts with an extra pass that makes the entries
    /// made so far active.
    /// </summary>
    void Run(params float[] deltas)
    {
        // A zero step activates the entries without moving their clocks; even a one-shot with no
        // delay does not fire on it.
        if (m_pass == 0) m_schedule.Update(0f);
        foreach (var d in deltas)
        {
            m_pass++;
            m_schedule.Update(d);
        }
    }

    /// <summary>
    /// Clocks are sums of the deltas. With delay 0.5 and interval 1 in steps of 0.25, the entry
    /// fires at 0.5 (pass 2) and 1.5 (pass 6). With delay 0 the first firing comes at 0.5, and the
    /// next one interval after that, at 1.5 (pass 3), not at 1. Without a delay argument the first
    /// firing waits a whole interval. An entry fires at most once per pass: after a step of 3.5 s,
    /// due times 1, 2 and 3 are worked off in passes 1 to 3, and 3.9 is still short of 4. A
    /// lifetime of 0 or -1 sets no end.
    /// </summary>
    public static TheoryData<string, float[], int[], int[]> Timings => new()
    {
        // name, deltas per pass, passes that fire, passes that run the over-callback
        { "once, no delay", new[] { 0.016f, 0.016f }, new[] { 1 }, new int[0] },
        { "once, 0.5 s", new[] { 0.25f, 0.25f, 0.25f }, new[] { 2 }, new int[0] },
        { "once, no delay, frozen time", new[] { 0f, 0f, 0f }, new int[0], new int[0] },
        { "every 10 s for ever", new[] { 5f, 5f, 5f, 5f, 5f, 5f }, new[] { 2, 4, 6 }, new int[0] },
        { "every pass", new[] { 0.1f, 0.1f, 0.1f }, new[] { 1, 2, 3 }, new int[0] },
        { "delay 0.5 then every 1 s", new[] { 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f }, new[] { 2, 6 }, new int[0] },
        { "delay 0 then every 1 s", new[] { 0.5f, 0.5f, 0.5f }, new[] { 1, 3 }, new int[0] },
        { "delay 2, every 1, life 5", new[] { 1f, 1f, 1f, 1f, 1f, 1f }, new[] { 2, 3, 4, 5 }, new[] { 5 } },
        { "delay 2, every 1, life 5, passing 5", new[] { 1f, 1f, 1f, 1f, 1.5f, 1f }, new[] { 2, 3, 4 }, new[] { 5 } },
        { "delay 2, every 1, life 1.5", new[] { 1f, 0.5f, 1f }, new int[0], new[] { 2 } },
        { "delay 2, every 1, life 1.5, one long pass", new[] { 1f, 1f, 1f }, new[] { 2 }, new[] { 2 } },
        { "delay 2, every 1, life 1.5, passing 1.5 short of 2", new[] { 1.25f, 0.5f }, new int[0], new[] { 2 } },
        { "every 1, life 3", new[] { 1f, 1f, 1f, 1f }, new[] { 1, 2, 3 }, new[] { 3 } },
        { "every 1, life 0", new[] { 1f, 1f, 1f, 1f, 1f }, new[] { 1, 2, 3, 4, 5 }, new int[0] },
        { "every 1, catching up after 3.5 s", new[] { 3.5f, 0.1f, 0.1f, 0.1f, 0.1f }, new[] { 1, 2, 3 }, new int[0] },
    };

    /// <summary>
    /// The row's name selects the entry to build, so a new row in Timings needs an arm here or the
    /// test throws. Rows that differ just in their deltas share an arm.
    /// </summary>
    ScheduleEvent Make(string name) => name switch
    {
        "once, no delay" or "once, no delay, frozen time" => m_schedule.ScheduleOnce(0f, Fire),
        "once, 0.5 s" => m_schedule.ScheduleOnce(0.5f, Fire),
        "every 10 s for ever" => m_schedule.ScheduleUpdate(Fire, 10f, -1f),
        "every pass" => m_schedule.ScheduleUpdate(Fire, 0f, -1f),
        "delay 0.5 then every 1 s" => m_schedule.ScheduleUpdate(0.5f, Fire, 1f, -1f),
        "delay 0 then every 1 s" => m_schedule.ScheduleUpdate(0f, Fire, 1f, -1f),
        "delay 2, every 1, life 5" or "delay 2, every 1, life 5, passing 5" => m_schedule.ScheduleUpdate(2f, Fire, 1f, 5f, Over),
        "delay 2, every 1, life 1.5" or "delay 2, every 1, life 1.5, one long pass" or "delay 2, every 1, life 1.5, passing 1.5 short of 2"
            => m_schedule.ScheduleUpdate(2f, Fire, 1f, 1.5f, Over),
        "every 1, life 3" => m_schedule.ScheduleUpdate(Fire, 1f, 3f, Over),
        "every 1, life 0" => m_schedule.ScheduleUpdate(Fire, 1f, 0f, Over),
        "every 1, catching up after 3.5 s" => m_schedule.ScheduleUpdate(Fire, 1f, -1f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void EntriesFireInThePassesTheirClockDecides(string name, float[] deltas, int[] fires, int[] overs)
    {
        var e = Make(name);
        Run(deltas);
        Assert.Equal(fires, m_fired);
        Assert.Equal(overs, m_over);
        // && binds tighter than ||: an entry is expected to be stopped if its over-callback ran,
        // or if it is a one-shot that has fired. The one-shot under frozen time has done neither
        // and stays alive.
        Assert.Equal(overs.Length > 0 || name.StartsWith("once") && fires.Length > 0, e.stop);
    }

    [Fact]
    public void AnEndedEntryNeverFiresAgain()
    {
        m_schedule.ScheduleUpdate(Fire, 1f, 2f, Over);
        Run(1f, 1f, 1f, 1f, 1f);
        Assert.Equal(new[] { 1, 2 }, m_fired);
        // The lifetime of 2 is reached exactly in pass 2, which both fires and ends the entry;
        // passes 3 to 5 must add nothing.
        Assert.Equal(new[] { 2 }, m_over);
    }

    [Fact]
    public void EveryFormStoresItsArgumentsAndPassesThemAtEachFiring()
    {
        var calls = new List<string>();
        var overs = 0;
        // This local function hides the class's Over, so endings are counted here instead of being
        // recorded by pass.
        void Over() => overs++;
        m_schedule.ScheduleOnce(0f, () => calls.Add("once0"));
        m_schedule.ScheduleOnce(0f, (int a) => calls.Add($"once1 {a}"), 1);
        m_schedule.ScheduleOnce(0f, (int a, string b) => calls.Add($"once2 {a} {b}"), 1, "b");
        m_schedule.ScheduleOnce(0f, (int a, string b, float c) => calls.Add($"once3 {a} {b} {c}"), 1, "b", 2.5f);
        m_schedule.ScheduleOnce(0f, (int a, string b, float c, bool d) => calls.Add($"once4 {a} {b} {c} {d}"), 1, "b", 2.5f, true);
        m_schedule.ScheduleUpdate(0f, () => calls.Add("delayed0"), 1f, 1f, Over);
        m_schedule.ScheduleUpdate(0f, (int a) => calls.Add($"delayed1 {a}"), 1f, 1f, 1, Over);
        m_schedule.ScheduleUpdate(0f, (int a, string b) => calls.Add($"delayed2 {a} {b}"), 1f, 1f, 1, "b", Over);
        m_schedule.ScheduleUpdate(0f, (int a, string b, float c) => calls.Add($"delayed3 {a} {b} {c}"), 1f, 1f, 1, "b", 2.5f, Over);
        m_schedule.ScheduleUpdate(0f, (int a, string b, float c, bool d) => calls.Add($"delayed4 {a} {b} {c} {d}"), 1f, 1f, 1, "b", 2.5f, true, Over);
        m_schedule.ScheduleUpdate(() => calls.Add("plain0"), 1f, 1f);
        m_schedule.ScheduleUpdate((int a) => calls.Add($"plain1 {a}"), 1f, 1f, 1);
        m_schedule.ScheduleUpdate((int a, string b) => calls.Add($"plain2 {a} {b}"), 1f, 1f, 1, "b", Over);
        m_schedule.ScheduleUpdate((int a, string b, float c) => calls.Add($"plain3 {a} {b} {c}"), 1f, 1f, 1, "b", 2.5f);
        m_schedule.ScheduleUpdate((int a, string b, float c, bool d) => calls.Add($"plain4 {a} {b} {c} {d}"), 1f, 1f, 1, "b", 2.5f, true, Over);

        // One step of 1 s makes all fifteen due at once, and also uses up the 1 s lifetimes. The
        // order of the calls is therefore the order of scheduling, whichever form was used.
        Run(1f);

        Assert.Equal(new[]
        {
            "once0", "once1 1", "once2 1 b", "once3 1 b 2.5", "once4 1 b 2.5 True",
            "delayed0", "delayed1 1", "delayed2 1 b", "delayed3 1 b 2.5", "delayed4 1 b 2.5 True",
            "plain0", "plain1 1", "plain2 1 b", "plain3 1 b 2.5", "plain4 1 b 2.5 True",
        }, calls);
        // Five delayed forms plus plain2 and plain4 were given the over-callback; the other plain
        // forms leave it out.
        Assert.Equal(7, overs);
    }

    [Fact]
    public void PausingAnEntryShiftsItsLaterFirings()
    {
        var e = m_schedule.ScheduleUpdate(Fire, 1f, -1f);
        Run(1f);
        m_schedule.Pause(e);
        Assert.True(e.pause);
        Run(1f, 1f, 1f, 1f);
        e.Play();
        Run(1f, 1f);
        // The clock stands at 1 through the paused passes 2 to 5, then reaches 2 in pass 6 and 3
        // in pass 7. Paused time is not caught up, which is why both clocks read 3 after seven
        // passes.
        Assert.Equal(new[] { 1, 6, 7 }, m_fired);
        Assert.Equal(3f, e.realTime);
        Assert.Equal(3f, e.runTime);
    }

    [Fact]
    public void PausingTheSchedulerFreezesEveryClockAndThePendingEntries()
    {
        var active = m_schedule.ScheduleUpdate(Fire, 1f, -1f);
        Run(1f);
        m_schedule.Pause();
        var pending = m_schedule.ScheduleOnce(0f, Over);
        Assert.True(m_schedule.pause);
        Assert.False(m_schedule.play);
        // These two calls still count as passes 2 and 3, so the first pass after Play is number 4.
        Run(5f, 5f);
        Assert.Equal(1f, active.realTime);
        Assert.Equal(0f, pending.realTime);

        m_schedule.Play();
        Run(1f);
        // The active clock goes from 1 to 2 in pass 4; the 10 s spent paused are lost to it, not
        // made up.
        Assert.Equal(new[] { 1, 4 }, m_fired);
        // The pending entry became active at the end of the last pass and has not advanced yet.
        Assert.Empty(m_over);
        Run(1f);
        Assert.Equal(new[] { 5 }, m_over);
        Assert.False(m_schedule.stop);
    }

    [Fact]
    public void AnEntryMadeDuringAPassFirstAdvancesInTheNextOne()
    {
        ScheduleEvent? inner = null;
        m_schedule.ScheduleOnce(0f, () => inner = m_schedule.ScheduleUpdate(Fire, 0f, -1f));
        Run(1f);
        Assert.NotNull(inner);
        // The inner entry was made while pass 1 was walking the list, so it joined at the end of
        // that pass with its clock still at 0.
        Assert.Equal(0f, inner!.realTime);
        Run(1f);
        Assert.Equal(new[] { 2 }, m_fired);
    }

    [Fact]
    public void UnschedulingAPendingEntryMeansItNeverFires()
    {
        var e = m_schedule.ScheduleOnce(0f, Fire);
        m_schedule.UnSchedule(e);
        // The entry is marked stopped at once, although no pass has run since it was made.
        Assert.True(e.stop);
        Run(1f, 1f, 1f);
        Assert.Empty(m_fired);
    }

    [Fact]
    public void EntriesEndingTogetherLeaveTheOthersInTheirOrder()
    {
        // Every third entry is a one-shot; every fifth repeating one is unscheduled twice, once from a callback.
        var order = new List<int>();
        var unscheduled = new List<ScheduleEvent>();
        for (var i = 0; i < 30; i++)
        {
            var id = i;
            // The lifetime of 0 keeps the repeating entries going, so the ones that disappear do
            // so because they were one-shots or were unscheduled.
            var e = i % 3 == 0 ? m_schedule.ScheduleOnce(0f, () => order.Add(id)) : m_schedule.ScheduleUpdate(() => order.Add(id), 0f, 0f);
            if (i % 3 != 0 && i % 5 == 0) unscheduled.Add(e);
        }
        m_schedule.UnSchedule(unscheduled[0]);
        // This one-shot is last in the list, so it unschedules entries that are already stopped,
        // during the very pass that takes them out. Repeated removal must not disturb the
        // neighbours.
        m_schedule.ScheduleOnce(0f, () => unscheduled.ForEach(m_schedule.UnSchedule));
        foreach (var e in unscheduled) m_schedule.UnSchedule(e);
        Run(1f);
        // The first pass includes the one-shots, so its record is dropped and just the two steady
        // passes after it are compared.
        order.Clear();
        Run(1f, 1f);
        // Ten one-shots and the ids 5, 10, 20 and 25 are gone, which leaves 16 ids, expected twice
        // in ascending order.
        var repeating = Enumerable.Range(0, 30).Where(i => i % 3 != 0 && i % 5 != 0).ToList();
        Assert.Equal(repeating.Concat(repeating), order);
    }

    [Fact]
    public void StopAndUnScheduleEndAnActiveEntryWithoutItsOverCallback()
    {
        var stopped = m_schedule.ScheduleUpdate(Fire, 1f, 10f, Over);
        var unscheduled = m_schedule.ScheduleUpdate(Fire, 1f, 10f, Over);
        Run(1f);
        stopped.Stop();
        m_schedule.UnSchedule(unscheduled);
        Run(1f, 1f);
        // Both entries fired once in pass 1. Their lifetime of 10 is far off, so an over-callback
        // here could come only from the stopping itself.
        Assert.Equal(new[] { 1, 1 }, m_fired);
        Assert.Empty(m_over);
    }

    [Fact]
    public void ClearingEverythingFromACallbackEndsTheWalk()
    {
        var calls = new List<string>();
        m_schedule.ScheduleUpdate(() => calls.Add("a"), 0f, -1f);
        m_schedule.ScheduleUpdate(() =>
        {
            calls.Add("b");
            m_schedule.ScheduleOnce(0f, () => calls.Add("made before the clear"));
            // Clears the active entries, including c further along the walk and b itself, as well
            // as the pending one-shot made a line earlier.
            m_schedule.UnSchedule();
        }, 0f, -1f);
        m_schedule.ScheduleUpdate(() => calls.Add("c"), 0f, -1f);
        Run(1f, 1f, 1f);
        Assert.Equal(new[] { "a", "b" }, calls);
    }

    [Fact]
    public void AThrowingCallbackLeavesThePassAndDoesNotFireAgainForTheSameDueTime()
    {
        var calls = new List<string>();
        var throws = true;
        m_schedule.ScheduleUpdate(() => calls.Add("a"), 1f, -1f);
        m_schedule.ScheduleUpdate(() =>
        {
            calls.Add("b");
            if (!throws) return;
            m_schedule.ScheduleOnce(0f, () => calls.Add("made in b"));
            throw new InvalidOperationException("callback failed");
        }, 1f, -1f);
        var c = m_schedule.ScheduleUpdate(() => calls.Add("c"), 1f, -1f);
        // Activates the three entries directly; this test checks names rather than pass numbers,
        // so it does not need Run.
        m_schedule.Update(0f);

        Assert.Throws<InvalidOperationException>(() => m_schedule.Update(1f));
        Assert.Equal(new[] { "a", "b" }, calls);
        // The exception ended the walk at b, so c was not visited and its clock did not move.
        Assert.Equal(0f, c.realTime);

        throws = false;
        calls.Clear();
        // b took its due time 1 in the failed pass and fires once for due time 2; c did not advance then.
        m_schedule.Update(1f);
        Assert.Equal(new[] { "a", "b", "c" }, calls);
        calls.Clear();
        // The entry made in b was held back by the failed pass and became active at the end of the last one.
        m_schedule.Update(0.5f);
        // The clocks of a and b are at 2.5 and that of c at 1.5, so none is due and the held-back
        // one-shot is alone.
        Assert.Equal(new[] { "made in b" }, calls);
    }

    [Fact]
    public void AnEntryWithoutACallbackStillKeepsTimeAndEnds()
    {
        // With no callback to call, the entry's clock, lifetime and over-callback must still work:
        // it ends at 2 s, in pass 2.
        var e = m_schedule.ScheduleUpdate(null!, 1f, 2f, Over);
        Run(1f, 1f);
        Assert.True(e.stop);
        Assert.Equal(2f, e.runTime);
        Assert.Equal(new[] { 2 }, m_over);
    }

    [Fact]
    public void ANewIntervalAppliesFromTheNextDueTime()
    {
        var e = m_schedule.ScheduleUpdate(Fire, 1f, -1f);
        Run(1f);
        // The last due time was 1, so the next becomes 1 + 3 = 4, reached in pass 4.
        e.updateTime = 3f;
        Run(1f, 1f, 1f, 1f);
        Assert.Equal(new[] { 1, 4 }, m_fired);
    }

    [Fact]
    public void NegativeIntervalsAndLifetimesAreStoredAsTheirLimits()
    {
        var e = m_schedule.ScheduleUpdate(Fire, -5f, -1f);
        Assert.Equal(0f, e.updateTime);
        // With the interval stored as 0 the entry fires once in each pass, however long the pass
        // is, and 2000 s do not end it.
        Run(1000f, 1000f);
        Assert.False(e.stop);
        Assert.Equal(new[] { 1, 2 }, m_fired);
    }

    public static TheoryData<string, int> EntriesAhead
    {
        get
        {
            var data = new TheoryData<string, int>();
            // Gaps that put the later entry next door, at the end of a block of 64, just past it and far away.
            foreach (var what in new[] { "pause", "play", "unschedule", "read its clock", "new interval" })
                foreach (var gap in new[] { 1, 63, 64, 130 })
                    data.Add(what, gap);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(EntriesAhead))]
    public void ACallbackSeesAndChangesALaterEntryAsBeforeThePass(string what, int gap)
    {
        ScheduleEvent? later = null;
        var seen = new List<float>();
        m_schedule.ScheduleUpdate(() =>
        {
            // Acts in pass 1 alone, so the later passes show the lasting effect of a single
            // change.
            if (m_pass != 1) return;
            switch (what)
            {
                case "pause": later!.Pause(); break;
                case "play": later!.Play(); break;
                case "unschedule": m_schedule.UnSchedule(later); break;
                case "read its clock": seen.Add(later!.realTime); seen.Add(later.runTime); break;
                case "new interval": later!.updateTime = 2f; break;
            }
        }, 0f, -1f);
        // The acting entry has index 0 and the fillers take indices 1 to gap - 1, which puts the
        // later entry at index gap exactly.
        for (var i = 1; i < gap; i++) m_schedule.ScheduleUpdate(() => { }, 0f, -1f);
        later = m_schedule.ScheduleUpdate(Fire, 1f, -1f);
        // Starting out paused makes the case tell something: a clock of 3 at the end means that
        // Play took effect within pass 1.
        if (what == "play") later.Pause();

        Run(1f, 1f, 1f);

        // A change made in pass 1 counts for the later entry in that same pass: paused or
        // unscheduled, its clock stays at 0. With the interval raised to 2 it skips pass 1 and
        // fires at 2; the next due time, 4, lies beyond the three passes.
        var (fires, clock) = what switch
        {
            "pause" => (new int[0], 0f),
            "unschedule" => (new int[0], 0f),
            "new interval" => (new[] { 2 }, 3f),
            _ => (new[] { 1, 2, 3 }, 3f),
        };
        Assert.Equal(fires, m_fired);
        Assert.Equal(clock, later.realTime);
        // The acting entry runs first, so it must read 0 for both clocks, even though the later
        // entry will advance in the same pass.
        if (what == "read its clock") Assert.Equal(new[] { 0f, 0f }, seen);
    }

    public static TheoryData<string, int[]> StoppedAndPlayedAgain => new()
    {
        // who stops and plays the entry again within a callback, passes in which the entry fires
        { "an entry before it", new[] { 1 } },
        { "its own callback", new[] { 1 } },
        // The pass had already gone by: the entry is taken out only when the next pass reaches it stopped.
        { "an entry after it", new[] { 1, 2 } },
    };

    /// <summary>
    /// Play after Stop does not cancel the removal. The entry still fires in the visit that takes
    /// it out: pass 1 if it was stopped before or during its own turn, pass 2 if its turn in pass 1
    /// was already over.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoppedAndPlayedAgain))]
    public void AStoppedEntryPlayedAgainLeavesWhenAPassReachesIt(string who, int[] fires)
    {
        ScheduleEvent? target = null;
        void StopAndPlay()
        {
            if (m_pass != 1) return;
            target!.Stop();
            target.Play();
        }
        if (who == "an entry before it") m_schedule.ScheduleUpdate(StopAndPlay, 0f, -1f);
        target = m_schedule.ScheduleUpdate(() => { Fire(); if (who == "its own callback") StopAndPlay(); }, 0f, -1f);
        if (who == "an entry after it") m_schedule.ScheduleUpdate(StopAndPlay, 0f, -1f);

        Run(1f, 1f, 1f, 1f);

        Assert.Equal(fires, m_fired);
        Assert.True(target.stop);
    }

    [Fact]
    public void ManyEntriesFireAndEndInTheirOrderPassByPass()
    {
        // Lifetimes of 1 to 4 s, firing every second: entries end in every pass while the others stay in order.
        const int entries = 200;
        var log = new List<string>();
        for (var i = 0; i < entries; i++)
        {
            var id = i;
            // Lifetimes repeat every four ids: id 0 ends at 1 s and id 3 at 4 s, so a quarter of
            // the entries leaves in each of passes 1 to 4.
            m_schedule.ScheduleUpdate(() => log.Add($"{m_pass} fire {id}"), 1f, id % 4 + 1, () => log.Add($"{m_pass} over {id}"));
        }
        Run(1f, 1f, 1f, 1f, 1f);

        var expected = new List<string>();
        for (var pass = 1; pass <= 4; pass++)
            for (var id = 0; id < entries; id++)
            {
                // An entry fires up to and including the pass that ends it, and its over-callback
                // comes straight after its own firing, before the next entry fires. Pass 5 adds
                // nothing.
                if (id % 4 + 1 >= pass) expected.Add($"{pass} fire {id}");
                if (id % 4 + 1 == pass) expected.Add($"{pass} over {id}");
            }
        Assert.Equal(expected, log);
    }

    [Fact]
    public void EntriesMadeInBulkDuringAPassLeaveTheRestOfThatPassAlone()
    {
        var order = new List<int>();
        for (var i = 0; i < 100; i++)
        {
            var id = i;
            m_schedule.ScheduleUpdate(() =>
            {
                order.Add(id);
                // Just the first entry, in pass 1, makes the 300 others, while 99 entries are
                // still waiting for their turn in that pass.
                if (id != 0 || m_pass != 1) return;
                for (var j = 100; j < 400; j++)
                {
                    var made = j;
                    m_schedule.ScheduleUpdate(() => order.Add(made), 0f, -1f);
                }
            }, 0f, -1f);
        }
        Run(1f);
        Assert.Equal(Enumerable.Range(0, 100), order);
        order.Clear();
        Run(1f);
        // The new entries follow the old ones in the order they were made.
        Assert.Equal(Enumerable.Range(0, 400), order);
    }

    [Fact]
    public void MissingEntriesAreIgnored()
    {
        m_schedule.UnSchedule(null);
        m_schedule.Pause(null);
        m_schedule.Play(null);
        // A pass after the null calls shows that they left nothing behind that would make it fail.
        Run(1f);
    }
}
