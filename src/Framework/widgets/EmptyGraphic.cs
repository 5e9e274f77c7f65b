using Engine.UI;

namespace Framework;

/// <summary>Draws nothing: with raycast target on it is an invisible area that catches pointer events.</summary>
public class EmptyGraphic : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
