namespace Engine.Content;

using Engine.Core;

/// <summary>Hooks the content layer into the engine; installed with the frame systems when the engine loads.</summary>
internal static class ContentSetup
{
    internal static void Install()
    {
        Instantiator.sceneCopier = SceneCopier.Copy;
        Scenes.AddSource(SceneFiles.Load);
    }

    /// <summary>Closes every bundle and puts the scene source back after the world forgot it.</summary>
    internal static void Reset()
    {
        PendingWork.StartAll();
        OpenBundles.UnloadAll();
        Resources.Reset();
        TemplateShelf.Clear();
        Scenes.AddSource(SceneFiles.Load);
    }
}
