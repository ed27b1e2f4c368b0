/*
 * Checks how physics meets unusable numbers, in two ways that must be kept apart. Arguments passed
 * to a call throw an ArgumentException at that call, while bad values stored on scene objects give
 * a warning and let stepping go on. Both theories add a healthy ball and check its height
 * afterwards, to show that the world still works. The remaining tests cover values that turn bad
 * later, bodies on destroyed objects, and a world emptied by a scene change.
 */
using System.Numerics;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public class PhysicsBadInputTests
{
    /// <summary>
    /// Only X is NaN, so a check has to look at each component to catch it.
    /// </summary>
    private static readonly Vector3 NaN3 = new(float.NaN, 0, 0);

    /// <summary>
    /// Each action uses the body or the world and discards the other, so one theory can serve both
    /// kinds of call.
    /// </summary>
    public static TheoryData<string, Action<RigidBody, PhysicsWorld>> Throwing => new()
    {
        { "velocity NaN", (rb, _) => rb.Velocity = NaN3 },
        { "velocity infinite", (rb, _) => rb.Velocity = new Vector3(0, float.PositiveInfinity, 0) },
        { "force NaN", (rb, _) => rb.AddForce(NaN3) },
        { "explosion radius 0", (rb, _) => rb.AddExplosionForce(10, Vector3.Zero, 0) },
        { "explosion radius negative", (rb, _) => rb.AddExplosionForce(10, Vector3.Zero, -1) },
        { "explosion strength NaN", (rb, _) => rb.AddExplosionForce(float.NaN, Vector3.Zero, 4) },
        { "explosion centre NaN", (rb, _) => rb.AddExplosionForce(10, NaN3, 4) },
        { "query radius negative", (_, w) => w.OverlapSphere(Vector3.Zero, -1, []) },
        { "query centre NaN", (_, w) => w.OverlapSphere(NaN3, 1, []) },
        { "query without a list", (_, w) => w.OverlapSphere(Vector3.Zero, 1, null!) },
    };

    [Theory]
    [MemberData(nameof(Throwing))]
    public void Bad_arguments_throw_at_the_call_and_leave_the_world_working(string name, Action<RigidBody, PhysicsWorld> call)
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("Ball", new Vector3(0, 5, 0));
        f.StepOnce();

        // ThrowsAny also accepts derived types, such as ArgumentNullException for the missing
        // list.
        Assert.ThrowsAny<ArgumentException>(() => call(ball.GetComponent<RigidBody>()!, f.Physics));
        f.Steps(5);
        // Six steps of 0.02 s drop the ball by only about 0.07. NaN fails both comparisons, so the
        // range also proves that the height is still a number.
        Assert.True(ball.Transform.Position.Y is < 5 and > 4, name);
    }

    /// <summary>
    /// Every setup runs on an object already in the scene but not yet stepped, so the bad value is
    /// there at the first step.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Warned => new()
    {
        { "box of size zero", o => o.AddComponent<BoxCollider>().Size = Vector3.Zero },
        { "box of negative size", o => o.AddComponent<BoxCollider>().Size = new Vector3(1, -1, 1) },
        { "sphere of radius zero", o => o.AddComponent<SphereCollider>().Radius = 0 },
        { "object scaled to zero", o => { o.Transform.LocalScale = Vector3.Zero; o.AddComponent<BoxCollider>(); } },
        { "mass zero", o => { o.AddComponent<BoxCollider>(); o.AddComponent<RigidBody>().Mass = 0; } },
        { "mass negative", o => { o.AddComponent<BoxCollider>(); o.AddComponent<RigidBody>().Mass = -2; } },
        { "mass NaN", o => { o.AddComponent<BoxCollider>(); o.AddComponent<RigidBody>().Mass = float.NaN; } },
        { "static collider at NaN", o => { o.Transform.Position = NaN3; o.AddComponent<BoxCollider>(); } },
        { "trigger at NaN", o => { o.Transform.Position = NaN3; o.AddComponent<BoxCollider>().IsTrigger = true; } },
        { "body at NaN", o => { o.Transform.Position = NaN3; o.AddComponent<SphereCollider>(); o.AddComponent<RigidBody>(); } },
        { "kinematic body at NaN", o => { o.Transform.Position = NaN3; o.AddComponent<SphereCollider>(); o.AddComponent<RigidBody>().IsKinematic = true; } },
    };

    [Theory]
    [MemberData(nameof(Warned))]
    public void Bad_scene_values_warn_once_and_the_world_goes_on(string name, Action<SceneObject> setup)
    {
        var f = new PhysicsFixture();
        var floor = f.Box("Floor", new Vector3(0, -0.5f, 0), listen: false);
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
        var ball = f.Ball("Ball", new Vector3(0, 2, 0));
        var bad = f.Add("Bad", new Vector3(0, 0.5f, 0), listen: false);
        setup(bad);

        f.Steps(120);

        // One warning after 120 steps: the same bad value is not reported again at each step.
        Assert.Single(f.Log.Warnings);
        Assert.Contains("'Bad'", f.Log.Warnings[0], StringComparison.Ordinal);
        Assert.Equal(0, f.Engine.ErrorCount);
        // The range is wide because the bad object sits at y = 0.5, in the ball's path. It only
        // asks that the ball fell and did not drop through the floor.
        Assert.True(ball.Transform.Position.Y is > 0.3f and < 2, $"{name}: ball at {ball.Transform.Position}");
    }

    [Fact]
    public void A_position_turning_NaN_later_keeps_the_last_good_pose_and_recovers()
    {
        var f = new PhysicsFixture();
        var moved = f.Box("Moved", Vector3.Zero);
        var trigger = f.Trigger("T", new Vector3(3, 0, 0));
        f.Steps(2);

        // Both objects were stepped with good poses first, so there is a last good pose to keep.
        moved.Transform.Position = NaN3;
        trigger.Transform.Position = NaN3;
        f.Steps(3);
        moved.Transform.Position = new Vector3(3, 0, 0);
        trigger.Transform.Position = new Vector3(3.2f, 0, 0);
        f.Steps(2);

        Assert.Equal(2, f.Log.Warnings.Count);
        // At x = 3 and 3.2 the two overlap and both listen, so each reports the other once. The
        // list is compared whole, which rules out reports made during the NaN steps.
        Assert.Equal(["Moved+T", "T+Moved"], f.Reports);
    }

    [Fact]
    public void A_bad_mass_set_later_keeps_the_last_good_mass()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("Ball", Vector3.Zero, gravity: false, mass: 2);
        var rb = ball.GetComponent<RigidBody>()!;
        // This step makes 2 the last good mass before the bad one is set.
        f.StepOnce();

        rb.Mass = -1;
        rb.AddForce(new Vector3(100, 0, 0));
        f.StepOnce();

        Assert.Single(f.Log.Warnings);
        // 100 / 2 × 0.02 s = 1, less damping. A mass of -1 would have pushed the ball the other
        // way.
        Assert.InRange(rb.Velocity.X, 0.99f, 1.0f);
    }

    [Fact]
    public void A_body_on_a_destroyed_object_is_inert()
    {
        var f = new PhysicsFixture();
        var o = f.Box("Gone", Vector3.Zero);
        f.StepOnce();
        f.Engine.Destroy(o);
        f.StepOnce();

        // Added only after the object is destroyed. None of the calls below may throw, and none
        // may bring a body into the world.
        var rb = o.AddComponent<RigidBody>();
        rb.Velocity = Vector3.One;
        rb.AddForce(Vector3.One);
        rb.AddExplosionForce(10, Vector3.Zero, 2);
        rb.Sleep();
        f.Steps(3);

        Assert.Equal(0, f.Physics.BodyCount);
        Assert.Equal(0, f.Physics.ColliderCount);
        Assert.Equal(0, f.Engine.ErrorCount);
    }

    [Fact]
    public void Unloading_the_scene_empties_the_world()
    {
        var f = new PhysicsFixture();
        f.Ball("Ball", Vector3.Zero);
        f.Trigger("T", Vector3.Zero);
        f.Steps(2);

        f.Engine.SetScene(new Scene.Scene("next"));
        f.Steps(2);

        Assert.Equal(0, f.Physics.BodyCount);
        Assert.Equal(0, f.Physics.ColliderCount);
        // The reports are those of the overlap before the change; emptying the world adds none.
        Assert.Equal(["Ball+T", "T+Ball"], f.Reports);
    }
}
