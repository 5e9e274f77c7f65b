using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Hooks the content layer into the engine when the engine is loaded.</summary>
internal static class ContentSetup
{
    [ModuleInitializer]
    internal static void Install()
    {
        Instantiator.sceneCopier = SceneCopier.Copy;
        Scenes.AddSource(SceneFiles.Load);
        // Nothing runs per frame; the entry exists for the reset, which closes every bundle and forgets
        // the scene source together with the rest of the world.
        EngineLoop.AddSystem(FramePhase.Input, static () => { }, Reset, order: int.MaxValue);
    }

    static void Reset()
    {
        OpenBundles.UnloadAll();
        Resources.Reset();
        TemplateShelf.Clear();
        Scenes.AddSource(SceneFiles.Load);
    }
}
