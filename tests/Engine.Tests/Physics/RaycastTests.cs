/*
 * Checks raycasts against each collider shape, and how queries treat layers, reach, disabled
 * objects and changes made since the last step. BuildLayout puts the colliders in a row along the
 * x axis, spaced so that expected distances can be worked out by hand; the table in Cases and the
 * RaycastAll test both depend on those positions. The remaining tests build their own small
 * scenes. Queries are mostly made without running a step, so they must bring collider data up to
 * date themselves.
 */
using System.Numerics;
using PhysicsApi = Engine.Physics.Physics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class RaycastTests : PhysicsTest
{
    /// <summary>
    /// Along the x axis at y = 0: a box (layer 0) centred at x = 5, 2 wide; a sphere (layer 8) at x = 10,
    /// radius 1; a capsule (layer 9) standing at x = 15, radius 0.5; a convex octahedron (layer 0) at x = 20,
    /// reaching 1 out; an "Ignore Raycast" box at x = 25; a rigid body box at x = 30.
    /// Above, at y = 10: a box with a disabled collider at x = 5 and one on an inactive object at x = 10.
    /// </summary>
    static void BuildLayout()
    {
        StaticBlock("Box", new Vector3(5, 0, 0), new Vector3(2));
        var sphere = new SceneObject("Sphere") { layer = 8 };
        sphere.transform.position = new Vector3(10, 0, 0);
        sphere.AddComponent<SphereCollider>().radius = 1f;
        var capsule = new SceneObject("Capsule") { layer = 9 };
        capsule.transform.position = new Vector3(15, 0, 0);
        var c = capsule.AddComponent<CapsuleCollider>();
        c.radius = 0.5f;
        // The height includes both round caps, so the capsule reaches from y = -1.5 to 1.5.
        c.height = 3f;
        var hull = new SceneObject("Hull");
        hull.transform.position = new Vector3(20, 0, 0);
        // Only vertices are given, without triangles; the collider has to build the convex shape
        // from the points.
        hull.AddComponent<MeshCollider>().sharedMesh = new Mesh { vertices = [new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1)] };
        // The default mask leaves out layer 2, while AllLayers includes it.
        StaticBlock("Ignored", new Vector3(25, 0, 0), new Vector3(2)).sceneObject.layer = 2;
        var body = DynamicBox("Body", new Vector3(30, 0, 0), 2f);
        // Without this the body would drop out of the row as soon as a step ran.
        body.useGravity = false;
        StaticBlock("Disabled", new Vector3(5, 10, 0), new Vector3(2)).enabled = false;
        StaticBlock("Inactive", new Vector3(10, 10, 0), new Vector3(2)).sceneObject.SetActive(false);
    }

    /// <summary>
    /// Distances run from the origin to the near surface: the Box is 5 - 1 = 4 away, so a reach of
    /// 3.9 misses it, and Body seen from x = 22 is 30 - 1 - 22 = 7 away. The disabled and inactive
    /// cases start at y = 20 with a reach of 15, so they end at y = 5: they pass through the
    /// switched-off box at y = 10 but stop above the active shapes in the lower row. The miss at y
    /// = 5 runs between the two rows.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, string?, float> Cases => new()
    {
        // case, origin, direction, max distance, mask, expected object, expected distance
        { "nearest first", new Vector3(0, 0, 0), Vector3.UnitX, 100f, PhysicsApi.DefaultRaycastLayers, "Box", 4f },
        { "too short", new Vector3(0, 0, 0), Vector3.UnitX, 3.9f, PhysicsApi.DefaultRaycastLayers, null, 0f },
        { "mask skips layer 0", new Vector3(0, 0, 0), Vector3.UnitX, 100f, 1 << 8, "Sphere", 9f },
        { "sphere from above", new Vector3(10, 5, 0), -Vector3.UnitY, 100f, PhysicsApi.DefaultRaycastLayers, "Sphere", 4f },
        { "capsule cap from above", new Vector3(15, 5, 0), -Vector3.UnitY, 100f, PhysicsApi.DefaultRaycastLayers, "Capsule", 3.5f },
        { "capsule side", new Vector3(15, 0, -5), Vector3.UnitZ, 100f, PhysicsApi.DefaultRaycastLayers, "Capsule", 4.5f },
        { "hull tip", new Vector3(20, 5, 0), -Vector3.UnitY, 100f, PhysicsApi.DefaultRaycastLayers, "Hull", 4f },
        { "ignore raycast layer passed by", new Vector3(22, 0, 0), Vector3.UnitX, 100f, PhysicsApi.DefaultRaycastLayers, "Body", 7f },
        { "ignore raycast layer with all layers", new Vector3(22, 0, 0), Vector3.UnitX, 100f, PhysicsApi.AllLayers, "Ignored", 2f },
        { "starting inside does not hit that one", new Vector3(5, 0, 0), Vector3.UnitX, 100f, PhysicsApi.DefaultRaycastLayers, "Sphere", 4f },
        { "disabled collider", new Vector3(5, 20, 0), -Vector3.UnitY, 15f, PhysicsApi.AllLayers, null, 0f },
        { "inactive object", new Vector3(10, 20, 0), -Vector3.UnitY, 15f, PhysicsApi.AllLayers, null, 0f },
        { "miss", new Vector3(0, 5, 0), Vector3.UnitX, 100f, PhysicsApi.AllLayers, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Raycast_finds_the_nearest_collider_on_the_mask(string name, Vector3 origin, Vector3 direction, float maxDistance, int mask, string? expected, float distance)
    {
        BuildLayout();
        var found = PhysicsApi.Raycast(new Ray(origin, direction), out var hit, maxDistance, mask);
        Assert.True(found == (expected != null), name);
        // A miss has no collider, point or normal to compare.
        if (expected == null) return;
        Assert.Equal(expected, hit.collider.sceneObject.name);
        Assert.Equal(distance, hit.distance, 3);
        Assert.Equal(origin + Vector3.Normalize(direction) * distance, hit.point);
        // Each ray in the table meets its shape head on, so the normal must point straight back
        // along it, even at the hull's tip, where several faces meet.
        Assert.Equal(-Vector3.Normalize(direction), hit.normal, new VectorTolerance(1e-3f));
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_within_reach()
    {
        BuildLayout();
        // The reach of 28.5 ends just short of Body, whose near face is at 29. The box at x = 25
        // is within reach but is left out by the default mask.
        var hits = PhysicsApi.RaycastAll(new Ray(new Vector3(0, 0, 0), Vector3.UnitX), 28.5f);
        Assert.Equal(new[] { "Box", "Sphere", "Capsule", "Hull" }, hits.Select(h => h.collider.sceneObject.name));
        Assert.Equal(new[] { 4f, 9f, 14.5f, 19f }, hits.Select(h => MathF.Round(h.distance, 3)));
        // A static block has no rigid body to report.
        Assert.Null(hits[0].rigidbody);

        // More colliders lie on the ray than the array can hold. The result is then the number
        // stored, and the second slot holds the second nearest hit rather than an arbitrary one.
        var few = new RaycastHit[2];
        Assert.Equal(2, PhysicsApi.RaycastNonAlloc(new Ray(new Vector3(0, 0, 0), Vector3.UnitX), few, 100f, PhysicsApi.AllLayers));
        Assert.Equal("Sphere", few[1].collider.sceneObject.name);
    }

    [Fact]
    public void Raycasts_see_moved_resized_and_removed_colliders_before_any_step()
    {
        var block = StaticBlock("Block", new Vector3(5, 0, 0), new Vector3(2));
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);
        Assert.True(PhysicsApi.Raycast(ray, out var hit));
        Assert.Equal(4f, hit.distance, 3);

        // No step runs in this test, so each query must notice the change made just before it. The
        // near face is at 8 - 1 = 7 after the move, at 8 - 2 = 6 with size 4, and at 8 - 4 = 4
        // once the scale doubles that size.
        block.transform.position = new Vector3(8, 0, 0);
        Assert.True(PhysicsApi.Raycast(ray, out hit));
        Assert.Equal(7f, hit.distance, 3);

        block.size = new Vector3(4);
        Assert.True(PhysicsApi.Raycast(ray, out hit));
        Assert.Equal(6f, hit.distance, 3);

        block.transform.localScale = new Vector3(2);
        Assert.True(PhysicsApi.Raycast(ray, out hit));
        Assert.Equal(4f, hit.distance, 3);

        block.sceneObject.layer = 8;
        // The mask 1 holds layer 0 only, and the block has just left that layer.
        Assert.False(PhysicsApi.Raycast(ray, 100f, 1));

        EngineObject.DestroyImmediate(block.sceneObject);
        // All layers are asked for, so only the removal can explain the miss.
        Assert.False(PhysicsApi.Raycast(ray, 100f, PhysicsApi.AllLayers));
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_the_rigid_body_and_reports_it()
    {
        var rb = DynamicBox("Parent", new Vector3(0, 0, 0), 1f);
        rb.useGravity = false;
        var child = new SceneObject("Child");
        child.transform.SetParent(rb.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 3);
        var sphere = child.AddComponent<SphereCollider>();
        // The child has no body of its own; its collider attaches to the one on its parent.
        Assert.Same(rb, sphere.attachedRigidbody);

        // Only the parent is moved. After the step the sphere must be at (10, 0, 3), still 3 along
        // z from the body, and the ray from y = 5 meets its top at 0.5.
        rb.position = new Vector3(10, 0, 0);
        FixedSteps(1);
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(10, 5, 3), -Vector3.UnitY), out var hit));
        Assert.Same(sphere, hit.collider);
        Assert.Same(rb, hit.rigidbody);
        Assert.Equal(4.5f, hit.distance, 3);
    }

    [Fact]
    public void A_convex_mesh_without_a_volume_is_reported_by_name_and_skipped()
    {
        var so = new SceneObject("Flat");
        so.AddComponent<MeshCollider>().sharedMesh = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ } };
        // The query makes the engine build the shape, so the error is logged here, and the flat
        // mesh is skipped instead of being hit.
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY)));
        Assert.Contains(Errors, e => e.Contains("'Flat'") && e.Contains("MeshCollider"));

        var planar = new SceneObject("Planar");
        // Four points would be enough for a solid, but these share one plane, so counting vertices
        // isn't enough to catch this case.
        planar.AddComponent<MeshCollider>().sharedMesh = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1) } };
        // Building the shape, and with it the error, can also be set off without a query.
        PhysicsApi.SyncTransforms();
        Assert.Contains(Errors, e => e.Contains("'Planar'"));
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    public void A_capsule_lies_along_its_direction(int direction, bool hitAlongX, bool hitAlongZ)
    {
        var so = new SceneObject("Capsule");
        var capsule = so.AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 3f; // reaches 1.5 out along its axis
        capsule.direction = direction;
        // The rays come down 1.2 from the centre, beyond the radius of 0.5 but within the 1.5
        // reach of the long axis. Direction 0 is therefore hit only along x and 2 only along z,
        // while 1 stands upright and is missed by both.
        Assert.Equal(hitAlongX, global::Engine.Physics.Physics.Raycast(new Ray(new Vector3(1.2f, 5, 0), -Vector3.UnitY)));
        Assert.Equal(hitAlongZ, global::Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 5, 1.2f), -Vector3.UnitY)));
        // Only 0, 1 and 2 name an axis; the setter itself refuses other values, so the error shows
        // at the assignment.
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.direction = 3);
    }

    sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that differ slightly can count as equal here, and equal values must share a hash
        /// code, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
