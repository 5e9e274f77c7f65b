/*
 * Keeps local position, rotation and scale as the stored state and derives world values from them
 * through the parent chain. The local setters end in Changed, which marks this transform and its
 * whole subtree dirty; the world matrix is rebuilt only when next read, refreshing stale ancestors
 * on the way. Reparenting keeps m_parent in step with the parent's m_children, or with the scene's
 * root list when there is no parent. Subclasses react through virtual hooks that run after the
 * state has changed.
 */
using System.Numerics;

namespace Engine.Core;

using Engine.Maths;

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy.
/// Matrices follow System.Numerics (row vectors): world = local × parent's world.
/// </summary>
public class Transform : Component
{
    Vector3 m_localPosition;
    Quaternion m_localRotation = Quaternion.Identity;
    Vector3 m_localScale = Vector3.One;
    Transform? m_parent;
    readonly List<Transform> m_children = new();
    Matrix4x4 m_world = Matrix4x4.Identity;
    bool m_worldDirty = true;

    /// <summary>Set whenever this transform or an ancestor changes; users clear it.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Counts changes of this transform or its ancestors.</summary>
    public int changeVersion { get; private set; }

    public Transform? parent { get => m_parent; set => SetParent(value, true); }
    public IReadOnlyList<Transform> children => m_children;
    public int childCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];

    public Transform root
    {
        get { var t = this; while (t.m_parent != null) t = t.m_parent; return t; }
    }

    // ---- local values ----

    public Vector3 localPosition { get => m_localPosition; set { m_localPosition = value; Changed(); } }
    /// <summary>
    /// Normalizing on each write keeps repeated Rotate calls from drifting away from unit length.
    /// </summary>
    public Quaternion localRotation { get => m_localRotation; set { m_localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 localScale { get => m_localScale; set { m_localScale = value; Changed(); } }
    public Vector3 localEulerAngles { get => Mathf.ToEuler(m_localRotation); set => localRotation = Mathf.Euler(value); }

    // ---- world values ----

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (m_worldDirty)
            {
                // Row vectors apply the leftmost factor first: scale, rotate, translate, then the
                // parent. A local position of (1,0,0) under an unrotated root at (10,0,0) with
                // scale 2 ends up at 1 × 2 + 10 = 12 on X.
                var local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
                m_world = m_parent == null ? local : local * m_parent.localToWorldMatrix;
                m_worldDirty = false;
            }
            return m_world;
        }
    }

    /// <summary>
    /// A matrix without an inverse, as when one scale axis is 0, gives the identity, so
    /// InverseTransformPoint then returns its argument unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => m_parent == null ? m_localPosition : Vector3.Transform(m_localPosition, m_parent.localToWorldMatrix);
        set => localPosition = m_parent == null ? value : Vector3.Transform(value, m_parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // Quaternion products apply the right factor first, so the local turn comes before the
        // parent's. The setter cancels the parent's turn from the left for the same reason.
        get => m_parent == null ? m_localRotation : Quaternion.Normalize(m_parent.rotation * m_localRotation);
        set => localRotation = m_parent == null ? value : Quaternion.Inverse(m_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => Mathf.ToEuler(rotation); set => rotation = Mathf.Euler(value); }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 lossyScale => m_parent == null ? m_localScale : m_parent.lossyScale * m_localScale;

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    /// <summary>The look direction: -Z, as in a right-handed, y-up world.</summary>
    public Vector3 forward => Vector3.Transform(-Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Only rotation applies here, so length is kept; TransformPoint also scales and translates,
    /// while TransformVector scales but does not translate.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }
    public void Translate(Vector3 delta) => localPosition = m_localPosition + Vector3.Transform(delta, m_localRotation);
    public void Rotate(Vector3 eulerDegrees) => localRotation = m_localRotation * Mathf.Euler(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        // The view matrix turns dir onto -Z, so its inverse is the rotation that points -Z, the
        // axis forward uses, along dir.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, worldUp);
        Matrix4x4.Invert(view, out var world);
        rotation = Quaternion.CreateFromRotationMatrix(world);
    }

    // ---- hierarchy ----

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == m_parent) return;
        // A cycle would make root and the matrix recursion run without end. Both checks come
        // before any change, so a refused parent leaves the hierarchy as it was.
        if (newParent != null && (newParent == this || newParent.IsChildOf(this)))
            throw new InvalidOperationException($"{name} cannot become a child of its own descendant {newParent.name}.");
        if (newParent != null && newParent.IsDestroyed) throw new InvalidOperationException("The new parent is destroyed.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values are computed through m_parent, so they must be read before it is replaced.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var so = sceneObject;
        if (m_parent != null) m_parent.m_children.Remove(this);
        else so.scene.RemoveRoot(so);
        m_parent = newParent;
        if (newParent != null)
        {
            newParent.m_children.Add(this);
            if (so.scene != newParent.sceneObject.scene) so.MoveToScene(newParent.sceneObject.scene);
        }
        else so.scene.AddRoot(so);

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            m_localPosition = newParent == null ? wp : Vector3.Transform(wp, newParent.worldToLocalMatrix);
            m_localRotation = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            // World scale 2 under a parent scaled by 4 becomes local 0.5. The fields are written
            // directly, so the subtree is marked once, by Changed.
            m_localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Changed();
        // Must follow the relinking; a root counts as being under an active parent.
        so.UpdateActiveInHierarchy(newParent == null || newParent.sceneObject.activeInHierarchy);
        OnParentChanged(worldPositionStays);
    }

    /// <summary>
    /// A parent scale of 0 cannot be divided out, so the world value becomes the local one.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Runs after the parent changed (layout and canvas lookups hook in here).</summary>
    protected virtual void OnParentChanged(bool worldPositionStays) { }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => m_parent?.m_children.IndexOf(this) ?? sceneObject.scene.RootIndex(sceneObject);

    public void SetSiblingIndex(int index)
    {
        var list = m_parent?.m_children;
        if (list == null) { sceneObject.scene.SetRootIndex(sceneObject, index); return; }
        list.Remove(this);
        // Clamped against the list after removal: in a, b, c, moving a to 2 gives b, c, a, and
        // int.MaxValue means last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Runs after this transform's place among its siblings changed.</summary>
    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>Finds a descendant by a path of child names ("Panel/Title").</summary>
    public Transform? Find(string path)
    {
        // Empty parts are dropped, so an empty path returns this transform. At each level the
        // first child with the name is followed, and a later namesake is not tried if the rest of
        // the path fails.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.m_children) if (c.sceneObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        // SetParent takes each child out of m_children, so the loop needs a copy.
        foreach (var c in m_children.ToArray()) c.SetParent(null, true);
    }

    internal void RemoveChild(Transform child) => m_children.Remove(child);

    // ---- change propagation ----

    void Changed()
    {
        // Descendants are only marked; OnTransformChanged runs just on the transform that was
        // written.
        MarkWorldDirty();
        OnTransformChanged();
    }

    void MarkWorldDirty()
    {
        m_worldDirty = true;
        hasChanged = true;
        changeVersion++;
        // Descends even into parts that are already dirty, because hasChanged and changeVersion
        // must record each change on each descendant.
        for (var i = 0; i < m_children.Count; i++) m_children[i].MarkWorldDirty();
    }

    /// <summary>Runs after a local value of this transform changed.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Takes the place, values and children of the transform it replaces (a RectTransform added later).</summary>
    internal virtual void TakeOver(Transform old)
    {
        m_localPosition = old.m_localPosition;
        m_localRotation = old.m_localRotation;
        m_localScale = old.m_localScale;
        m_parent = old.m_parent;
        // Takes the old transform's own slot, so sibling order is kept; old must still be in its
        // parent's list.
        if (m_parent != null) m_parent.m_children[m_parent.m_children.IndexOf(old)] = this;
        // Relinks directly instead of through SetParent, so the children keep their local values
        // and their OnParentChanged does not run.
        foreach (var c in old.m_children) { c.m_parent = this; m_children.Add(c); }
        old.m_children.Clear();
        old.m_parent = null;
        MarkWorldDirty();
    }

    internal void MarkReplaced() => DestroyFromObject();
}
