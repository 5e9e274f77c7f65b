using System.Numerics;

namespace Engine.Physics;

using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Scene queries and settings of the rigid-body simulation. Every scene has its own world, stepped in the
/// fixed step at <see cref="Time.fixedDeltaTime"/>; queries look into the worlds of every loaded scene.
/// </summary>
public static class Physics
{
    /// <summary>Layer 2, "Ignore Raycast".</summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    public static readonly Vector3 defaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Acceleration applied to every body whose <see cref="Rigidbody.useGravity"/> is on.</summary>
    public static Vector3 gravity { get; set; } = defaultGravity;

    /// <summary>When off, the fixed step leaves the worlds alone and <see cref="Simulate"/> steps them.</summary>
    public static bool autoSimulation { get; set; } = true;

    /// <summary>Steps every world once by <paramref name="step"/> seconds.</summary>
    public static void Simulate(float step)
    {
        if (step <= 0f) throw new ArgumentOutOfRangeException(nameof(step), "A physics step must be longer than zero.");
        PhysicsSystem.Step(step);
    }

    /// <summary>Brings the worlds up to date with transforms and colliders changed since the last step.</summary>
    public static void SyncTransforms() => PhysicsSystem.Sync();

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsSystem.Raycast(ray, maxDistance, layerMask, out _);

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/> on the layers of the mask.
    /// A ray starting inside a collider does not hit it.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsSystem.Raycast(ray, maxDistance, layerMask, out hit);

    /// <summary>Every collider on the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = PhysicsSystem.RaycastAll(ray, maxDistance, layerMask);
        return hits.ToArray();
    }

    /// <summary>As <see cref="RaycastAll"/>, into a caller's array: the nearest hits that fit; returns their number.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = PhysicsSystem.RaycastAll(ray, maxDistance, layerMask);
        var n = Math.Min(hits.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = hits[i];
        return n;
    }

    internal static void ResetSettings()
    {
        gravity = defaultGravity;
        autoSimulation = true;
    }
}
