using Engine;

namespace Player;

/// <summary>Builds the first scene of the run.</summary>
static class Boot
{
    public const string BootScene = "Boot";

    public static void Start(string? sceneName)
    {
        Scenes.Register(BootScene, BuildBootScene);
        Scenes.Load(sceneName ?? BootScene);
    }

    /// <summary>The boot scene until scene files exist: a camera.</summary>
    static void BuildBootScene()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }
}
