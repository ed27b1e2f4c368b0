using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ringrise.Platform.Physics;

namespace Ringrise.Platform.Tests;

/// <summary>
/// Small moving pieces meet on the world's own grid: it must find every pair of overlapping boxes exactly once, its
/// quick separation test must never call two touching boxes apart, and a piece must meet other pieces whether it
/// is on the grid or has left it (turned kinematic).
/// </summary>
[Collection(PhysicsWorkerPoolCollection.Name)]
public class PieceGridTests
{
    public static TheoryData<string, int, float, float> Layouts => new()
    {
        // name, boxes, spread of their centres, largest half size
        { "empty", 0, 1f, 0.1f },
        { "one", 1, 1f, 0.1f },
        { "pile", 400, 1.5f, 0.12f },
        { "scattered", 600, 40f, 0.15f },
        { "mixed sizes", 300, 4f, 0.6f },
        { "far from the origin", 200, 2f, 0.1f },
        { "with broken boxes", 300, 3f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_grid_meets_every_overlapping_pair_once(string name, int count, float spread, float half)
    {
        var random = new Random(name.Length * 7919);
        var offset = name == "far from the origin" ? new JVector(-3.0e5f, 1.0e5f, 2.0e5f) : JVector.Zero;
        var boxes = new JBoundingBox[count];
        for (var i = 0; i < count; i++)
        {
            var c = offset + new JVector(Next(random, spread), Next(random, spread), Next(random, spread));
            var h = new JVector(Size(random, half), Size(random, half), Size(random, half));
            boxes[i] = new JBoundingBox(c - h, c + h);
        }

        if (name == "with broken boxes")
        {
            boxes[3] = new JBoundingBox(new JVector(float.NaN), new JVector(float.NaN));
            boxes[7] = new JBoundingBox(new JVector(float.NegativeInfinity), new JVector(float.PositiveInfinity, 0, 0));
            boxes[11] = boxes[12]; // two boxes in one place
        }

        var grid = new BoxGrid();
        grid.Reset(count);
        for (var i = 0; i < count; i++)
        {
            grid.Box(i) = boxes[i];
        }

        grid.Build();
        var seen = new Recorder { Pairs = [] };
        for (var i = 0; i < count; i++)
        {
            grid.ForEachOverlap(i, ref seen);
        }

        // A box that is not finite (a body gone wrong) meets nothing.
        var expected = new List<(int, int)>();
        for (var a = 0; a < count; a++)
        {
            for (var b = a + 1; b < count; b++)
            {
                if (Finite(boxes[a]) && Finite(boxes[b]) && Overlap(boxes[a], boxes[b]))
                {
                    expected.Add((a, b));
                }
            }
        }

        seen.Pairs.Sort();
        Assert.Equal(expected, seen.Pairs);
        Assert.True(name is "empty" or "one" or "scattered" || expected.Count > 0, "the layout made no overlapping pairs to find");
    }

    [Fact]
    public void The_quick_separation_test_never_parts_boxes_the_contact_test_finds_touching()
    {
        var random = new Random(4242);
        int touching = 0, apart = 0;
        for (var i = 0; i < 20_000; i++)
        {
            var halfA = new JVector(Size(random, 0.3f), Size(random, 0.3f), Size(random, 0.3f));
            var halfB = new JVector(Size(random, 0.3f), Size(random, 0.3f), Size(random, 0.3f));
            var rotationA = Rotation(random);
            var rotationB = Rotation(random);
            var centerA = new JVector(Next(random, 0.2f), Next(random, 0.2f), Next(random, 0.2f));
            var centerB = centerA + new JVector(Next(random, 1.4f), Next(random, 1.4f), Next(random, 1.4f));
            var shapeA = new BoxShape(halfA * 2);
            var shapeB = new BoxShape(halfB * 2);
            var touches = NarrowPhase.MprEpa(shapeA, shapeB, rotationA, rotationB, centerA, centerB, out _, out _, out _, out _);
            var parted = BoxSeparation.Apart(halfA, rotationA, centerA, halfB, rotationB, centerB, 0f);
            Assert.False(touches && parted, $"case {i}: the contact test finds the boxes touching, the quick test apart");
            touching += touches ? 1 : 0;
            apart += parted ? 1 : 0;
        }

        // Both answers come up often, and the quick test parts most of what does not touch.
        Assert.InRange(touching, 2_000, 18_000);
        Assert.True(apart > (20_000 - touching) * 8 / 10, $"{apart} parted of {20_000 - touching} that do not touch");
    }

    [Fact]
    public void A_piece_has_the_mass_and_inertia_the_library_gives_the_same_box()
    {
        // On the grid the library's body carries no shape, so the world sets the box's mass and inertia itself.
        var f = new PhysicsFixture(0);
        var piece = f.Cube("Piece", Vector3.Zero, 0.3f, 0.7f);
        f.StepOnce();
        var library = new Jitter2.World().CreateRigidBody();
        library.AddShape(new Jitter2.Collision.Shapes.BoxShape(0.3f));
        library.SetMassInertia(0.7f);

        var body = piece.GetComponent<RigidBody>()!.State!.Body;
        Assert.Empty(body.Shapes);
        Assert.Equal(library.Mass, body.Mass, 5);
        var ia = body.InverseInertia;
        var ib = library.InverseInertia;
        Assert.Equal((ib.M11, ib.M22, ib.M33, ib.M12), (ia.M11, ia.M22, ia.M33, ia.M12));
    }

    public static TheoryData<string> Kinds => ["moving", "kinematic", "kinematic, then moving again", "given a second collider"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_piece_stops_a_piece_flying_at_it_on_the_grid_or_off_it(string kind)
    {
        var f = new PhysicsFixture(2);
        var target = f.Cube("Target", Vector3.Zero, 0.2f, 0.2f);
        var body = target.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        var flying = f.Cube("Flying", new Vector3(1, 0, 0), 0.2f, 0.2f);
        flying.GetComponent<RigidBody>()!.UseGravity = false;
        if (kind.StartsWith("kinematic", StringComparison.Ordinal))
        {
            body.IsKinematic = true;
        }
        else if (kind == "given a second collider")
        {
            // A second box on the object: the body is no longer a single piece, and its boxes go to the library.
            target.AddComponent<BoxCollider>().Center = new Vector3(0, 0, 0.5f);
        }

        f.StepOnce();
        if (kind == "kinematic, then moving again")
        {
            body.IsKinematic = false;
            f.StepOnce();
        }

        flying.GetComponent<RigidBody>()!.Velocity = new Vector3(-4, 0, 0);
        var closest = float.MaxValue;
        var onGrid = 0;
        for (var i = 0; i < 30; i++)
        {
            f.StepOnce();
            closest = MathF.Min(closest, flying.Transform.Position.X - target.Transform.Position.X);
            onGrid = Math.Max(onGrid, f.Physics.PiecePairs);
        }

        // Sizes 0.2: the centres stop about 0.2 apart; unseen, the flying piece would pass straight through. A body
        // that was kinematic once keeps its box in the library's tree, and meets pieces from there.
        Assert.InRange(closest, 0.1f, 0.25f);
        Assert.Equal(kind == "moving" ? 1 : 0, onGrid);
        Assert.Empty(f.Log.Warnings);
    }

    [Fact]
    public void A_piece_the_game_places_in_another_pieces_way_is_struck_there()
    {
        // Between steps a piece moves only where the game puts it: its box on the grid must follow at once.
        var f = new PhysicsFixture(2);
        var target = f.Cube("Target", new Vector3(0, 5, 0), 0.2f, 0.2f);
        target.GetComponent<RigidBody>()!.UseGravity = false;
        var flying = f.Cube("Flying", Vector3.Zero, 0.2f, 0.2f);
        var rb = flying.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(4, 0, 0);
        f.StepOnce();
        target.Transform.Position = flying.Transform.Position + new Vector3(0.19f, 0, 0);
        f.StepOnce();
        Assert.Equal(1, f.Physics.PiecePairs);

        var closest = float.MaxValue;
        for (var i = 0; i < 30; i++)
        {
            f.StepOnce();
            closest = MathF.Min(closest, target.Transform.Position.X - flying.Transform.Position.X);
        }

        Assert.InRange(closest, 0.1f, 0.25f);
    }

    private static float Next(Random random, float spread) => (float)(random.NextDouble() - 0.5) * spread;

    private static float Size(Random random, float half) => (float)(0.2 + (0.8 * random.NextDouble())) * half;

    private static JQuaternion Rotation(Random random)
    {
        var q = new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
        q = Quaternion.Normalize(q);
        return new JQuaternion(q.X, q.Y, q.Z, q.W);
    }

    private static bool Finite(in JBoundingBox b) =>
        float.IsFinite(b.Min.X + b.Min.Y + b.Min.Z + b.Max.X + b.Max.Y + b.Max.Z);

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private struct Recorder : IOverlapVisitor
    {
        public List<(int, int)> Pairs;

        public void Visit(int a, int b) => Pairs.Add(a < b ? (a, b) : (b, a));
    }
}
