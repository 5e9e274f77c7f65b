using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

using Engine.Core;
using Engine.Rendering;

/// <summary>
/// The worlds of the loaded scenes, the colliders waiting to be attached, the fixed-step hook and the
/// ray queries. Attaching is deferred to the next step or query, so a collider and a rigid body added in
/// either order, or a collider resized right after it was added, cost one shape build.
/// </summary>
internal static class PhysicsSystem
{
    static readonly List<PhysicsWorld> g_worlds = new();
    static readonly List<Collider> g_pending = new();
    static readonly List<RaycastHit> g_hits = new();
    static readonly Comparison<RaycastHit> g_byDistance = static (a, b) => a.distance.CompareTo(b.distance);
    static readonly DynamicTree.RayCastFilterPre g_acceptProxy = AcceptProxy;
    static readonly DynamicTree.RayCastFilterPost g_acceptHit = AcceptHit;
    static readonly DynamicTree.RayCastFilterPost g_collectHit = CollectHit;
    static PhysicsWorld? g_queryWorld;
    static int g_queryMask;
    static Vector3 g_queryOrigin, g_queryDirection;

    internal static IReadOnlyList<PhysicsWorld> worlds => g_worlds;

    internal static void FixedStep()
    {
        if (Physics.autoSimulation && g_worlds.Count > 0) Step(Time.fixedDeltaTime);
    }

    /// <summary>The world of a scene, made on first use.</summary>
    internal static PhysicsWorld WorldOf(Scene scene)
    {
        for (var i = 0; i < g_worlds.Count; i++)
            if (g_worlds[i].scene == scene) return g_worlds[i];
        var w = new PhysicsWorld(scene);
        g_worlds.Add(w);
        return w;
    }

    internal static void QueueAttach(Collider c)
    {
        if (c.pendingAttach) return;
        c.pendingAttach = true;
        g_pending.Add(c);
    }

    internal static void Step(float dt)
    {
        Sync();
        for (var i = 0; i < g_worlds.Count; i++) g_worlds[i].Step(dt);
    }

    /// <summary>Attaches waiting colliders, moves bodies whose object changed scene, pulls moved transforms.</summary>
    internal static void Sync()
    {
        if (g_pending.Count > 0) AttachPending();
        for (var i = 0; i < g_worlds.Count; i++) g_worlds[i].SyncFromTransforms();
        DropUnloadedWorlds();
    }

    static void AttachPending()
    {
        // Attaching can queue more (a static body giving way to a rigid body), so walk by index.
        for (var i = 0; i < g_pending.Count; i++)
        {
            var c = g_pending[i];
            c.pendingAttach = false;
            if (!c.isLive) continue;
            try { c.AttachToBody(); }
            catch (Exception e) { Log.Exception(e); }
        }
        g_pending.Clear();
    }

    static void DropUnloadedWorlds()
    {
        for (var i = g_worlds.Count - 1; i >= 0; i--)
        {
            var w = g_worlds[i];
            if (w.scene == Scenes.active || w.scene == Scenes.survivors || w.bodyCount > 0) continue;
            w.Dispose();
            g_worlds.RemoveAt(i);
        }
    }

    // ---- queries ----

    internal static bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        Sync();
        hit = default;
        var found = false;
        var best = maxDistance;
        g_queryMask = layerMask;
        foreach (var w in g_worlds)
        {
            g_queryWorld = w;
            if (!w.world.DynamicTree.RayCast(ray.origin, ray.direction, best, g_acceptProxy, g_acceptHit, out var proxy, out var normal, out var lambda))
                continue;
            found = true;
            best = lambda;
            hit = new RaycastHit { point = ray.GetPoint(lambda), normal = normal, distance = lambda, collider = w.ColliderOf((Shape)proxy!)! };
        }
        g_queryWorld = null;
        return found;
    }

    /// <summary>Every hit, nearest first, in a list reused by the next query.</summary>
    internal static List<RaycastHit> RaycastAll(Ray ray, float maxDistance, int layerMask)
    {
        Sync();
        g_hits.Clear();
        g_queryMask = layerMask;
        g_queryOrigin = ray.origin;
        g_queryDirection = ray.direction;
        foreach (var w in g_worlds)
        {
            g_queryWorld = w;
            w.world.DynamicTree.RayCast(ray.origin, ray.direction, maxDistance, g_acceptProxy, g_collectHit, out _, out _, out _);
        }
        g_queryWorld = null;
        g_hits.Sort(g_byDistance);
        return g_hits;
    }

    static bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        var c = proxy is Shape s ? g_queryWorld!.ColliderOf(s) : null;
        return c != null && (g_queryMask & (1 << c.sceneObject.layer)) != 0;
    }

    // A ray that starts inside a collider reports lambda 0 and no normal: it does not count as a hit.
    static bool AcceptHit(DynamicTree.RayCastResult r) => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;

    static bool CollectHit(DynamicTree.RayCastResult r)
    {
        if (AcceptHit(r))
        {
            var lambda = r.Lambda;
            g_hits.Add(new RaycastHit
            {
                point = g_queryOrigin + g_queryDirection * lambda,
                normal = r.Normal,
                distance = lambda,
                collider = g_queryWorld!.ColliderOf((Shape)r.Entity!)!,
            });
        }
        return false; // keep the tree walking to the other candidates
    }

    internal static void Reset()
    {
        foreach (var w in g_worlds) w.Dispose();
        g_worlds.Clear();
        foreach (var c in g_pending) c.pendingAttach = false;
        g_pending.Clear();
        g_hits.Clear();
        Physics.ResetSettings();
    }
}
