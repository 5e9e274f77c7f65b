using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.UI;
using Framework;
using Framework.Pool;

// Pooled effects, layers, parenting, the UI test under the pointer and the 3D outline: what touch feedback and the
// match items use, open to scripts too.
public static partial class LuaHelper
{
    public static void LoadFromPool(string name, Action<SceneObject?>? complete, bool async = true) =>
        AssetPool.instance.LoadFromPool(name, complete, async);

    public static void UnloadToPool(SceneObject? go) => AssetPool.instance.UnloadToPool(go);

    /// <summary>Puts <paramref name="target"/> and everything below it on the named layer.</summary>
    public static void ChangeLayer(SceneObject? target, string layerName)
    {
        if (!EngineObject.Exists(target)) return;
        SetLayer(target!.transform, Layers.NameToLayer(layerName));
    }

    static void SetLayer(Transform t, int layer)
    {
        t.sceneObject.layer = layer;
        for (var i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>
    /// Renames <paramref name="go"/> unless <paramref name="name"/> is blank, puts it under <paramref name="parent"/>
    /// (a root when absent), zeroes its local position unless the world position stays, and always resets its local
    /// rotation and scale.
    /// </summary>
    public static void EntityIdentity(SceneObject? go, string? name, Transform? parent, bool worldPositionStays)
    {
        if (!EngineObject.Exists(go)) return;
        if (!string.IsNullOrWhiteSpace(name)) go!.name = name;
        var t = go!.transform;
        t.SetParent(EngineObject.Exists(parent) ? parent : null, worldPositionStays);
        if (!worldPositionStays) t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
    }

    /// <summary>True when a UI element lies under the pointer (the mouse, which follows the first finger).</summary>
    public static bool CheckGuiRaycastObjects() =>
        EventSystem.current is { } es && es.IsPointerOverObject(EventSystem.MousePointerId);

    public static void SetCutFontOutline(SceneObject? go, bool outline, Color color, float outlineWidth = 6f) =>
        UIEffectIns.SetCutFontOutline(go, outline, color, outlineWidth);
}
