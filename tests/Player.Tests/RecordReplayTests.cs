namespace Player.Tests;

/// <summary>A session recorded with --record and replayed with --input ends in the same state.</summary>
public sealed class RecordReplayTests : IDisposable
{
    readonly string m_root = Directory.CreateTempSubdirectory("tumble-replay-").FullName;

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    // The marker follows the pressed mouse, each press makes an object: the scene holds what the input did.
    const string Script = """
        local marker, presses = nil, 0
        function Start() marker = Engine.SceneObject('Marker') end
        function Update(time, frame, dt, unscaledDt)
            if Engine.Input.GetMouseButtonDown(0) then
                presses = presses + 1
                Engine.SceneObject('Press ' .. presses)
            end
            if Engine.Input.GetMouseButton(0) then
                marker.transform.localPosition = Engine.Input.mousePosition
                marker.transform.localScale = Engine.Vector3(time, frame, 1)
            end
        end
        function LateUpdate() end
        function FixedUpdate() end
        """;

    string Hash(string game, params string[] args)
    {
        var r = PlayerProcess.Run(game, headless: true, ["--frames", "40", "--fixed-dt", "0.02", .. args]);
        Assert.True(r.exitCode == 0, r.output);
        var line = Assert.Single(r.log.Split('\n'), l => l.Contains("State hash after 40 frames: "));
        return line[(line.IndexOf("State hash", StringComparison.Ordinal) + "State hash".Length)..].Trim();
    }

    [Fact]
    public void Replaying_a_recorded_session_with_the_same_time_step_reproduces_its_final_state()
    {
        var game = PackedGame.Build(Script, root: m_root);
        // A scripted session: a drag in fractional pixels, a frame where the finger vanishes, a second press.
        var session = Path.Combine(m_root, "session.jsonl");
        var lines = new List<string> { """{"frame": 5, "phase": "Began", "x": 10.5, "y": 20.25}""" };
        for (var f = 6; f <= 10; f++) lines.Add($$"""{"frame": {{f}}, "phase": "Moved", "x": {{10.5 + f / 3.0}}, "y": {{20.25 + f * 1.1}}}""");
        lines.Add("""{"frame": 12, "x": 200, "y": 100}""");
        lines.Add("""{"frame": 15, "phase": "Began", "x": 150.75, "y": 300.125}""");
        lines.Add("""{"frame": 16, "phase": "Stationary", "x": 150.75, "y": 300.125}""");
        lines.Add("""{"frame": 17, "phase": "Ended", "x": 150.75, "y": 300.125}""");
        File.WriteAllLines(session, lines);
        var recording = Path.Combine(m_root, "out", "recording.jsonl");

        var recorded = Hash(game, "--input", session, "--record", recording);
        var replayed = Hash(game, "--input", recording);
        Assert.Equal(recorded, replayed);
        // The state depends on the input: without it the run ends elsewhere.
        Assert.NotEqual(recorded, Hash(game));
        Assert.Contains("""{"frame":5,"finger":0,"phase":"Began","x":10.5,"y":20.25}""", File.ReadAllLines(recording));
    }
}
