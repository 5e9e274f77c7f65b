/*
 * Runs the sample heap scene, built by PhysicsHeap.Build, as a test of the physics engine under
 * load. One test lets 120 items settle and samples their positions, one casts rays at the walls
 * before and after a screen change, and one measures the memory allocated around a step. The
 * screen size must be set before Build where walls are checked, since they follow the view.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Samples;

namespace Engine.Tests.Physics;

public class HeapTests : PhysicsTest
{
    [Fact]
    public void The_demo_heap_of_120_items_stays_inside_the_box_and_above_the_floor_as_it_settles()
    {
        Screen.SetSize(540, 960);
        var layout = PhysicsHeap.Build(120);
        Assert.Equal(120, layout.items.Count);
        var half = layout.halfSize;
        for (var step = 0; step < 1000; step++)
        {
            FixedSteps(1);
            // Positions are checked on every 50th step (49, 99 and so on up to 999), which makes
            // 20 checks over 20 simulated seconds.
            if (step % 50 != 49) continue;
            foreach (var rb in layout.items)
            {
                var p = rb.position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{rb.name} at {p}");
                // Centres stay inside the walls and above the floor's top (nothing is thinner than 0.1).
                Assert.True(MathF.Abs(p.X) < half.X && MathF.Abs(p.Z) < half.Y, $"{rb.name} left the box: {p} at step {step}");
                Assert.True(p.Y > 0.1f && p.Y < PhysicsHeap.WallHeight, $"{rb.name} at height {p.Y} at step {step}");
            }
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_demo_box_walls_follow_the_edges_of_the_view_when_the_screen_changes_shape()
    {
        Screen.SetSize(540, 960);
        // With no items in the box, the rays can meet only the walls and the floor.
        var layout = PhysicsHeap.Build(0);
        var sideways = new Ray(new Vector3(0, 1, 0), Vector3.UnitX);
        var ahead = new Ray(new Vector3(0, 1, 0), Vector3.UnitZ);
        Assert.True(global::Engine.Physics.Physics.Raycast(sideways, out var hit));
        // The view's half width is its half height times the aspect ratio, and 540 / 960 = 0.5625.
        Assert.Equal(0.5625f * PhysicsHeap.ViewSize, hit.distance, 3);
        Assert.Equal(layout.halfSize.X, hit.distance, 3);

        Screen.SetSize(960, 960);
        // The walls move during a frame, so one has to run before the new size can be seen. On a
        // square screen both rays then travel the same distance.
        Step(1);
        Assert.True(global::Engine.Physics.Physics.Raycast(sideways, out hit));
        Assert.Equal(PhysicsHeap.ViewSize, hit.distance, 3);
        Assert.True(global::Engine.Physics.Physics.Raycast(ahead, out hit));
        Assert.Equal(PhysicsHeap.ViewSize, hit.distance, 3);
        Assert.True(global::Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out hit));
        Assert.Equal("Floor", hit.collider.sceneObject.name);
    }

    [Fact]
    public void Our_side_of_a_step_allocates_nothing()
    {
        var layout = PhysicsHeap.Build(120);
        FixedSteps(300);
        // Everything awake and busy, so the whole per-body path runs: moves, turns, forces, transform writes.
        foreach (var rb in layout.items) rb.WakeUp();
        // Two steps after waking let any first-use allocation happen before the count starts.
        FixedSteps(2);
        var world = PhysicsSystem.worlds.Single();
        // The counter covers this thread only, so work on other threads can't disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            foreach (var rb in layout.items)
            {
                rb.MovePosition(rb.position);
                rb.MoveRotation(rb.rotation);
                rb.AddForce(Vector3.UnitY);
            }
            PhysicsSystem.Sync();
            world.BeforeStep(Dt);
            world.AfterStep();
        }
        // The solver's own step is left out: it allocates now and then as contacts come and go.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
