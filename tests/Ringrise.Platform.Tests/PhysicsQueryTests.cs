using System.Numerics;
using Ringrise.Platform.Physics;

namespace Ringrise.Platform.Tests;

public class PhysicsQueryTests
{
    [Fact]
    public void OverlapSphere_finds_solids_and_triggers_that_touch_it_in_joining_order()
    {
        var f = new PhysicsFixture();
        f.Box("Near", new Vector3(1.4f, 0, 0), listen: false);          // face at 0.9: inside radius 1
        f.Trigger("Volume", new Vector3(0, 1.3f, 0));                    // face at 0.8
        f.Ball("Body", new Vector3(-1.4f, 0, 0), gravity: false);        // surface at 0.9
        f.Box("Corner", new Vector3(1.25f, 1.25f, 0), listen: false);    // bounds reach, the corner at 1.06 does not
        f.Box("Far", new Vector3(5, 0, 0), listen: false);
        var inactive = f.Box("Hidden", Vector3.Zero, listen: false);
        f.StepOnce();
        inactive.SetActive(false);

        var found = new List<Collider> { null! };
        var n = f.Physics.OverlapSphere(Vector3.Zero, 1f, found);

        Assert.Equal(3, n);
        Assert.Equal(["Near", "Volume", "Body"], found.Select(c => c.Object.Name));
    }

    [Fact]
    public void OverlapSphere_gives_many_pieces_in_joining_order_whatever_their_places()
    {
        // Scattered so the tree holds them in another order than they joined; some leave and others join again.
        var f = new PhysicsFixture();
        var pieces = new List<Ringrise.Platform.Scene.SceneObject>();
        for (var i = 0; i < 300; i++)
        {
            var at = new Vector3(((i * 37) % 17) - 8, ((i * 11) % 13) - 6, ((i * 23) % 19) - 9) * 0.1f;
            pieces.Add(f.Cube("P" + i, at, 0.05f, 0.1f));
        }

        f.StepOnce();
        for (var i = 0; i < 300; i += 7)
        {
            pieces[i].SetActive(false);
            pieces[i].SetActive(true);
        }

        var found = new List<Collider>();
        f.Physics.OverlapSphere(Vector3.Zero, 3f, found);

        var expected = pieces.Where((_, i) => i % 7 != 0).Concat(pieces.Where((_, i) => i % 7 == 0)).Select(p => p.Name);
        Assert.Equal(expected, found.Select(c => c.Object.Name));
    }

    [Fact]
    public void OverlapSphere_sees_colliders_made_earlier_in_the_same_frame()
    {
        var f = new PhysicsFixture();
        f.StepOnce();
        var piece = f.Cube("Piece", new Vector3(0.5f, 0, 0), 0.2f, 0.2f);
        var found = new List<Collider>();

        Assert.Equal(1, f.Physics.OverlapSphere(Vector3.Zero, 1f, found));
        Assert.Same(piece.GetComponent<BoxCollider>(), found[0]);
        Assert.Equal(1, f.Physics.BodyCount);
    }

    [Theory]
    [InlineData(0f, 0f, 50f)]      // at the centre: full strength
    [InlineData(1f, 0f, 37.5f)]    // a quarter of the way out
    [InlineData(2f, 0f, 25f)]      // half way
    [InlineData(4f, 0f, 0f)]       // on the rim: nothing left
    [InlineData(4.5f, 0f, 0f)]     // outside: not pushed
    [InlineData(2f, 0.5f, 25f)]    // the modifier turns the push, not its size
    public void Explosion_force_falls_off_linearly_to_the_radius(float distance, float upwards, float expected)
    {
        var force = RigidBody.ExplosionForce(new Vector3(distance, 0, 0), 50f, Vector3.Zero, 4f, upwards);

        Assert.Equal(expected, force.Length(), 3);
    }

    [Fact]
    public void Explosion_direction_comes_from_below_by_modifier_times_radius()
    {
        // Centre moved down by 0.5 × 4 = 2: a body at (2, 0, 0) is pushed along (2, 2, 0).
        var force = RigidBody.ExplosionForce(new Vector3(2, 0, 0), 50f, Vector3.Zero, 4f, 0.5f);
        var direction = Vector3.Normalize(force);

        Assert.Equal(MathF.Sqrt(0.5f), direction.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), direction.Y, 4);
        Assert.Equal(0f, direction.Z, 4);

        // A body exactly on the moved-down centre goes straight up.
        Assert.Equal(new Vector3(0, 1, 0), Vector3.Normalize(RigidBody.ExplosionForce(new Vector3(0, -1, 0), 50f, Vector3.Zero, 4f, 0.25f)));
    }

    [Fact]
    public void An_explosion_over_the_query_pushes_bodies_in_range_for_one_step_and_nothing_else()
    {
        var f = new PhysicsFixture();
        var near = f.Ball("Near", new Vector3(1, 0, 0), gravity: false, mass: 0.5f);
        var rim = f.Ball("Rim", new Vector3(0, 0, 4.3f), gravity: false);     // collider overlaps the sphere, centre outside
        var far = f.Ball("Far", new Vector3(0, 0, -9), gravity: false);
        var wall = f.Box("Wall", new Vector3(-2, 0, 0), listen: false);
        f.StepOnce();

        var found = new List<Collider>();
        f.Physics.OverlapSphere(Vector3.Zero, 4f, found);
        foreach (var c in found)
        {
            c.AttachedBody?.AddExplosionForce(50f, Vector3.Zero, 4f, 0f);
        }

        f.StepOnce();
        var v = near.GetComponent<RigidBody>()!.Velocity;

        // 50 × (1 − 1/4) = 37.5 N on 0.5 kg for 0.02 s: 1.5 units/s away from the centre.
        Assert.InRange(v.X, 1.49f, 1.5f);
        Assert.Equal(0f, v.Y, 5);
        Assert.Equal(["Near", "Rim", "Wall"], found.Select(c => c.Object.Name));
        Assert.Equal(Vector3.Zero, rim.GetComponent<RigidBody>()!.Velocity);
        Assert.Equal(Vector3.Zero, far.GetComponent<RigidBody>()!.Velocity);
        Assert.Equal(new Vector3(-2, 0, 0), wall.Transform.Position);

        // A force lasts one step: the speed stays where it got to.
        f.StepOnce();
        Assert.InRange(near.GetComponent<RigidBody>()!.Velocity.X, 1.48f, 1.5f);
    }
}
