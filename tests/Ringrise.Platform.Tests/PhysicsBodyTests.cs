/*
 * Checks how rigid bodies move and how they stay in step with their transforms. Each test builds a
 * PhysicsFixture, adds shapes, steps the world by 0.02 s at a time and reads the result from the
 * transform, the body or a query. Expected values are ranges where damping or contact softness
 * plays a part, and exact where nothing should move. BodyCount counts only objects with an active
 * RigidBody, so static colliders are looked for with OverlapSphere.
 */
using System.Numerics;
using Ringrise.Platform.Physics;

namespace Ringrise.Platform.Tests;

public class PhysicsBodyTests
{
    [Fact]
    public void A_dynamic_body_falls_with_gravity_and_rests_on_a_static_floor()
    {
        var f = new PhysicsFixture();
        var floor = f.Box("Floor", new Vector3(0, -0.5f, 0), listen: false);
        // A unit box centred at -0.5 and scaled to 10 × 1 × 10 has its top at y = 0, so resting
        // heights below can be read directly as half sizes.
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
        var ball = f.Ball("Ball", new Vector3(0, 2, 0));

        f.Steps(10);
        var early = ball.Transform.Position.Y;
        // Free fall for 10 steps of 0.02 s: about 0.5 × 9.81 × 0.2² = 0.2 down.
        Assert.InRange(2 - early, 0.15f, 0.25f);

        f.Steps(150);
        // A ball of radius 0.5 rests with its centre near 0.5; the range leaves room for sinking
        // slightly into the floor.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(1, f.Physics.BodyCount);
    }

    [Fact]
    public void Without_gravity_a_body_keeps_its_velocity_and_the_transform_follows()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("Ball", Vector3.Zero, gravity: false);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(1, 0, 0);

        f.Steps(50);

        // 50 steps of 0.02 s at 1 unit/s come to 1 unit, less what damping takes.
        Assert.InRange(ball.Transform.Position.X, 0.9f, 1.0f);
        Assert.Equal(0, ball.Transform.Position.Y);
        Assert.InRange(rb.Velocity.X, 0.85f, 1.0f);
    }

    [Fact]
    public void Setting_the_transform_of_a_dynamic_body_moves_it_there()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("Ball", Vector3.Zero, gravity: false);
        f.Steps(2);
        ball.Transform.Position = new Vector3(5, 1, 0);
        f.StepOnce();

        // Exact equality holds because the ball has no gravity and no velocity, so the step after
        // the move adds nothing.
        Assert.Equal(new Vector3(5, 1, 0), ball.Transform.Position);
    }

    [Fact]
    public void A_kinematic_body_moved_by_the_game_pushes_a_dynamic_body()
    {
        var f = new PhysicsFixture();
        var pusher = f.Ball("Pusher", new Vector3(-2, 0, 0), kinematic: true);
        var target = f.Ball("Target", Vector3.Zero, gravity: false);
        f.StepOnce();
        for (var i = 1; i <= 40; i++)
        {
            // 0.05 per step of 0.02 s is 2.5 units/s. Small moves matter: the balls first touch at
            // x = -1, around i = 20, and a jump straight to the end would not test pushing.
            pusher.Transform.Position = new Vector3(-2 + (i * 0.05f), 0, 0);
            f.StepOnce();
        }

        // The pusher ended at x = 0 with the target ahead of it, not overlapped or passed through.
        Assert.Equal(new Vector3(0, 0, 0), pusher.Transform.Position);
        // Two radii of 0.5 put the target near x = 1 or beyond when it is only touched, so 0.9
        // leaves a small overlap as tolerance.
        Assert.True(target.Transform.Position.X > 0.9f, $"target at {target.Transform.Position}");
        Assert.True(target.GetComponent<RigidBody>()!.Velocity.X > 0.5f);
    }

    [Fact]
    public void A_body_added_to_an_object_with_a_collider_makes_it_dynamic_and_removing_it_makes_it_static_again()
    {
        var f = new PhysicsFixture();
        var box = f.Box("Box", new Vector3(0, 5, 0));
        f.Steps(3);
        // A collider without a body is static: it is not counted as a body and does not fall.
        Assert.Equal(0, f.Physics.BodyCount);
        Assert.Equal(5, box.Transform.Position.Y);

        var rb = box.AddComponent<RigidBody>();
        f.Steps(10);
        Assert.Equal(1, f.Physics.BodyCount);
        Assert.True(box.Transform.Position.Y < 4.9f);

        // Disabling the component stands for removing it here; the collider must stay where the
        // fall had brought it.
        rb.IsEnabled = false;
        var y = box.Transform.Position.Y;
        f.Steps(10);
        Assert.Equal(0, f.Physics.BodyCount);
        Assert.Equal(y, box.Transform.Position.Y);

        // Still a solid collider: the query sees it.
        var found = new List<Collider>();
        Assert.Equal(1, f.Physics.OverlapSphere(box.Transform.Position, 0.1f, found));
    }

    [Fact]
    public void Sleep_stops_a_body_until_woken()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("Ball", new Vector3(0, 5, 0));
        var rb = ball.GetComponent<RigidBody>()!;
        f.Steps(2);

        rb.Sleep();
        Assert.True(rb.IsSleeping);
        f.StepOnce();
        // Read one step after Sleep, so the comparison below covers only steps taken while the
        // body was already asleep.
        var y = ball.Transform.Position.Y;
        f.Steps(10);
        Assert.True(rb.IsSleeping);
        Assert.Equal(y, ball.Transform.Position.Y);

        rb.WakeUp();
        Assert.False(rb.IsSleeping);
        f.Steps(10);
        // The flag is checked again after stepping, since a body that falls has no reason to go
        // back to sleep.
        Assert.False(rb.IsSleeping);
        Assert.True(ball.Transform.Position.Y < y);
    }

    [Fact]
    public void AddForce_changes_velocity_by_force_over_mass_for_one_step()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("Ball", Vector3.Zero, gravity: false, mass: 2f);
        var rb = ball.GetComponent<RigidBody>()!;
        f.StepOnce();

        rb.AddForce(new Vector3(100, 0, 0));
        f.StepOnce();
        // 100 N on 2 kg for 0.02 s: 1 unit/s, less the library's small default damping.
        Assert.InRange(rb.Velocity.X, 0.99f, 1.0f);
        f.StepOnce();
        // A force that stayed on would bring the speed to about 2 here. Still being near 1 shows
        // that it acted for a single step.
        Assert.InRange(rb.Velocity.X, 0.98f, 1.0f);
    }

    [Fact]
    public void Body_count_follows_bodies_joining_and_leaving()
    {
        var f = new PhysicsFixture();
        var a = f.Ball("A", Vector3.Zero);
        var b = f.Ball("B", new Vector3(3, 0, 0));
        f.StepOnce();
        Assert.Equal(2, f.Physics.BodyCount);

        a.SetActive(false);
        // SetActive changes the count without a step in between, in both directions, whereas the
        // destroyed body is checked only after one.
        Assert.Equal(1, f.Physics.BodyCount);
        f.Engine.Destroy(b);
        f.StepOnce();
        Assert.Equal(0, f.Physics.BodyCount);

        a.SetActive(true);
        Assert.Equal(1, f.Physics.BodyCount);
    }

    [Fact]
    public void Bodies_of_one_collision_group_pass_through_each_other_but_land_on_the_floor()
    {
        var f = new PhysicsFixture();
        var floor = f.Box("Floor", new Vector3(0, -0.5f, 0), listen: false);
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
        // Cubes of edge 0.2 rest with their centres at 0.1 on the floor, and at 0.3 on top of
        // another cube.
        var lower = f.Cube("Lower", new Vector3(0, 0.1f, 0), 0.2f, 0.2f, group: 7);
        var upper = f.Cube("Upper", new Vector3(0, 1f, 0), 0.2f, 0.2f, group: 7);
        var other = f.Cube("Other", new Vector3(2, 0.1f, 0), 0.2f, 0.2f);
        // Has the same group as the left pair but lands on a cube without one, so it shows that a
        // group is ignored only among its own members.
        var stacked = f.Cube("Stacked", new Vector3(2, 1f, 0), 0.2f, 0.2f, group: 7);
        f.Steps(100);

        // Same group: both on the floor, side by side in height. Different groups: stacked.
        Assert.InRange(lower.Transform.Position.Y, 0.08f, 0.12f);
        Assert.InRange(upper.Transform.Position.Y, 0.08f, 0.12f);
        Assert.InRange(other.Transform.Position.Y, 0.08f, 0.12f);
        Assert.InRange(stacked.Transform.Position.Y, 0.28f, 0.32f);
    }

    [Fact]
    public void Size_follows_the_world_scale()
    {
        var f = new PhysicsFixture();
        var parent = f.Add("Parent", Vector3.Zero, listen: false);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = Scene.SceneObject.At("Child", Vector3.Zero);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        parent.AddChild(child);
        f.StepOnce();
        var found = new List<Collider>();

        // Radius 0.5 × scale 2: reaches x = 1.
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(1.05f, 0, 0), 0.1f, found));
        Assert.Equal(0, f.Physics.OverlapSphere(new Vector3(1.2f, 0, 0), 0.1f, found));

        // Only the parent changes. The child's shape must follow, shrinking its reach to 0.5, so
        // the query that hit before now finds nothing.
        parent.Transform.LocalScale = Vector3.One;
        f.StepOnce();
        Assert.Equal(0, f.Physics.OverlapSphere(new Vector3(1.05f, 0, 0), 0.1f, found));
    }
}
