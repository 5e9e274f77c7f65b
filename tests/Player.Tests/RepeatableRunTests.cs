using System.Text.RegularExpressions;

namespace Player.Tests;

public class RepeatableRunTests
{
    [Fact]
    public void Two_runs_with_a_fixed_frame_time_give_the_same_physics_at_every_frame()
    {
        var game = SampleGames.Pack("physics_heap", TempFolders.Make("tumble-repeat-"));
        string Poses()
        {
            var r = PlayerProcess.Run(game, headless: true, "--scene", "PhysicsDemo", "--fixed-dt", "0.0166667", "--frames", "600");
            Assert.True(r.exitCode == 0, r.output);
            // The sample folds every frame's poses of all its bodies into the hash it logs at the end.
            return Regex.Match(r.log, @"PhysicsHeap: 600 frames, poses [0-9a-f]{16}").Value;
        }
        var first = Poses();
        Assert.NotEmpty(first);
        Assert.Equal(first, Poses());
    }
}
