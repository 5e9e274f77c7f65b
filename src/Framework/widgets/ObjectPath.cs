using System.Text;
using Engine.Core;

namespace Framework;

/// <summary>The path of a scene object from its root ("Window/List/Content"), for error lines that name it.</summary>
internal static class ObjectPath
{
    public static string Of(Component c) => Of(c.sceneObject);

    public static string Of(SceneObject so)
    {
        var sb = new StringBuilder(so.name);
        for (var t = so.transform.parent; t != null; t = t.parent) sb.Insert(0, '/').Insert(0, t.sceneObject.name);
        return sb.ToString();
    }
}
