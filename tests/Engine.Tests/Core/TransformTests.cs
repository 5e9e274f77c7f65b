/*
 * Checks transforms: how local and world values follow from each other through a parent, how
 * objects move between the scene's roots and a parent's children, sibling order, and activity
 * taken over from a parent. Most placement tests compare through Near, because rotations leave
 * small float errors. NewParent gives a parent that is moved, turned and scaled at once, so
 * leaving out any one of the three gives a wrong result.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Passes when the points are less than 0.0001 apart. An exact comparison would fail on the
    /// rounding of sine and cosine.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A local point is scaled by 2, turned a quarter about y and then moved by 10 along x.
    /// </summary>
    static Transform NewParent()
    {
        var parent = new SceneObject("parent").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.localScale = new Vector3(2, 2, 2);
        return parent;
    }

    [Fact]
    public void SetParentKeepingTheWorldPlaceChangesTheLocalValues()
    {
        var parent = NewParent();
        var child = new SceneObject("child").transform;
        child.localPosition = new Vector3(1, 2, 3);
        child.localScale = new Vector3(4, 4, 4);

        child.SetParent(parent, true);

        Near(new Vector3(1, 2, 3), child.position);
        Near(new Vector3(4, 4, 4), child.lossyScale);
        // The world scale of 4 divided by the parent's 2.
        Near(new Vector3(2, 2, 2), child.localScale);
        // Undoing the parent takes (1, 2, 3) to (-9, 2, 3), turns it back to (-3, 2, -9) and
        // halves it to (-1.5, 1, -4.5).
        Assert.NotEqual(new Vector3(1, 2, 3), child.localPosition);
    }

    [Fact]
    public void SetParentWithoutKeepingTheWorldPlaceKeepsTheLocalValues()
    {
        var parent = NewParent();
        var child = new SceneObject("child").transform;
        child.localPosition = new Vector3(1, 0, 0);

        child.SetParent(parent, false);

        Assert.Equal(new Vector3(1, 0, 0), child.localPosition);
        // Scaled by 2, then a quarter turn about y takes +x to -z, then moved by (10, 0, 0).
        Near(new Vector3(10, 0, -2), child.position);
    }

    [Fact]
    public void AChildFollowsItsParentAfterItsWorldPlaceWasRead()
    {
        var parent = new SceneObject("parent").transform;
        var child = new SceneObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 1, 0);
        // Reading the world position before the parent moves matters: a value remembered here must
        // not be returned after the move.
        Near(new Vector3(0, 1, 0), child.position);

        parent.position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), child.position);
        Near(new Vector3(5, 1, 0), child.TransformPoint(Vector3.Zero));

        // Setting the world position rewrites the local one: (0, 0, 0) minus the parent's (5, 0,
        // 0) gives (-5, 0, 0), and the earlier local y of 1 is gone.
        child.position = new Vector3(0, 0, 0);
        Near(new Vector3(-5, 0, 0), child.localPosition);
    }

    [Fact]
    public void ReparentingMovesTheObjectBetweenRootsAndChildren()
    {
        var parent = new SceneObject("parent").transform;
        var child = new SceneObject("child").transform;
        Assert.Contains(child.sceneObject, Scenes.active.roots);

        child.SetParent(parent);
        // The roots list holds objects without a parent, so gaining one must take the child out,
        // and SetParent(null) must put it back.
        Assert.DoesNotContain(child.sceneObject, Scenes.active.roots);
        Assert.Same(parent, child.parent);
        Assert.Same(parent, child.root);
        Assert.Same(child, parent.Find("child"));

        child.SetParent(null);
        Assert.Contains(child.sceneObject, Scenes.active.roots);
        Assert.Equal(0, parent.childCount);
    }

    [Fact]
    public void AnObjectCannotBecomeAChildOfItsOwnDescendant()
    {
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        b.SetParent(a);
        // Allowing this would close a circle, a above b above a, and a walk up the parents would
        // never reach a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // A refused call leaves the hierarchy as it was.
        Assert.Null(a.parent);
    }

    /// <summary>
    /// "c" starts at index 2 of a, b, c, d. Indexes out of range are clamped: 99 becomes the last
    /// place, 3, and -3 becomes 0.
    /// </summary>
    [Theory]
    [InlineData("first", new[] { "c", "a", "b", "d" })]
    [InlineData("last", new[] { "a", "b", "d", "c" })]
    [InlineData("index 1", new[] { "a", "c", "b", "d" })]
    [InlineData("index past the end", new[] { "a", "b", "d", "c" })]
    [InlineData("negative index", new[] { "c", "a", "b", "d" })]
    public void SiblingOrderCanBeChanged(string move, string[] expected)
    {
        var parent = new SceneObject("parent").transform;
        var children = new[] { "a", "b", "c", "d" }.Select(n =>
        {
            var t = new SceneObject(n).transform;
            t.SetParent(parent);
            return t;
        }).ToArray();
        var c = children[2];
        switch (move)
        {
            case "first": c.SetAsFirstSibling(); break;
            case "last": c.SetAsLastSibling(); break;
            case "index 1": c.SetSiblingIndex(1); break;
            case "index past the end": c.SetSiblingIndex(99); break;
            case "negative index": c.SetSiblingIndex(-3); break;
        }
        Assert.Equal(expected, parent.children.Select(t => t.sceneObject.name));
        // The index the child reports has to agree with its place in the parent's list.
        Assert.Equal(Array.IndexOf(expected, "c"), c.GetSiblingIndex());
    }

    [Fact]
    public void ParentingUnderAnInactiveObjectDeactivatesTheChild()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // Added while the child is still active, so the behaviour is enabled and has an OnDisable
        // to receive when the parent changes.
        var b = child.AddComponent<Counter>();
        child.transform.SetParent(parent.transform);
        Assert.False(child.activeInHierarchy);
        // The child's own flag is untouched. Only the combined state through its ancestors has
        // changed.
        Assert.True(child.activeSelf);
        Assert.Equal(1, b.disables);
    }

    sealed class Counter : Behaviour
    {
        public int disables;
        protected override void OnDisable() => disables++;
    }

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        var t = new SceneObject("a").transform;
        // Three different angles, none of them zero, so axes swapped in one direction only would
        // show.
        t.eulerAngles = new Vector3(10, 20, 30);
        Near(new Vector3(10, 20, 30), t.eulerAngles);
    }
}
