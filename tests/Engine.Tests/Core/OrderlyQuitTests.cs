/*
 * Runs the host loop with a fake window and checks that a close request and Application.Quit end
 * the same way: quit hook, destroy hook, then preferences on disk. The results are compared after
 * both HostLoop.Run and OrderlyQuit.Run have returned.
 */
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Core;

/// <summary>The window's close button ends the run the same way as the game's own Quit.</summary>
public sealed class OrderlyQuitTests : EngineTest
{
    readonly string m_dir = Directory.CreateTempSubdirectory("tumble-quit-").FullName;

    public override void Dispose()
    {
        Preferences.Open(null);
        base.Dispose();
        Directory.Delete(m_dir, true);
    }

    sealed class ClosingWindow(int framesBeforeClose) : IHostWindow
    {
        int m_presented;
        public bool closeRequested => m_presented >= framesBeforeClose;
        public void Present() => m_presented++;
        public void Dispose() { }
    }

    sealed class Hooks : Behaviour
    {
        /// <summary>
        /// Static so that it outlives the destroyed component, which is why the test clears it for
        /// each case.
        /// </summary>
        public static readonly List<string> calls = new();
        public override void OnApplicationQuit()
        {
            calls.Add("quit");
            Preferences.SetString("k", "saved at quit");
        }
        protected override void OnDestroy() => calls.Add("destroy");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClosingTheWindowOrQuittingRunsTheQuitHooksTheDestroyHooksAndSaves(bool byQuit)
    {
        var file = Path.Combine(m_dir, "prefs.json");
        Preferences.Open(file);
        Hooks.calls.Clear();
        new SceneObject("hooks").AddComponent<Hooks>();

        // Each case puts the other ending out of reach: int.MaxValue presents when quitting, no
        // afterFirstPresent when closing. A frames value of 0 does not stop the loop at once, as
        // it still reports 2.
        var frames = HostLoop.Run(new ClosingWindow(byQuit ? int.MaxValue : 3), new HostLoopOptions { frames = byQuit ? 0 : 100, fixedDeltaTime = 0.01f,
            afterFirstPresent = byQuit ? Application.Quit : null });
        OrderlyQuit.Run();

        Assert.Equal(byQuit ? 2 : 4, frames);
        Assert.Equal(["quit", "destroy"], Hooks.calls);
        Assert.Contains("saved at quit", File.ReadAllText(file));
    }
}
