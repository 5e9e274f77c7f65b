using Engine.Core;
using Engine.Physics;
using Samples;

namespace Engine.Tests.Physics;

/// <summary>
/// Two runs of the same game with the same fixed frame time are the same run, physics included. Runs in two
/// processes (where hashes are seeded differently) are compared by the Player's tests.
/// </summary>
public class RepeatableRunTests : PhysicsTest
{
    public RepeatableRunTests() => Application.repeatable = true;

    public override void Dispose()
    {
        Application.repeatable = false;
        base.Dispose();
    }

    /// <summary>Every body's pose after each of <paramref name="frames"/> frames, hashed per frame.</summary>
    static long[] Run(int frames)
    {
        EngineLoop.Reset(new ManualClock());
        Screen.SetSize(540, 960);
        var items = PhysicsHeap.Build(120).items;
        var hashes = new long[frames];
        for (var f = 0; f < frames; f++)
        {
            Step(1, 1f / 60f);
            hashes[f] = PhysicsHeap.PoseHash(items);
        }
        return hashes;
    }

    [Fact]
    public void Two_runs_of_the_physics_heap_give_the_same_poses_at_every_frame()
    {
        var first = Run(600);
        var second = Run(600);
        var differ = Enumerable.Range(0, first.Length).FirstOrDefault(f => first[f] != second[f], -1);
        Assert.True(differ < 0, $"the runs part at frame {differ + 1}");
    }
}
