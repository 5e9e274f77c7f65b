/*
 * Checks how a Rigidbody moves under gravity, forces, drag, constraints, kinematic moves and
 * direct writes to its pose. A test builds bodies with the inherited helpers, sets flags or
 * requests a move, advances the world with FixedSteps, then compares position, velocity or
 * transform with values worked out by hand. Fifty fixed steps are one second, so a step lasts 0.02
 * s, and the numeric ranges rest on that. Order matters throughout: forces, MovePosition and
 * transform writes take effect in a later step, whereas setting the body's position shows at once.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class RigidbodyTests : PhysicsTest
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Falls_only_with_gravity_on_and_not_kinematic(bool useGravity, bool kinematic)
    {
        var rb = DynamicBox("Box", new Vector3(0, 10, 0));
        rb.useGravity = useGravity;
        rb.isKinematic = kinematic;
        FixedSteps(50); // one second

        var falls = useGravity && !kinematic;
        var y = rb.transform.position.Y;
        // One second of free fall covers 0.5 * 9.81 = 4.905, so y should be near 5.1. The 0.3
        // either way absorbs the error of stepping: adding gravity to the speed before each move
        // would give 5.00 instead of 4.905.
        if (falls) Assert.InRange(y, 10f - 0.5f * 9.81f - 0.3f, 10f - 0.5f * 9.81f + 0.3f);
        else Assert.Equal(10f, y, 5);
        Assert.Equal(rb.position, rb.transform.position);
    }

    [Fact]
    public void Gravity_switched_off_mid_fall_keeps_the_speed_and_switched_on_again_accelerates()
    {
        var rb = DynamicBox("Box", new Vector3(0, 50, 0));
        FixedSteps(25);
        rb.useGravity = false;
        // Half a second of falling gives about -4.9, which clears the -4 limit. This value is the
        // baseline for both later checks: unchanged while gravity is off, then faster by about
        // another 4.9 once it is back on.
        var v = rb.velocity;
        Assert.True(v.Y < -4f, $"falling at {v}");
        FixedSteps(25);
        Assert.Equal(v.Y, rb.velocity.Y, 2);

        rb.useGravity = true;
        FixedSteps(25);
        Assert.True(rb.velocity.Y < v.Y - 4f);
    }

    [Fact]
    public void Kinematic_body_is_not_pushed_and_a_dynamic_one_rests_on_it_until_it_turns_dynamic()
    {
        var platform = DynamicBox("Platform", new Vector3(0, 2, 0), 2f);
        platform.isKinematic = true;
        var rider = DynamicBox("Rider", new Vector3(0, 4, 0));
        FixedSteps(100);
        Assert.Equal(new Vector3(0, 2, 0), platform.position);
        // The platform is 2 high and centred at 2, so its top is at 3; the rider's half height of
        // 0.5 puts its centre at 3.5.
        Assert.InRange(rider.position.Y, 3.4f, 3.6f);

        platform.isKinematic = false;
        FixedSteps(100);
        // Two seconds of free fall cover about 19.6, which takes both bodies well below -10. The
        // rider has to follow although it had been resting, so losing its support must set it
        // moving again.
        Assert.True(platform.position.Y < -10f);
        Assert.True(rider.position.Y < -10f);
    }

    [Fact]
    public void Global_gravity_applies_to_every_body()
    {
        // Inside this namespace the bare name Physics means Engine.Tests.Physics, so the class
        // needs its full name. The new vector replaces the downward pull rather than adding to it,
        // which is why Y must stay at 0 below.
        global::Engine.Physics.Physics.gravity = new Vector3(0, 0, 9.81f);
        var rb = DynamicBox("Box", Vector3.Zero);
        FixedSteps(50);
        Assert.InRange(rb.position.Z, 4.5f, 5.3f);
        Assert.Equal(0f, rb.position.Y, 4);
    }

    [Fact]
    public void Rotation_freeze_holds_the_orientation_exactly_on_a_slope_and_clearing_it_lets_the_body_tumble()
    {
        // 0.8 radians is about 46 degrees, steep enough for the box to slide instead of resting.
        StaticBlock("Slope", new Vector3(0, 0, 0), new Vector3(20, 1, 20), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f));
        var rb = DynamicBox("Box", new Vector3(0, 3, 0));
        // The start is tilted so that a freeze which snapped the body to the identity rotation
        // would fail too.
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        rb.rotation = start;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        // The comparison runs after each step and without tolerance: contact with the slope must
        // not turn the body even briefly, and drift that is corrected later would still fail.
        for (var i = 0; i < 500; i++)
        {
            FixedSteps(1);
            Assert.Equal(start, rb.rotation);
            Assert.Equal(Vector3.Zero, rb.angularVelocity);
        }
        Assert.True(rb.position.Y < 0f, "the box slid down the slope");

        rb.constraints = RigidbodyConstraints.None;
        // By now the box has slid away, so it is put back above the slope to land on it once more,
        // this time free to turn.
        rb.position = new Vector3(0, 3, 0);
        FixedSteps(100);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // below 0.999 means a turn of more than about 5 degrees.
        Assert.True(Quaternion.Dot(start, rb.rotation) < 0.999f, $"still at {rb.rotation}");
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0)]
    [InlineData(RigidbodyConstraints.FreezePositionY, 1)]
    [InlineData(RigidbodyConstraints.FreezePositionZ, 2)]
    public void Position_freeze_stops_motion_along_that_axis_only(RigidbodyConstraints freeze, int axis)
    {
        var rb = DynamicBox("Box", Vector3.Zero);
        rb.constraints = freeze;
        // Gravity stays on, so the free Y axis must not happen to return to 0: after 20 steps, or
        // 0.4 s, it is near 3 * 0.4 - 0.5 * 9.81 * 0.16 = 0.42. The frozen axis is compared with
        // exactly 0, with no tolerance.
        rb.velocity = new Vector3(3, 3, 3);
        FixedSteps(20);
        for (var a = 0; a < 3; a++)
        {
            if (a == axis) Assert.Equal(0f, rb.position[a]);
            else Assert.NotEqual(0f, rb.position[a]);
        }
    }

    [Fact]
    public void Setting_position_teleports_at_once_while_MovePosition_travels_during_the_next_step()
    {
        var teleported = DynamicBox("Teleported", new Vector3(0, 0, 0));
        var moved = DynamicBox("Moved", new Vector3(0, 0, 10));
        // Without gravity, the requested moves are the sole cause of motion, and the 10 units
        // between the bodies in Z keep them from touching.
        teleported.useGravity = moved.useGravity = false;

        teleported.position = new Vector3(5, 0, 0);
        moved.MovePosition(new Vector3(5, 0, 10));
        // No step has run yet: the teleport already shows in both the body and its transform,
        // while the MovePosition target is still pending.
        Assert.Equal(new Vector3(5, 0, 0), teleported.position);
        Assert.Equal(new Vector3(5, 0, 0), teleported.transform.position);
        Assert.Equal(new Vector3(0, 0, 10), moved.position);

        FixedSteps(1);
        Assert.Equal(5f, moved.position.X, 3);
        Assert.Equal(moved.position, moved.transform.position);
        // The move does not leave the body drifting on.
        Assert.Equal(Vector3.Zero, moved.velocity);
        // Further steps show that the move was used up by one step and is not applied again.
        FixedSteps(10);
        Assert.Equal(5f, moved.position.X, 3);
        Assert.Equal(new Vector3(5, 0, 0), teleported.position);
    }

    [Fact]
    public void A_kinematic_MovePosition_pushes_a_body_in_its_way_and_a_teleport_does_not()
    {
        var pusher = DynamicBox("Pusher", new Vector3(0, 0, 0));
        pusher.isKinematic = true;
        var hitByMove = DynamicBox("HitByMove", new Vector3(1.5f, 0, 0));
        var jumper = DynamicBox("Jumper", new Vector3(0, 0, 10));
        jumper.isKinematic = true;
        var jumpedOver = DynamicBox("JumpedOver", new Vector3(3f, 0, 10));
        hitByMove.useGravity = jumpedOver.useGravity = false;

        for (var i = 1; i <= 10; i++)
        {
            // The boxes are 1 wide, so the gap between their faces is 1.5 - 1 = 0.5. At 0.1 a step
            // the pusher closes it in five steps and spends the other five pushing, ending at x =
            // 1.
            pusher.MovePosition(new Vector3(0.1f * i, 0, 0));
            FixedSteps(1);
        }
        // The jump from 0 to 6 passes over the body at 3 and ends clear of it, so a response could
        // come only from sweeping the path between.
        jumper.position = new Vector3(6f, 0, 10);
        FixedSteps(5);

        Assert.True(hitByMove.velocity.X > 1f || hitByMove.position.X > 1.6f, $"{hitByMove.position} {hitByMove.velocity}");
        Assert.Equal(3f, jumpedOver.position.X, 3);
        Assert.Equal(Vector3.Zero, jumpedOver.velocity);
    }

    [Fact]
    public void Position_then_MovePosition_to_itself_jumps_there_and_stays()
    {
        var rb = DynamicBox("Item", new Vector3(0, 1, 0));
        rb.useGravity = false;
        rb.position = new Vector3(2, 1, 3);
        // The position read here is already the teleported one, so the target equals the current
        // pose. The request must neither cancel the jump nor start a journey from the old place.
        rb.MovePosition(rb.position);
        FixedSteps(3);
        Assert.Equal(new Vector3(2, 1, 3), rb.position);
    }

    [Fact]
    public void A_script_moving_the_transform_moves_the_body_and_the_body_moves_the_transform()
    {
        var rb = DynamicBox("Box", new Vector3(0, 10, 0));
        FixedSteps(10);
        Assert.True(rb.transform.position.Y < 10f);

        rb.transform.position = new Vector3(7, 20, 0);
        FixedSteps(1);
        Assert.Equal(7f, rb.position.X);
        // The body was already falling when it was moved, so Y is a range: one step at about 2
        // units per second loses only some 0.04. X has no motion of its own and must match
        // exactly.
        Assert.InRange(rb.position.Y, 19f, 20f);
        Assert.Equal(rb.position, rb.transform.position);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.2f)]          // 10 N on 1 kg over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]
    [InlineData(ForceMode.Impulse, 1f, 1f)]
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    public void AddForce_changes_the_velocity_at_the_next_step_by_mode(ForceMode mode, float amount, float expectedSpeed)
    {
        var rb = DynamicBox("Box", Vector3.Zero);
        rb.useGravity = false;
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // The force is only queued here; the speed changes when the next step consumes it.
        Assert.Equal(0f, rb.velocity.X);
        FixedSteps(1);
        Assert.Equal(expectedSpeed, rb.velocity.X, 3);
        // A second step tells a one-off push from a lasting one: a Force kept on would reach 0.4
        // instead of 0.2.
        FixedSteps(1);
        Assert.Equal(expectedSpeed, rb.velocity.X, 3);
    }

    [Fact]
    public void A_resting_body_falls_asleep_and_wakes_when_pushed()
    {
        Floor();
        // The centre starts at the resting height of 0.5, so the box has almost nothing to settle
        // before it can sleep.
        var rb = DynamicBox("Box", new Vector3(0, 0.5f, 0));
        FixedSteps(150);
        Assert.True(rb.IsSleeping());
        var version = rb.transform.changeVersion;
        FixedSteps(5);
        Assert.Equal(version, rb.transform.changeVersion); // a sleeping body leaves its transform alone

        rb.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        FixedSteps(2);
        Assert.False(rb.IsSleeping());
        Assert.True(rb.position.Z > 0.05f);
    }

    [Fact]
    public void Drag_slows_a_body_down_per_second()
    {
        var slowed = DynamicBox("Slowed", Vector3.Zero);
        var free = DynamicBox("Free", new Vector3(0, 0, 10));
        slowed.useGravity = free.useGravity = false;
        slowed.drag = 1f;
        slowed.velocity = free.velocity = new Vector3(4, 0, 0);
        FixedSteps(50);
        // Damping of 1 per second applied in 50 steps leaves 4 * 0.98^50 = 1.46 or 4 / 1.02^50 =
        // 1.49, depending on the formula; the range admits both.
        Assert.InRange(slowed.velocity.X, 1.3f, 1.6f); // about 4 / e
        Assert.Equal(4f, free.velocity.X, 3);
    }

    [Fact]
    public void A_rigid_body_added_after_its_collider_takes_the_collider_and_removing_it_leaves_a_static_collider()
    {
        Floor();
        var so = new SceneObject("Box");
        so.transform.position = new Vector3(0, 5, 0);
        var box = so.AddComponent<BoxCollider>();
        Assert.Null(box.attachedRigidbody);
        var rb = so.AddComponent<Rigidbody>();
        Assert.Same(rb, box.attachedRigidbody);
        FixedSteps(100);
        Assert.InRange(so.transform.position.Y, 0.45f, 0.55f);

        // Without its body the collider must stay in the world where it came to rest, with its top
        // at 1, so the falling box stops with its centre at 1.5.
        EngineObject.DestroyImmediate(rb);
        var falling = DynamicBox("Falling", new Vector3(0, 5, 0));
        FixedSteps(100);
        Assert.InRange(falling.position.Y, 1.45f, 1.55f); // landed on the now static box
    }

    [Fact]
    public void A_body_lifted_with_gravity_off_hangs_still_and_drops_when_it_is_back_on()
    {
        Floor();
        var rb = DynamicBox("Item", new Vector3(0, 0.5f, 0));
        FixedSteps(20);
        rb.useGravity = false;
        rb.position = new Vector3(0, 3, 0);
        FixedSteps(100);
        // Two seconds pass, so a small speed left over from resting on the floor would show as
        // drift.
        Assert.Equal(3f, rb.position.Y, 4);

        rb.useGravity = true;
        FixedSteps(100);
        Assert.InRange(rb.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Made_kinematic_put_back_by_its_transform_and_made_dynamic_again_it_restarts_from_rest()
    {
        var rb = DynamicBox("Item", new Vector3(0, 0, 0));
        FixedSteps(50);
        Assert.True(rb.velocity.Y < -5f);

        rb.isKinematic = true;
        rb.transform.localPosition = new Vector3(0, 2, 0);
        Step(1, 0.001f); // a frame without a fixed step: the put-back waits for the end of the frame
        rb.isKinematic = false;
        FixedSteps(1);
        Assert.InRange(rb.position.Y, 2f - 0.01f, 2f);
        // One step of gravity adds at most 9.81 * 0.02 = 0.196. The speed of nearly 10 from before
        // the body turned kinematic would fall far outside this range.
        Assert.InRange(rb.velocity.Y, -9.81f * Dt - 1e-3f, 0f);
    }
}
