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

    /// <summary>The boot scene until scene files exist: the boot component with its launch configuration, and a camera.</summary>
    static void BuildBootScene()
    {
        var boot = new SceneObject("Launch");
        // The configuration is in place before the boot component wakes, as a loaded scene would have it.
        boot.SetActive(false);
        var launch = boot.AddComponent<Launch>();
        launch.data.productName = Application.productName;
        launch.data.logLevel = Framework.Debugger.LogLevel.Log;
        boot.SetActive(true);

        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }
}
