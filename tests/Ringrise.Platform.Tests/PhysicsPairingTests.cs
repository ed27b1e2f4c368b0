using System.Numerics;
using Ringrise.Platform.Physics;

namespace Ringrise.Platform.Tests;

/// <summary>
/// On worker threads two moving bodies are paired by their motion: bodies flying side by side are not paired, so
/// when the game changes one's motion the world must pair it afresh, or the other flies through it unseen. Small
/// pieces meet on the world's own grid in every world, by the same rules, and never through the library's tree.
/// </summary>
[Collection(PhysicsWorkerPoolCollection.Name)]
public class PhysicsPairingTests
{
    private const int Threads = 2;

    [Theory]
    [InlineData(0)]
    [InlineData(Threads)]
    public void Pieces_flying_side_by_side_are_not_paired(int threads)
    {
        var f = new PhysicsFixture(threads);
        Piece(f, "Back", 0f);
        Piece(f, "Front", 0.5f);
        f.StepOnce();

        Assert.Equal((0, 0), (f.Physics.PotentialPairs, f.Physics.PiecePairs));
    }

    public static TheoryData<int, float, float, int> Touching => new()
    {
        { Threads, -2f, 2f, 0 }, // a fresh burst's neighbours flying apart
        { Threads, 5f, 5f, 1 }, // flying together
        { Threads, 2f, -2f, 1 }, // pushed into each other
        { Threads, -0.2f, 0.2f, 1 }, // parting too slowly to be sure they stay apart
        { 0, -2f, 2f, 0 },
        { 0, 2f, -2f, 1 },
    };

    [Theory]
    [MemberData(nameof(Touching))]
    public void Touching_pieces_are_paired_unless_they_fly_apart(int threads, float speedA, float speedB, int pairs)
    {
        var f = new PhysicsFixture(threads);
        Piece(f, "A", Vector3.Zero, new Vector3(speedA, 0, 0));
        Piece(f, "B", new Vector3(0.2f, 0, 0), new Vector3(speedB, 0, 0));
        f.StepOnce();

        Assert.Equal((0, pairs), (f.Physics.PotentialPairs, f.Physics.PiecePairs));
    }

    public static TheoryData<string> Stops => ["velocity", "force"];

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_piece_stopped_by_the_game_in_front_of_a_piece_flying_with_it_is_struck_not_passed(string how)
    {
        var f = new PhysicsFixture(Threads);
        var back = Piece(f, "Back", 0f);
        var front = Piece(f, "Front", 0.5f);
        f.StepOnce();

        // Both fly at 5 units/s, 0.3 apart: far enough that the broad phase does not pair them.
        var rb = front.GetComponent<RigidBody>()!;
        if (how == "velocity")
        {
            rb.Velocity = Vector3.Zero;
        }
        else
        {
            rb.AddForce(-rb.Velocity * rb.Mass / PhysicsFixture.Step);
        }

        var stoppedAt = front.Transform.Position.X;
        var deepest = 0f;
        for (var i = 0; i < 30; i++)
        {
            f.StepOnce();
            deepest = MathF.Max(deepest, 0.2f - (front.Transform.Position.X - back.Transform.Position.X));
        }

        // Touching costs at most one step of travel (0.1) in depth; unseen, the back piece would sink in 0.3 or more.
        Assert.InRange(deepest, 0f, 0.15f);
        Assert.True(front.Transform.Position.X > stoppedAt + 0.1f, $"the front piece was not pushed: {front.Transform.Position.X} after stopping at {stoppedAt}");
    }

    public static TheoryData<Vector3> Axes => [new Vector3(1, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, -1, 0), new Vector3(0, 0, 1), new Vector3(0, 0, -1)];

    [Theory]
    [MemberData(nameof(Axes))]
    public void Pieces_flying_at_each_other_from_afar_collide(Vector3 axis)
    {
        // 2 units apart and closing at 8 units/s: beyond the pairing slack, within its reach.
        var f = new PhysicsFixture(Threads);
        var a = Piece(f, "A", Vector3.Zero, axis * 4f);
        var b = Piece(f, "B", axis * 2.2f, axis * -4f);
        var closest = float.MaxValue;
        for (var i = 0; i < 30; i++)
        {
            f.StepOnce();
            closest = MathF.Min(closest, Vector3.Dot(b.Transform.Position - a.Transform.Position, axis));
        }

        Assert.InRange(closest, 0.05f, 0.3f);
        Assert.True(Vector3.Dot(b.GetComponent<RigidBody>()!.Velocity, axis) > -1f, "B was not stopped by A");
    }

    [Fact]
    public void A_removed_crate_leaves_no_pair_behind_though_its_neighbour_now_flies_away_from_it()
    {
        // The library drops a leaving shape's pairs only where the filter still passes them; a pair the motion
        // test would now turn down would stay behind until the library's slow pruning found it. Crates are too big
        // for the grid, so the tree pairs them.
        var f = new PhysicsFixture(Threads);
        var a = Crate(f, "A", Vector3.Zero, new Vector3(5, 0, 0));
        var b = Crate(f, "B", new Vector3(CrateSize, 0, 0), new Vector3(5, 0, 0));
        f.StepOnce();
        Assert.Equal(1, f.Physics.PotentialPairs);

        a.GetComponent<RigidBody>()!.Velocity = new Vector3(-5, 0, 0);
        f.StepOnce();
        f.Engine.Destroy(b);
        f.StepOnce();

        Assert.Equal(0, f.Physics.PotentialPairs);
    }

    public static TheoryData<string, int> MadeThisFrame => new()
    {
        { "apart", 0 }, // a burst: made at rest, touching, and the explosion that follows sends them apart
        { "together", 1 },
        { "none", 1 }, // left touching at rest
    };

    [Theory]
    [MemberData(nameof(MadeThisFrame))]
    public void A_block_made_and_pushed_in_one_frame_is_paired_by_how_it_was_pushed(string push, int pairs)
    {
        var f = new PhysicsFixture(Threads);
        var a = Piece(f, "A", Vector3.Zero, Vector3.Zero);
        var b = Piece(f, "B", new Vector3(0.2f, 0, 0), Vector3.Zero);
        var ra = a.GetComponent<RigidBody>()!;
        var rb = b.GetComponent<RigidBody>()!;
        if (push == "apart")
        {
            // The game's burst: the explosion finds the pieces just made and pushes them out from between them.
            var found = new List<Collider>();
            f.Physics.OverlapSphere(new Vector3(0.1f, 0, 0), 4f, found);
            Assert.Equal(2, found.Count);
            foreach (var c in found)
            {
                c.AttachedBody!.AddExplosionForce(50f, new Vector3(0.1f, 0, 0), 4f);
            }
        }
        else if (push == "together")
        {
            ra.AddForce(new Vector3(50, 0, 0));
            rb.AddForce(new Vector3(-50, 0, 0));
        }

        f.StepOnce();

        // Paired at rest, the parting block's pair would have stayed behind in the tree, turned down in every step.
        Assert.Equal((0, pairs), (f.Physics.PotentialPairs, f.Physics.PiecePairs));
    }

    public static TheoryData<string> ChangedThisFrame => ["removed", "body removed", "regrouped", "resized"];

    [Theory]
    [MemberData(nameof(ChangedThisFrame))]
    public void A_piece_changed_before_its_first_step_steps_as_it_is_then(string change)
    {
        // Its shape joins the library's tree only when the step starts; whatever the game does to it before then
        // must reach the step as if the shape had been there all along.
        var f = new PhysicsFixture(Threads);
        var floor = f.Cube("Floor", new Vector3(0, -1, 0), 1f, 1f);
        floor.GetComponent<RigidBody>()!.IsKinematic = true;
        var piece = Piece(f, "Piece", new Vector3(0, -0.4f, 0), new Vector3(0, -2, 0));

        // The query joins what was made and finds the piece, whose shape is not in the tree yet.
        var found = new List<Collider>();
        f.Physics.OverlapSphere(new Vector3(0, -0.4f, 0), 0.05f, found);
        Assert.Equal([piece.GetComponent<Collider>()!], found);
        switch (change)
        {
            case "removed":
                piece.SetActive(false);
                break;
            case "body removed":
                piece.GetComponent<RigidBody>()!.IsEnabled = false;
                break;
            case "regrouped":
                piece.GetComponent<RigidBody>()!.CollisionGroup = 3;
                floor.GetComponent<RigidBody>()!.CollisionGroup = 3;
                break;
            case "resized":
                piece.Transform.LocalScale = new Vector3(0.4f);
                break;
        }

        f.Steps(10);

        var y = piece.Transform.Position.Y;
        switch (change)
        {
            case "removed":
                Assert.Equal((1, 1), (f.Physics.BodyCount, f.Physics.ColliderCount));
                break;
            case "body removed":
                // The collider stays, static, where it was, and still holds what falls on it.
                Assert.Equal((1, 2), (f.Physics.BodyCount, f.Physics.ColliderCount));
                Assert.Equal(-0.4f, y, 3);
                break;
            case "regrouped":
                // One group: the piece falls through the floor, 0.4 in 10 steps.
                Assert.True(y < -0.7f, $"the piece stopped at {y}");
                break;
            case "resized":
                // Pushed up out of the floor, whose top is at -0.5, by its new half size of 0.2.
                Assert.InRange(y, -0.32f, -0.28f);
                break;
        }

        Assert.Empty(f.Log.Warnings);
    }

    [Fact]
    public void A_piece_made_before_a_step_run_beside_the_host_lands_on_the_floor()
    {
        // The window runs each frame's first step on a thread of its own: the new piece's shape joins the tree there.
        var f = new PhysicsFixture(Threads);
        var floor = f.Cube("Floor", new Vector3(0, -1, 0), 1f, 1f);
        floor.GetComponent<RigidBody>()!.IsKinematic = true;
        var piece = f.Cube("Piece", new Vector3(0, -0.2f, 0), 0.2f, 0.2f);
        for (var i = 0; i < 60; i++)
        {
            f.Engine.RunStepsAhead(Ringrise.Platform.Time.GameTime.DeterministicDelta);
            f.Engine.RunFrame(Ringrise.Platform.Time.GameTime.DeterministicDelta);
        }

        // Resting on the floor's top (-0.5) with its half size of 0.1.
        Assert.InRange(piece.Transform.Position.Y, -0.42f, -0.38f);
    }

    // Its diagonal is past the largest box the grid takes.
    private const float CrateSize = 0.8f;

    private static Ringrise.Platform.Scene.SceneObject Crate(PhysicsFixture f, string name, Vector3 at, Vector3 velocity)
    {
        var crate = f.Cube(name, at, CrateSize, 1f);
        var rb = crate.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Velocity = velocity;
        return crate;
    }

    private static Ringrise.Platform.Scene.SceneObject Piece(PhysicsFixture f, string name, float x) =>
        Piece(f, name, new Vector3(x, 0, 0), new Vector3(5, 0, 0));

    private static Ringrise.Platform.Scene.SceneObject Piece(PhysicsFixture f, string name, Vector3 at, Vector3 velocity)
    {
        var piece = f.Cube(name, at, 0.2f, 0.2f);
        var rb = piece.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Velocity = velocity;
        return piece;
    }
}
