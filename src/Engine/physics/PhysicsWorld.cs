using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

using Engine.Core;

/// <summary>The simulation of one scene: a Jitter world and the bodies our components keep in it.</summary>
internal sealed class PhysicsWorld : IDisposable
{
    public readonly Scene scene;
    public readonly World world;
    readonly List<PhysicsBody> m_bodies = new();
    readonly List<PhysicsBody> m_leaving = new();
    readonly Dictionary<Shape, Collider> m_colliderOfShape = new(ReferenceEqualityComparer.Instance);

    public PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        // Gravity is applied per body by Rigidbody, so the solver's own stays off.
        world = new World { Gravity = default };
    }

    public int bodyCount => m_bodies.Count;

    internal void Add(PhysicsBody b)
    {
        b.worldIndex = m_bodies.Count;
        m_bodies.Add(b);
    }

    internal void Remove(PhysicsBody b)
    {
        var i = b.worldIndex;
        if (i < 0 || i >= m_bodies.Count || m_bodies[i] != b) return;
        // Swap-remove keeps removal O(1); the step order of bodies does not matter.
        var last = m_bodies[^1];
        m_bodies[i] = last;
        last.worldIndex = i;
        m_bodies.RemoveAt(m_bodies.Count - 1);
        b.worldIndex = -1;
    }

    internal void MapShape(Shape s, Collider c) => m_colliderOfShape[s] = c;
    internal void UnmapShape(Shape s) => m_colliderOfShape.Remove(s);
    internal Collider? ColliderOf(Shape s) => m_colliderOfShape.TryGetValue(s, out var c) ? c : null;

    internal void SyncFromTransforms()
    {
        for (var i = 0; i < m_bodies.Count; i++)
        {
            var b = m_bodies[i];
            if (b.transform.sceneObject.scene != scene) { m_leaving.Add(b); continue; }
            b.SyncFromTransform();
        }
        if (m_leaving.Count == 0) return;
        foreach (var b in m_leaving) b.MoveTo(PhysicsSystem.WorldOf(b.transform.sceneObject.scene));
        m_leaving.Clear();
    }

    internal void Step(float dt)
    {
        // The regular solver's contact order follows hashes seeded per process; a repeatable run sorts it.
        var mode = Application.repeatable ? SolveMode.Deterministic : SolveMode.Regular;
        if (world.SolveMode != mode) world.SolveMode = mode;
        BeforeStep(dt);
        world.Step(dt, false);
        AfterStep();
    }

    /// <summary>Queued forces, moves and turns go into the bodies.</summary>
    internal void BeforeStep(float dt)
    {
        for (var i = 0; i < m_bodies.Count; i++) m_bodies[i].BeforeStep(dt);
    }

    /// <summary>Moves end and awake bodies write their poses to their transforms.</summary>
    internal void AfterStep()
    {
        for (var i = 0; i < m_bodies.Count; i++) m_bodies[i].AfterStep();
    }

    public void Dispose()
    {
        foreach (var b in m_bodies.ToArray()) b.Detach();
        m_bodies.Clear();
        m_colliderOfShape.Clear();
        world.Dispose();
    }
}
