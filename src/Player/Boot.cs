using Engine.Core;

namespace Player;

/// <summary>Loads the first scene of the run: the game's boot scene unless the command line names another.</summary>
static class Boot
{
    public const string BootScene = "Boot";

    public static void Start(string? sceneName)
    {
        // The boot scene names the host's components (Launch and the rest) before any of them has run.
        ComponentTypes.AddAssembly(typeof(Launch).Assembly);
        ComponentTypes.AddAssembly(typeof(Samples.PhysicsHeap).Assembly);
        Scenes.Load(sceneName ?? BootScene);
    }
}
