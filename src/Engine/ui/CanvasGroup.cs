namespace Engine.UI;

using Engine.Core;
using Engine.Maths;

/// <summary>Fades and switches the input of a whole subtree of UI at once.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    float m_alpha = 1f;
    bool m_interactable = true;
    bool m_blocksRaycasts = true;
    bool m_ignoreParentGroups;

    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float alpha { get => m_alpha; set { value = Mathf.Clamp01(value); if (m_alpha == value) return; m_alpha = value; Changed(); } }
    /// <summary>When off, selectables below do not respond.</summary>
    public bool interactable { get => m_interactable; set { if (m_interactable == value) return; m_interactable = value; Changed(); } }
    /// <summary>When off, graphics below are not hit by raycasts.</summary>
    public bool blocksRaycasts { get => m_blocksRaycasts; set { if (m_blocksRaycasts == value) return; m_blocksRaycasts = value; Changed(); } }
    /// <summary>Stops the walk to the groups above.</summary>
    public bool ignoreParentGroups { get => m_ignoreParentGroups; set { if (m_ignoreParentGroups == value) return; m_ignoreParentGroups = value; Changed(); } }

    protected override void OnEnable() => Changed();
    protected override void OnDisable() => Changed();

    void Changed()
    {
        UIUpdate.MarkDrawOrderDirty();
        if (EngineObject.Exists(this)) Broadcast(transform, static b => b.OnCanvasGroupChanged());
    }

    /// <summary>Whether the groups from <paramref name="t"/> upwards let raycasts through.</summary>
    internal static bool AllowsRaycast(Transform t)
    {
        for (var cur = t; cur != null; cur = cur.parent)
        {
            var list = cur.sceneObject.componentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.m_blocksRaycasts) return false;
                if (g.m_ignoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>Whether the groups from <paramref name="t"/> upwards allow interaction.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var cur = t; cur != null; cur = cur.parent)
        {
            var list = cur.sceneObject.componentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.m_interactable) return false;
                if (g.m_ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
