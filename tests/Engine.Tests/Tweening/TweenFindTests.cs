/*
 * Makes tweens whose kill callbacks log their names in m_killed, changes them, then kills by
 * target or id and compares the returned count and the logged order with what is expected. No
 * frame is stepped, so the tweens never finish by themselves. Kills done during preparation are
 * logged too, which is why m_killed is cleared before the kill under test.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// Kill, complete and the tweening query find exactly the live top-level tweens of a target or id, whatever
/// happened to them since they were made, and kill them in the order the frame steps them.
/// </summary>
public class TweenFindTests : EngineTest
{
    float m_value;
    readonly object m_target = new(), m_other = new();
    readonly List<string> m_killed = new();

    Tween Make(string name) => Tweens.To(() => m_value, v => m_value = v, 1f, 1f).OnKill(() => m_killed.Add(name));

    // What is done to tweens a, b and c (each made with target T), and which of them Kill(T) then kills, in order.
    public static TheoryData<string, string> Histories => new()
    {
        { "", "a b c" },
        { "b target other", "a c" },
        { "b target other, b target T", "a b c" },
        { "a late, c fixed", "b a c" },
        { "c late, a late", "b c a" },
        { "b in a sequence", "a c" },
        { "a killed", "b c" },
        { "a target none, a id T", "a b c" },
        { "b id T", "a b c" },
        { "a id other, b target other, c target other", "a" },
        { "a target none, b target other, c target other", "" },
        { "a target other, a id T, b target other", "a c" },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void Kill_by_target_finds_what_the_history_left_there_in_frame_order(string history, string expected)
    {
        var tweens = new Dictionary<string, Tween> { ["a"] = Make("a"), ["b"] = Make("b"), ["c"] = Make("c") };
        foreach (var t in tweens.Values) t.SetTarget(m_target);
        // Each step reads "tween verb argument". Removing empty entries lets the empty history run
        // no steps; otherwise its one empty step would look up a tween named "".
        foreach (var step in history.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            var w = step.Split(' ');
            var t = tweens[w[0]];
            object? Value(string v) => v switch { "T" => m_target, "other" => m_other, _ => null };
            switch (w[1])
            {
                case "target": t.SetTarget(Value(w[2])); break;
                // The same object can be target and id at once. Such a tween is still killed and
                // counted once, as "b id T" shows.
                case "id": t.SetId(Value(w[2])); break;
                // Moving to another update kind puts the tween behind those already there: "c
                // late, a late" leaves b in the normal group, then c before a, giving "b c a".
                case "late": t.SetUpdate(UpdateType.Late); break;
                case "fixed": t.SetUpdate(UpdateType.Fixed); break;
                // Once nested, the tween belongs to the sequence and a kill by target passes it
                // over.
                case "in": Tweens.Sequence().Append(t); break;
                case "killed": t.Kill(); break;
            }
        }
        m_killed.Clear();
        var want = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(want.Length > 0, Tweens.IsTweening(m_target));
        Assert.Equal(want.Length, Tweens.Kill(m_target));
        Assert.Equal(want, m_killed);
        Assert.False(Tweens.IsTweening(m_target));
    }

    [Fact]
    public void Ids_match_by_value_and_a_kill_from_a_kill_callback_finds_its_own_tweens()
    {
        // Built at run time so the two ids are equal strings but separate objects; a match by
        // reference would miss them.
        Tweens.To(() => m_value, v => m_value = v, 1f, 1f).SetId(new string('x', 3)).OnKill(() => m_killed.Add("x1"));
        Tweens.To(() => m_value, v => m_value = v, 1f, 1f).SetId(7).OnKill(() =>
        {
            m_killed.Add("seven");
            // The inner kill runs before its result is added, so x1 and x2 are logged ahead of
            // "inner 2". The outer kill still returns 1, counting just its own tween.
            m_killed.Add($"inner {Tweens.Kill("xxx")}");
        });
        Tweens.To(() => m_value, v => m_value = v, 1f, 1f).SetId(new string('x', 3)).OnKill(() => m_killed.Add("x2"));

        Assert.Equal(1, Tweens.Kill(7));
        Assert.Equal(["seven", "x1", "x2", "inner 2"], m_killed);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Many_tweens_of_one_target_leave_one_by_one_and_the_rest_are_still_found()
    {
        var all = Enumerable.Range(0, 100).Select(i => Make(i.ToString()).SetTarget(m_target)).ToList();
        // Of 100 tweens this kills 34 and the next loop moves 33 to the other target, leaving the
        // 33 whose index has remainder 2.
        for (var i = 0; i < 100; i += 3) all[i].Kill();
        for (var i = 1; i < 100; i += 3) all[i].SetTarget(m_other);
        m_killed.Clear();

        Assert.Equal(33, Tweens.Kill(m_target));
        Assert.Equal(Enumerable.Range(0, 100).Where(i => i % 3 == 2).Select(i => i.ToString()), m_killed);
        Assert.Equal(33, Tweens.Kill(m_other));
    }
}
