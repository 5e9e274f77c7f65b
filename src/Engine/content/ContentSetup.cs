using System.Runtime.CompilerServices;

namespace Engine.Content;

using Engine.Core;

/// <summary>Hooks the content layer into the engine when the engine is loaded.</summary>
internal static class ContentSetup
{
    [ModuleInitializer]
    internal static void Install()
    {
        Instantiator.sceneCopier = SceneCopier.Copy;
        Scenes.AddSource(SceneFiles.Load);
        // Each frame hands the previous frame's bundle work to the pool; the reset closes every bundle and
        // puts the scene source back after the world forgot it.
        EngineLoop.AddSystem(FramePhase.Input, PendingWork.StartAll, Reset, order: int.MaxValue);
    }

    static void Reset()
    {
        PendingWork.StartAll();
        OpenBundles.UnloadAll();
        Resources.Reset();
        TemplateShelf.Clear();
        Scenes.AddSource(SceneFiles.Load);
    }
}
