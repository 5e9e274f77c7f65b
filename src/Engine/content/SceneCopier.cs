namespace Engine.Content;

using Engine.Core;

/// <summary>
/// The deep copy behind <see cref="EngineObject.Instantiate{T}"/>: every object and component of the
/// hierarchy is copied with its stored members; references into the hierarchy point at the copies, other
/// references are shared. The copy is built dormant and wakes up once complete; its root is "NAME(Clone)".
/// </summary>
internal static class SceneCopier
{
    public static SceneObject Copy(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var remap = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var holder = new SceneObject("(copying)");
        holder.SetActive(false);
        try
        {
            var root = CreateObjects(original, holder.transform, remap);
            foreach (var (from, to) in remap)
                if (from is Component c) CopyMembers(c, (Component)to, remap);
            root.name = original.name + "(Clone)";
            // Without a parent the copy keeps the original's place in the world; with one, its local values
            // (or, when asked, its world position and rotation).
            var t = root.transform;
            if (parent == null)
            {
                t.SetParent(null, false);
                t.SetPositionAndRotation(original.transform.position, original.transform.rotation);
            }
            else
            {
                t.SetParent(parent, false);
                if (worldPositionStays) t.SetPositionAndRotation(original.transform.position, original.transform.rotation);
            }
            return root;
        }
        finally { EngineObject.DestroyImmediate(holder); }
    }

    static SceneObject CreateObjects(SceneObject from, Transform parent, Dictionary<EngineObject, EngineObject> remap)
    {
        var to = new SceneObject(from.name);
        to.transform.SetParent(parent, false);
        to.tag = from.tag;
        to.layer = from.layer;
        to.SetActive(from.activeSelf);
        var ft = from.transform;
        if (ft.GetType() != typeof(Transform)) to.AddComponent(ft.GetType());
        remap[from] = to;
        remap[ft] = to.transform;
        foreach (var c in from.componentList)
        {
            if (c.IsDestroyed || c is Transform) continue;
            remap[c] = to.AddComponent(c.GetType());
        }
        foreach (var child in ft.children) CreateObjects(child.sceneObject, to.transform, remap);
        return to;
    }

    static void CopyMembers(Component from, Component to, IReadOnlyDictionary<EngineObject, EngineObject> remap)
    {
        if (from is Transform ft)
        {
            var tt = (Transform)to;
            tt.localPosition = ft.localPosition;
            tt.localRotation = ft.localRotation;
            tt.localScale = ft.localScale;
        }
        foreach (var m in MemberMap.ForObject(from.GetType()).members) ValueCodec.CopyMember(m, from, to, remap);
    }

}
