using Engine.Core;

namespace Framework;

/// <summary>Keeps its scene object across scene changes.</summary>
public sealed class DontDestoryOnPlay : Behaviour
{
    protected override void Awake() => sceneObject.MarkSurvive();
}
