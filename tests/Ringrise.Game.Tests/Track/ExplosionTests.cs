/*
 * Checks what a call to Explosion.explode does to the wall, the run counters, the pieces it throws
 * and nearby bodies. Wall builds a renderable block and runs one frame, so a test receives it
 * already created; the test then calls explode directly and finds the pieces through Pieces.
 * Breaking shows in static counters on LevelControl and BallCollectableControl, which add up over
 * several calls. Pieces expire after PieceLife and are used again by later bursts, so some tests
 * compare object identity as well as counts.
 */
using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Game.Track;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Tests.Track;

public sealed class ExplosionTests : IDisposable
{
    private static readonly Color WallGreen = Color.FromHex("#3DDC84");

    private readonly TrackWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A created wall with a renderer in <paramref name="color"/> at <paramref name="position"/>.</summary>
    private Explosion Wall(int strength, Vector3 position = default, Color? color = null, Action<Explosion>? scene = null)
    {
        var o = SceneObject.At("Wall", position);
        o.AddComponent(new StaticMesh { Mesh = Explosion.CubeMesh });
        o.AddComponent(new ModelRenderer { SharedMaterial = new Material("Wall") { Color = color ?? WallGreen } });
        var wall = o.AddComponent<Explosion>();
        wall.WallStrength = strength;
        // Runs before the wall joins the world, so the values it sets act like scene data that
        // creation can still override.
        scene?.Invoke(wall);
        _world.Add(o);
        _world.Frames(1);
        return wall;
    }

    /// <summary>
    /// Expired pieces drop out of this list although they are not destroyed, so it counts the
    /// pieces now in flight.
    /// </summary>
    private List<SceneObject> Pieces() => _world.Roots("Piece");

    /// <summary>
    /// A hit lowers the strength by one and breaks the wall once the result is zero or less: 3 goes
    /// 2, 1, 0 and breaks on the third hit, while -7 goes to -8 and breaks at once.
    /// </summary>
    public static TheoryData<int, int, int> Strengths => new()
    {
        // strength, hits before it breaks, strength left after those hits
        { 1, 1, 0 },
        { 0, 1, -1 },
        { -7, 1, -8 },
        { 3, 3, 0 },
        { int.MinValue, 0, int.MaxValue - 1 }, // wraps to the top on the first hit, so it never breaks here
    };

    [Theory]
    [MemberData(nameof(Strengths))]
    public void A_wall_breaks_on_the_hit_that_uses_its_strength_up(int strength, int hitsToBreak, int leftAfter)
    {
        var wall = Wall(strength);
        // At least two hits are allowed, but the loop also ends when the wall turns inactive.
        // Strength 1 therefore stops after one hit, while int.MinValue takes both: the first wraps
        // to int.MaxValue, the second leaves int.MaxValue - 1.
        var hits = Math.Max(hitsToBreak, 2);

        for (var hit = 1; hit <= hits && wall.Object.ActiveSelf; hit++)
        {
            wall.explode();
            // With hitsToBreak at 0 this is false on both hits, because counting starts at 1.
            var broken = hit == hitsToBreak;
            Assert.Equal(broken ? 1 : 0, wall.LastExplosion);
            Assert.Equal(!broken, wall.Object.ActiveSelf);
            Assert.Equal(broken ? 2 : 1, LevelControl.Multiplier);
            Assert.Equal(broken ? 6 : 0, LevelControl.BonusCompletePos);
            Assert.Equal(broken ? 1 : 0, BallCollectableControl.BallHit);

            // Every hit bursts the whole block, broken or not.
            Assert.Equal(64 * hit, Pieces().Count);
        }

        Assert.Equal(leftAfter, wall.WallStrength);
    }

    [Fact]
    public void Each_call_on_a_broken_wall_counts_as_another_break()
    {
        var wall = Wall(1);

        wall.explode();
        wall.explode();
        wall.explode();

        // The inactive wall does not block the later calls: three breaks give 3 × 6 = 18 here, and
        // the multiplier climbs from 1 to 4.
        Assert.Equal(18, LevelControl.BonusCompletePos);
        Assert.Equal(3, BallCollectableControl.BallHit);
        Assert.Equal(4, LevelControl.Multiplier);
        Assert.Equal(3 * 64, Pieces().Count);
    }

    [Fact]
    public void The_block_sits_at_whole_piece_offsets_towards_the_negative_axes()
    {
        var origin = new Vector3(1.5f, 40f, 2f);
        // The 7 must not survive creation: the burst still has 4 × 4 × 4 = 64 pieces and the field
        // reads 4 at the end.
        var wall = Wall(2, origin, scene: w => w.cubesInRow = 7);

        wall.explode();

        var pieces = Pieces();
        Assert.Equal(64, pieces.Count);
        // Each axis holds index × 0.2 - 0.4 for indexes 0 to 3, so the block reaches further to
        // the negative side and is not centred on the wall.
        float[] offsets = [-0.4f, -0.2f, 0f, 0.2f];
        var expected = (from x in offsets from y in offsets from z in offsets select new Vector3(x, y, z)).ToList();
        foreach (var piece in pieces)
        {
            var offset = piece.Transform.Position - origin;
            Assert.Contains(expected, e => Vector3.Distance(e, offset) < 1e-4f);
            Assert.Equal(new Vector3(0.2f), piece.Transform.LocalScale);
            Assert.Equal(0.2f, piece.GetComponent<RigidBody>()!.Mass);
            Assert.False(piece.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Same(Explosion.CubeMesh, piece.GetComponent<StaticMesh>()!.Mesh);
        }

        // Matching an expected offset would still let two pieces share a place; 64 distinct
        // positions rule out exact doubles.
        Assert.Equal(64, pieces.Select(p => p.Transform.Position).Distinct().Count());
        Assert.Equal(4, wall.cubesInRow);
    }

    [Fact]
    public void Pieces_take_the_wall_colour_of_their_hit_and_keep_it()
    {
        var wall = Wall(5, color: WallGreen);
        wall.explode();
        var first = Pieces();

        var red = Color.FromHex("#FF5A5F");
        // Recolouring between the hits shows that flying pieces keep the colour of their own burst
        // and do not follow the wall.
        wall.Object.GetComponent<ModelRenderer>()!.Material!.Color = red;
        wall.explode();
        // No time passes between the hits, so the first burst is still listed and has to be taken
        // out to leave the second.
        var second = Pieces().Except(first).ToList();

        Assert.All(first, p => Assert.Equal(WallGreen, p.GetComponent<ModelRenderer>()!.SharedMaterial!.Color));
        Assert.All(second, p => Assert.Equal(red, p.GetComponent<ModelRenderer>()!.SharedMaterial!.Color));
    }

    [Fact]
    public void Pieces_live_three_seconds()
    {
        var wall = Wall(3);
        wall.explode();

        // Looks two frames before PieceLife ends, then one frame after it, so the pieces must
        // vanish within that narrow window.
        _world.Seconds(Explosion.PieceLife - (2 * (1 / 60.0)));
        Assert.Equal(64, Pieces().Count);

        _world.Seconds(3 / 60.0);
        Assert.Empty(Pieces());
    }

    [Fact]
    public void A_later_burst_reuses_the_pieces_of_an_old_one_as_if_they_were_new()
    {
        var green = Wall(3, new Vector3(0f, 60f, 0f), WallGreen);
        green.explode();
        // Kept so that the later burst can be compared with these very objects.
        var old = Pieces();
        _world.Frames(30);
        _world.Seconds(Explosion.PieceLife);
        Assert.Empty(Pieces());

        var red = Color.FromHex("#FF5A5F");
        var origin = new Vector3(4f, 20f, 1f);
        // A size of 0.3 also changes scale, mass and spacing: index × 0.3 - 0.6 gives the offsets
        // -0.6 to 0.3. Values left over from the 0.2 burst would fail below.
        var big = Wall(3, origin, red, w => w.cubeSize = 0.3f);
        big.explode();
        var pieces = Pieces();

        // Compared as sets, because pieces may be reused in a different order.
        Assert.Equal(old.ToHashSet(), pieces.ToHashSet());
        // The physics world holds one body per live piece, so reuse must not leave or register
        // extra ones.
        Assert.Equal(64, _world.Engine.Physics.BodyCount);
        float[] offsets = [-0.6f, -0.3f, 0f, 0.3f];
        var expected = (from x in offsets from y in offsets from z in offsets select origin + new Vector3(x, y, z)).ToList();
        foreach (var piece in pieces)
        {
            Assert.Contains(expected, e => Vector3.Distance(e, piece.Transform.Position) < 1e-4f);
            Assert.Equal(Quaternion.Identity, piece.Transform.Rotation);
            Assert.Equal(new Vector3(0.3f), piece.Transform.LocalScale);
            Assert.Equal(0.3f, piece.GetComponent<RigidBody>()!.Mass);
            Assert.Equal(red, piece.GetComponent<ModelRenderer>()!.SharedMaterial!.Color);
        }

        // The only motion is this burst's push: nothing of the old flight is left over.
        _world.Frames(1);
        Assert.All(pieces, p => Assert.True(Vector3.Distance(p.Transform.Position, origin) < 2f, $"{p.Transform.Position}"));
        Assert.All(old, p => Assert.False(p.IsDestroyed));
    }

    [Fact]
    public void A_wall_without_a_renderer_still_takes_the_hit_but_bursts_nothing()
    {
        // Built by hand because Wall always attaches a renderer, which supplies the colour of the
        // pieces.
        var o = SceneObject.At("Bare", Vector3.Zero);
        var wall = o.AddComponent<Explosion>();
        wall.WallStrength = 1;
        _world.Add(o);
        _world.Frames(1);

        wall.explode();

        Assert.Equal(2, LevelControl.Multiplier);
        Assert.Empty(Pieces());
    }

    [Fact]
    public void The_push_reaches_only_bodies_inside_the_radius()
    {
        // Gravity is off, so a velocity seen on these bodies comes from the push and not from
        // falling.
        RigidBody Body(string name, Vector3 at)
        {
            var o = SceneObject.At(name, at);
            o.AddComponent(new SphereCollider { Radius = 0.2f });
            var body = o.AddComponent(new RigidBody { Mass = 1f, UseGravity = false });
            _world.Add(o);
            return (RigidBody)body;
        }

        var wall = Wall(3, new Vector3(0f, 50f, 0f));
        // The near body is 2 units from the wall and the far one 5, on opposite sides, so the test
        // holds only while the push radius lies between those distances.
        var near = Body("Near", new Vector3(2f, 50f, 0f));
        var far = Body("Far", new Vector3(-5f, 50f, 0f));
        // One unit away and well inside the push, but with a collider and no RigidBody: explode
        // has to pass over it without failing or moving it.
        var bare = _world.Add(SceneObject.At("NoBody", new Vector3(0f, 51f, 0f)));
        bare.AddComponent<BoxCollider>();
        _world.Frames(2);

        wall.explode();
        _world.Frames(2);

        Assert.True(near.Velocity.X > 0.1f, $"near body moved at {near.Velocity}");
        Assert.True(near.Velocity.Y > 0f, "the upward modifier lifts what it pushes");
        Assert.Equal(Vector3.Zero, far.Velocity);
        Assert.Equal(new Vector3(0f, 51f, 0f), bare.Transform.Position);

        // Pieces of this hit are already in the world at their places, so they fly apart too.
        Assert.Contains(Pieces(), p => p.GetComponent<RigidBody>()!.Velocity.LengthSquared() > 1f);
    }
}
