/*
 * Checks that a piece taken back from an object pool behaves like one newly made, and that pools
 * refuse or drop what they cannot renew. Each test builds its own PhysicsFixture, asks the engine
 * for the pool of a factory function, and passes every piece it takes through Place.
 * Engine.Destroy hands pieces back, and Spares tells how many wait. The central theory runs
 * NextLife in two separate worlds and compares the text that Pose and State write about the second
 * life. Tally supplies game state to be reset, while Listing and Pointing are components that a
 * pool must reject.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using SceneT = Ringrise.Platform.Scene.Scene;

namespace Ringrise.Platform.Tests;

/// <summary>
/// The mesh and material fields are static, so tests and worlds share them; a test must not change
/// SharedLook itself, or the change would show in both worlds that are being compared and cancel
/// out.
/// </summary>
public class ObjectPoolTests
{
    /// <summary>
    /// Coordinates off the axes and away from the first life's place, so a position left over from
    /// that life would show in the first recorded pose.
    /// </summary>
    private static readonly Vector3 Start = new(0.3f, 1.5f, -0.2f);

    // One pool per function: the tests' kind of piece, with a component of game state beside the engine's own.
    private static readonly Func<SceneObject> MakePiece = static () =>
    {
        var piece = new SceneObject("Piece");
        piece.AddComponent(new StaticMesh { Mesh = SharedCube });
        piece.AddComponent(new ModelRenderer { SharedMaterial = SharedLook });
        piece.AddComponent(new BoxCollider { Size = new Vector3(0.4f) });
        piece.AddComponent(new RigidBody { Mass = 0.5f });
        piece.AddComponent<Tally>();
        return piece;
    };

    /// <summary>
    /// Initialised after MakePiece in textual order, which works because the lambda reads these two
    /// fields only when it is called.
    /// </summary>
    private static readonly Mesh SharedCube = Primitives.Cube();
    /// <summary>
    /// State compares against this very instance to tell a shared material from a piece's own.
    /// </summary>
    private static readonly Material SharedLook = new("Look") { Color = Color.FromHex("#3DDC84") };

    /// <summary>What a first life may do to a piece before it is destroyed; the next life must not show any of it.</summary>
    public static TheoryData<string, Action<SceneObject, PhysicsFixture>> Spoils => new()
    {
        { "thrown, tilted and tumbling on the floor", (p, f) =>
            {
                // The turn, the throw and 25 steps leave rotation, velocity and contacts behind,
                // all of which a reused body has to forget.
                p.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, 0.2f);
                p.GetComponent<RigidBody>()!.Velocity = new Vector3(4f, 6f, -3f);
                f.Steps(25);
            }
        },
        { "put to sleep", (p, _) => p.GetComponent<RigidBody>()!.Sleep() },
        { "asleep and left with a velocity and a push it never stepped", (p, _) =>
            {
                var rb = p.GetComponent<RigidBody>()!;
                rb.Sleep();
                rb.Velocity = new Vector3(0f, 9f, 0f);
                rb.AddForce(new Vector3(50f, 0f, 0f));
            }
        },
        { "kinematic, weightless, heavy and grouped", (p, _) =>
            {
                var rb = p.GetComponent<RigidBody>()!;
                rb.IsKinematic = true;
                rb.UseGravity = false;
                rb.Mass = 7f;
                rb.CollisionGroup = 3;
            }
        },
        { "collider resized, off centre, a trigger", (p, _) =>
            {
                var box = p.GetComponent<BoxCollider>()!;
                box.Size = new Vector3(2f, 0.1f, 1f);
                box.Center = new Vector3(0.5f, 0f, 0f);
                box.IsTrigger = true;
            }
        },
        { "components switched off", (p, _) =>
            {
                // Covers the collider and body as well as the renderer and Tally; State prints
                // IsEnabled for each component, so one left off shows up.
                foreach (var c in p.Components)
                {
                    c.IsEnabled = false;
                }
            }
        },
        { "deactivated", (p, _) => p.SetActive(false) },
        { "renamed, retagged, scaled", (p, _) =>
            {
                p.Name = "Spoilt";
                p.Tag = "Player";
                p.Transform.LocalScale = new Vector3(3f, 0.5f, 2f);
            }
        },
        { "parented under a moved object", (p, f) =>
            {
                // The holder stays in the scene after the piece is destroyed. A parent link that
                // survived would show as "Holder" instead of "root" in State, and would also shift
                // the world pose.
                var holder = f.Engine.Add(SceneObject.At("Holder", new Vector3(5f, 0f, 0f)));
                holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 1f);
                p.Transform.SetParent(holder.Transform);
            }
        },
        { "given a material of its own, recoloured, and another list", (p, _) =>
            {
                var r = p.GetComponent<ModelRenderer>()!;
                r.Material!.Color = Color.FromHex("#FF5A5F");
                // A list of two entries where MakePiece gives one. State prints every entry, so
                // both a longer list and a material marked "own" would be noticed.
                r.Materials = [r.SharedMaterial!, new Material("Extra")];
            }
        },
        { "its game component's fields changed", (p, _) => p.GetComponent<Tally>()!.Spoil() },
        { "left a timed call, a routine and a delayed destroy behind", (p, f) =>
            {
                var tally = p.GetComponent<Tally>()!;
                tally.CallLater(nameof(Tally.Bump), 0.3f);
                tally.StartRoutine(tally.CountFrames());
                // With steps of 0.02 s, none of this is due when NextLife destroys the piece one
                // step later. The 0.3 s would run out inside the second life's 40 steps (0.8 s),
                // so a leftover would show as a bump, a counted frame or a destroyed piece.
                f.Engine.Destroy(p, 0.3f);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Spoils))]
    public void A_reused_piece_lives_its_next_life_exactly_as_a_fresh_one(string spoil, Action<SceneObject, PhysicsFixture> act)
    {
        // Both worlds live the same history (a piece spoilt, destroyed; a piece placed and stepped), one with a
        // reused piece and one with a piece never used before, so their bodies step bit for bit alike.
        var (reused, reusedPiece, firstLife) = NextLife(act, fromPool: true);
        var (fresh, freshPiece, _) = NextLife(act, fromPool: false);

        // Without this the comparison could pass for the wrong reason: a pool that built a new
        // piece each time would match trivially.
        Assert.Same(firstLife, reusedPiece);
        Assert.Equal(fresh, reused);
        // The compared text contains Creations too, so this also fixes the reused piece at 1: its
        // count has to be reset before Created runs again, even after Spoil made it 11.
        Assert.Equal(1, freshPiece.GetComponent<Tally>()!.Creations);
        // The name only labels the case in the test run; the assertion puts the parameter to use.
        Assert.True(spoil.Length > 0);
    }

    [Fact]
    public void A_destroyed_piece_leaves_nothing_in_queries_triggers_or_drawing_and_its_next_life_starts_clean()
    {
        var f = new PhysicsFixture();
        var gate = f.Trigger("Gate", Vector3.Zero);
        var pool = f.Engine.Pool(MakePiece);
        // Gravity is off so that the piece stays inside the gate and overlap reports come only
        // from placing or moving it.
        var piece = Place(f, pool.Take(), Vector3.Zero, gravity: false);
        var renderer = piece.GetComponent<ModelRenderer>()!;
        f.Steps(2);
        // A baseline of one report. The later checks compare the whole list, so an unexpected
        // extra entry fails them as well.
        Assert.Equal(["Gate+Piece"], f.Reports);
        Assert.Contains(piece, Near(f, Vector3.Zero));

        f.Engine.Destroy(piece);
        f.Steps(3);

        Assert.DoesNotContain(piece, Near(f, Vector3.Zero));
        Assert.Equal(0, f.Physics.BodyCount);
        Assert.DoesNotContain(renderer, Drawn(f));
        Assert.DoesNotContain(piece, f.Engine.Scene!.Roots);
        Assert.Equal(1, pool.Spares);

        // The next life starts far from the gate: nothing of the old overlap carries over.
        var again = Place(f, pool.Take(), new Vector3(10f, 0f, 0f), gravity: false);
        f.Steps(3);
        Assert.Same(piece, again);
        // Still the one report from the first life: neither the destroy nor the new placing at x =
        // 10 added another.
        Assert.Equal(["Gate+Piece"], f.Reports);
        Assert.DoesNotContain(again, Near(f, Vector3.Zero));
        Assert.Contains(again, Near(f, new Vector3(10f, 0f, 0f)));
        // The renderer was fetched in the first life; finding it drawn again shows that the
        // component itself was reused along with its piece.
        Assert.Contains(renderer, Drawn(f));

        // Entering the gate again must report again. If the old pair were still remembered as
        // overlapping, this second report would be missing.
        again.Transform.Position = Vector3.Zero;
        f.Steps(2);
        Assert.Equal(["Gate+Piece", "Gate+Piece"], f.Reports);
        Assert.True(gate.ActiveInHierarchy);
    }

    [Fact]
    public void Spares_outlive_a_scene_load_and_serve_the_next_scene()
    {
        var f = new PhysicsFixture();
        var pool = f.Engine.Pool(MakePiece);
        // ToList runs the lazy query once, here. Without it the pieces would be taken only when
        // the list is read, and taken again at each reading.
        var pieces = Enumerable.Range(0, 3).Select(i => Place(f, pool.Take(), new Vector3(i, 0f, 0f), gravity: false)).ToList();
        f.StepOnce();

        f.Engine.SetScene(new SceneT("next"));
        // Asking with the same function gives the same pool after the load, so callers need not
        // keep a reference to it.
        Assert.Same(pool, f.Engine.Pool(MakePiece));
        Assert.Equal(3, pool.Spares);

        var reused = Place(f, pool.Take(), Vector3.Zero, gravity: false);
        f.Steps(2);
        // Any of the three will do; the order in which spares are handed out is left open.
        Assert.Contains(reused, pieces);
        Assert.Equal(1, f.Physics.BodyCount);
        // Spares must not appear in the new scene: only the piece that was taken and added is a
        // root.
        Assert.Equal([reused], f.Engine.Scene!.Roots);
    }

    [Fact]
    public void Trimmed_pools_let_their_spares_go_and_build_anew_while_live_pieces_come_back_as_spares()
    {
        var f = new PhysicsFixture();
        var pool = f.Engine.Pool(MakePiece);
        var gone = Enumerable.Range(0, 3).Select(i => Place(f, pool.Take(), new Vector3(i, 0f, 0f), gravity: false)).ToList();
        var live = Place(f, pool.Take(), new Vector3(5f, 0f, 0f), gravity: false);
        f.StepOnce();
        // Only these three go back before the trim. The step comes before the count, so the test
        // does not claim that Destroy fills the pool at once.
        gone.ForEach(p => f.Engine.Destroy(p));
        f.StepOnce();

        // Tuple parts are evaluated from left to right, so TrimPools runs first and returns the 3
        // it let go, and Spares is read afterwards as 0.
        Assert.Equal((3, 0), (f.Engine.TrimPools(), pool.Spares));
        var fresh = Place(f, pool.Take(), Vector3.Zero, gravity: false);
        f.Engine.Destroy(live);
        f.Steps(2);

        Assert.DoesNotContain(fresh, gone);
        // One spare is the piece that was live during the trim, and one body belongs to the fresh
        // piece.
        Assert.Equal((1, 1), (pool.Spares, f.Physics.BodyCount));
        Assert.Same(live, pool.Take());
    }

    [Fact]
    public void A_piece_whose_make_up_changed_is_not_reused()
    {
        var f = new PhysicsFixture();
        var pool = f.Engine.Pool(MakePiece);
        var piece = Place(f, pool.Take(), Vector3.Zero, gravity: false);
        // A second Tally makes the component list differ from what MakePiece builds, so the
        // destroyed piece is dropped instead of kept.
        piece.AddComponent<Tally>();
        f.Engine.Destroy(piece);
        f.StepOnce();

        Assert.Equal(0, pool.Spares);
        Assert.NotSame(piece, pool.Take());
    }

    /// <summary>
    /// Each row gives a label, a factory and a part of the expected message. In "List`1" the suffix
    /// is the runtime's name for a generic type with one type argument.
    /// </summary>
    public static TheoryData<string, Func<SceneObject>, string> BadKinds => new()
    {
        { "a list every copy would share", static () => Kind(new Listing()), "Listing._seen holds a List`1" },
        { "a reference to another object", static () => Kind(new Pointing { Other = new SceneObject("Elsewhere") }), "Pointing.Other holds a SceneObject" },
        { "a child", static () => Kind(null, withChild: true), "single object" },
    };

    [Theory]
    [MemberData(nameof(BadKinds))]
    public void A_kind_that_cannot_be_made_fresh_again_is_refused_when_its_pool_is_made(string kind, Func<SceneObject> make, string named)
    {
        var f = new PhysicsFixture();

        // The refusal comes from Pool itself, before any Take, so a bad factory fails where the
        // pool is set up and not in the middle of a game.
        var e = Assert.Throws<InvalidOperationException>(() => f.Engine.Pool(make));

        Assert.Contains(named, e.Message, StringComparison.Ordinal);
        Assert.True(kind.Length > 0);
    }

    private static SceneObject Kind(Component? component, bool withChild = false)
    {
        var o = new SceneObject("Odd");
        if (component is not null)
        {
            o.AddComponent(component);
        }

        if (withChild)
        {
            o.AddChild(new SceneObject("Child"));
        }

        return o;
    }

    /// <summary>
    /// Lives a first life (spoilt by <paramref name="act"/>, destroyed), then a second from the pool, placed at
    /// <see cref="Start"/> and stepped; returns what the second life showed, its piece and the first one.
    /// <paramref name="fromPool"/> false lives the first life with a piece of the same make outside the pool.
    /// </summary>
    private static (string Seen, SceneObject Piece, SceneObject First) NextLife(Action<SceneObject, PhysicsFixture> act, bool fromPool)
    {
        var f = new PhysicsFixture();
        var floor = f.Box("Floor", new Vector3(0f, -2.5f, 0f), size: 4f, listen: false);
        var pool = f.Engine.Pool(MakePiece);
        // With fromPool false this piece does not come from the pool, so the later Take yields one
        // that has not lived before, while the world still has the same history.
        var first = Place(f, fromPool ? pool.Take() : MakePiece(), new Vector3(-1f, 0.5f, 0.5f));
        f.Steps(3);
        act(first, f);
        // One step lets the spoil reach the physics world before the piece is destroyed.
        f.StepOnce();
        // A spoil may destroy the piece itself, so a second Destroy is avoided.
        if (!first.IsDestroyed)
        {
            f.Engine.Destroy(first);
        }

        f.StepOnce();
        var piece = Place(f, pool.Take(), Start);
        // The blast centre lies about 0.37 from the piece, well inside the radius of 2, and off
        // its axes. The push therefore has parts in all three directions, which makes leftover
        // state likelier to change the path.
        piece.GetComponent<RigidBody>()!.AddExplosionForce(40f, Start + new Vector3(0.1f, -0.3f, 0.2f), 2f, 0.3f);
        var seen = new StringBuilder();
        for (var i = 0; i < 40; i++)
        {
            f.StepOnce();
            // A pose for every step, not just the last, catches paths that differ and meet again,
            // and the first unequal line tells the step.
            seen.AppendLine(Pose(piece));
        }

        seen.AppendLine(State(piece));
        Assert.True(floor.ActiveInHierarchy);
        return (seen.ToString(), piece, first);
    }

    /// <summary>
    /// Sets position and gravity before Engine.Add, so the engine first meets the piece where it
    /// should be. LocalPosition equals the world position only while the piece has no parent, which
    /// holds for pieces fresh from a pool.
    /// </summary>
    private static SceneObject Place(PhysicsFixture f, SceneObject piece, Vector3 at, bool gravity = true)
    {
        piece.Transform.LocalPosition = at;
        piece.GetComponent<RigidBody>()!.UseGravity = gravity;
        return f.Engine.Add(piece);
    }

    private static string Pose(SceneObject p)
    {
        var t = p.Transform;
        var rb = p.GetComponent<RigidBody>()!;
        return string.Join(' ', Bits(t.Position), Bits(t.Rotation), Bits(rb.Velocity), rb.IsSleeping);
    }

    // Everything a fresh piece shows that a spoilt life could have changed.
    private static string State(SceneObject p)
    {
        var rb = p.GetComponent<RigidBody>()!;
        var box = p.GetComponent<BoxCollider>()!;
        var r = p.GetComponent<ModelRenderer>()!;
        var tally = p.GetComponent<Tally>()!;
        var materials = string.Join(',', r.Materials.Select(m => $"{m.Name}#{m.Color}@{(ReferenceEquals(m, SharedLook) ? "shared" : "own")}"));
        return string.Join(
            " | ",
            p.Name,
            p.Tag,
            p.ActiveInHierarchy,
            p.Parent?.Name ?? "root",
            Bits(p.Transform.LocalScale),
            string.Join(',', p.Components.Select(c => $"{c.GetType().Name}:{c.IsEnabled}:{c.IsRunning}")),
            $"{rb.Mass} {rb.IsKinematic} {rb.UseGravity} {rb.CollisionGroup}",
            $"{Bits(box.Size)} {Bits(box.Center)} {box.IsTrigger}",
            materials,
            tally.Describe(),
            p.IsDestroyed);
    }

    /// <summary>
    /// Writes the raw float bits in hex, so equal text means equal bits with no rounding: (1, 0, 0)
    /// gives "3f800000/0/0", and minus zero differs from zero.
    /// </summary>
    private static string Bits(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{BitConverter.SingleToUInt32Bits(v.X):x}/{BitConverter.SingleToUInt32Bits(v.Y):x}/{BitConverter.SingleToUInt32Bits(v.Z):x}");

    /// <summary>
    /// Sends X, Y and Z through the vector overload and appends W, so the identity rotation reads
    /// "0/0/0/3f800000".
    /// </summary>
    private static string Bits(Quaternion q) => Bits(new Vector3(q.X, q.Y, q.Z)) + "/" + BitConverter.SingleToUInt32Bits(q.W).ToString("x", CultureInfo.InvariantCulture);

    /// <summary>
    /// The sphere of radius 0.5 easily reaches a 0.4 box at the same point and misses one 10 units
    /// away. Other objects, such as the gate, may be in the result too, so callers ask only about
    /// their piece.
    /// </summary>
    private static List<SceneObject> Near(PhysicsFixture f, Vector3 at)
    {
        var hits = new List<Collider>();
        f.Physics.OverlapSphere(at, 0.5f, hits);
        return hits.Select(c => c.Object).ToList();
    }

    private static List<Renderer> Drawn(PhysicsFixture f)
    {
        var list = new List<Renderer>();
        foreach (var r in f.Engine.Graphics.Renderers)
        {
            list.Add(r);
        }

        return list;
    }

    /// <summary>Game state of the kind a game component keeps: public and private fields, a timed call, a routine.</summary>
    public sealed class Tally : Component
    {
        public int Hits;

        public string Label = "fresh";

        /// <summary>
        /// Arrays are references, yet this kind is accepted by the pool. Spoil writes into an
        /// element, so restoring the reference alone would leave 99 in the next life.
        /// </summary>
        public float[] Weights = [1f, 2f];

        private float _carried;

        public int Creations { get; private set; }

        public int Bumps { get; private set; }

        public int Counted { get; private set; }

        public void Bump() => Bumps++;

        /// <summary>
        /// Never ends by itself, so a routine that outlived its piece's first life would keep
        /// raising Counted in the second.
        /// </summary>
        public IEnumerator CountFrames()
        {
            while (true)
            {
                Counted++;
                yield return null;
            }
        }

        public void Spoil()
        {
            Hits = 9;
            Label = "spoilt";
            Weights[1] = 99f;
            _carried = 4.5f;
            // Adds instead of assigning, so after one Created the count is 11 and a missing reset
            // cannot pass for 1.
            Creations += 10;
        }

        /// <summary>
        /// An unspoilt piece after one Created reads "0 fresh 1,2 0 created 1 bumps 0 counted 0".
        /// </summary>
        public string Describe() => string.Create(CultureInfo.InvariantCulture, $"{Hits} {Label} {string.Join(',', Weights)} {_carried} created {Creations} bumps {Bumps} counted {Counted}");

        protected internal override void Created() => Creations++;
    }

    private sealed class Listing : Component
    {
        /// <summary>
        /// Readonly protects the reference, not the contents: copies that took over this field
        /// would all add to one list.
        /// </summary>
        private readonly List<int> _seen = [];

        public int Seen => _seen.Count;
    }

    private sealed class Pointing : Component
    {
        /// <summary>
        /// Set to an object outside the piece, which a copy could only point at as well.
        /// </summary>
        public SceneObject? Other;
    }
}
