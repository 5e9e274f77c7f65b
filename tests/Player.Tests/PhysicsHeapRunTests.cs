/*
 * Packs the physics_heap sample, plays one scripted finger gesture into it headless on a fixed
 * time step, and judges the run by exit code and log alone.
 */
namespace Player.Tests;

public class PhysicsHeapRunTests
{
    [Fact]
    public void The_physics_heap_sample_runs_from_the_command_line_through_a_pick_drag_and_drop()
    {
        var dir = TempFolders.Make("tumble-demo-");
        var game = SampleGames.Pack("physics_heap", dir);
        var input = Path.Combine(dir, "input.jsonl");
        // Press in the middle of the heap, drag up and right, hold still, release.
        var lines = new List<string> { """{"frame": 100, "finger": 0, "phase": "Began", "x": 270, "y": 480}""" };
        // Each frame moves 2 right and 4 up, so frame 140 reaches 270 + 40 * 2 = 350 and 480 + 40
        // * 4 = 640, the point that the hold and the release repeat.
        for (var f = 101; f <= 140; f++) lines.Add($$"""{"frame": {{f}}, "finger": 0, "phase": "Moved", "x": {{270 + (f - 100) * 2}}, "y": {{480 + (f - 100) * 4}}}""");
        for (var f = 141; f <= 160; f++) lines.Add($$"""{"frame": {{f}}, "finger": 0, "phase": "Stationary", "x": 350, "y": 640}""");
        lines.Add("""{"frame": 161, "finger": 0, "phase": "Ended", "x": 350, "y": 640}""");
        File.WriteAllLines(input, lines);

        var r = PlayerProcess.Run(game, headless: true, "--scene", "PhysicsDemo", "--fixed-dt", "0.0166667", "--frames", "220", "--size", "540x960", "--input", input);
        Assert.True(r.exitCode == 0, r.output);
        Assert.DoesNotContain("[error]", r.log);
    }
}
