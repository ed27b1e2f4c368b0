/*
 * Checks which trigger enter and exit reports the physics world delivers, to whom and in what
 * order. The table cases each run a script on a fresh fixture, and Trigger_reports compares the
 * shared report list with the expected one, order included. The separate tests cover several
 * colliders and listeners on one object, and handlers that hide or create objects while reports
 * are being delivered. Objects are placed or moved between steps, and reports are read only after
 * the steps that should produce them.
 */
using System.Numerics;
using Ringrise.Platform.Physics;

namespace Ringrise.Platform.Tests;

public class PhysicsTriggerTests
{
    /// <summary>
    /// Ten units out on x, well clear of the unit trigger at the origin, whose faces are at 0.5.
    /// </summary>
    private static readonly Vector3 Far = new(10, 0, 0);

    /// <summary>
    /// Each case builds a trigger "T" (box of 1 at the origin) and a visitor, runs its script of frames
    /// (one physics step each) and lists the reports heard, "receiver+other" for enter and "receiver-other" for exit.
    /// </summary>
    public static TheoryData<string, Action<PhysicsFixture>, string[]> Cases => new()
    {
        {
            "plain collider moved in enters", f =>
            {
                f.Trigger("T", Vector3.Zero);
                var p = f.Box("P", Far);
                // This step runs with P still outside, so the enter must come from the move and
                // not from P being created inside.
                f.StepOnce();
                // P now spans 0 to 1 on x and the trigger -0.5 to 0.5, so they overlap by half a
                // unit.
                p.Transform.Position = new Vector3(0.5f, 0, 0);
                f.StepOnce();
            },
            ["T+P", "P+T"]
        },
        {
            "staying inside reports once", f =>
            {
                f.Trigger("T", Vector3.Zero);
                f.Box("P", Vector3.Zero);
                // Four steps with nothing moving: the first yields the enter, and the others must
                // add nothing.
                f.Steps(4);
            },
            ["T+P", "P+T"]
        },
        {
            "moving out reports exit", f =>
            {
                f.Trigger("T", Vector3.Zero);
                var p = f.Box("P", Vector3.Zero);
                f.Steps(2);
                p.Transform.Position = Far;
                f.Steps(2);
            },
            ["T+P", "P+T", "T-P", "P-T"]
        },
        {
            "moving the trigger away reports exit", f =>
            {
                var t = f.Trigger("T", Vector3.Zero);
                f.Box("P", Vector3.Zero);
                f.Steps(2);
                // Here the trigger moves and the visitor stays, and both sides must still hear the
                // exit.
                t.Transform.Position = Far;
                f.StepOnce();
            },
            ["T+P", "P+T", "T-P", "P-T"]
        },
        {
            "deactivating ends the overlap silently", f =>
            {
                f.Trigger("T", Vector3.Zero);
                var p = f.Box("P", Vector3.Zero);
                f.Steps(2);
                // Unlike moving away, leaving by deactivation gives no exit to either side, so the
                // list stays at the two enters.
                p.SetActive(false);
                f.Steps(2);
            },
            ["T+P", "P+T"]
        },
        {
            "deactivating the trigger ends the overlap silently", f =>
            {
                var t = f.Trigger("T", Vector3.Zero);
                f.Box("P", Vector3.Zero);
                f.Steps(2);
                t.SetActive(false);
                f.Steps(2);
            },
            ["T+P", "P+T"]
        },
        {
            "disabling the collider ends the overlap silently", f =>
            {
                f.Trigger("T", Vector3.Zero);
                var p = f.Box("P", Vector3.Zero);
                f.Steps(2);
                // Only the collider goes; the object and its Recorder stay active, yet no exit is
                // expected.
                p.GetComponent<BoxCollider>()!.IsEnabled = false;
                f.Steps(2);
            },
            ["T+P", "P+T"]
        },
        {
            "reactivating inside enters again", f =>
            {
                f.Trigger("T", Vector3.Zero);
                var p = f.Box("P", Vector3.Zero);
                f.Steps(2);
                p.SetActive(false);
                // One step without P ends the old overlap, so its return counts as a new enter; no
                // exit stands between the two pairs.
                f.StepOnce();
                p.SetActive(true);
                f.Steps(2);
            },
            ["T+P", "P+T", "T+P", "P+T"]
        },
        {
            "destroying ends the overlap silently", f =>
            {
                f.Trigger("T", Vector3.Zero);
                var p = f.Box("P", Vector3.Zero);
                f.Steps(2);
                f.Engine.Destroy(p);
                f.Steps(3);
            },
            ["T+P", "P+T"]
        },
        {
            "kinematic body moved in enters and out exits", f =>
            {
                f.Trigger("T", Vector3.Zero);
                var k = f.Ball("K", Far, kinematic: true);
                f.StepOnce();
                // With a radius of 0.5 the ball reaches in to x = 0.3, past the face at 0.5. At
                // 1.5 it reaches only to 1.0 and is out.
                k.Transform.Position = new Vector3(0.8f, 0, 0);
                f.Steps(2);
                k.Transform.Position = new Vector3(1.5f, 0, 0);
                f.Steps(2);
            },
            ["T+K", "K+T", "T-K", "K-T"]
        },
        {
            "dynamic body falling through enters then exits", f =>
            {
                f.Trigger("T", Vector3.Zero);
                // The ball's lowest point starts at 1.1, above the top face at 0.5. It is out
                // again once its centre is below -0.6, a fall of 1.8 units, for which 60 steps
                // give 1.2 seconds.
                f.Ball("D", new Vector3(0, 1.2f, 0), radius: 0.1f);
                f.Steps(60);
            },
            ["T+D", "D+T", "T-D", "D-T"]
        },
        {
            "two triggers report each other once", f =>
            {
                f.Trigger("T", Vector3.Zero);
                var u = f.Trigger("U", Far);
                f.StepOnce();
                // U spans 0.4 to 1.4, overlapping T by 0.1. Both are triggers, yet the pair is
                // reported once, not once for each trigger.
                u.Transform.Position = new Vector3(0.9f, 0, 0);
                f.Steps(2);
            },
            ["T+U", "U+T"]
        },
        {
            "two static solids report nothing", f =>
            {
                f.Box("A", Vector3.Zero);
                // The boxes overlap by half a unit, but neither is a trigger, so there is nothing
                // to report.
                f.Box("B", new Vector3(0.5f, 0, 0));
                f.Steps(3);
            },
            []
        },
        {
            "a rotated box counts only where it really overlaps", f =>
            {
                // A unit box turned 45° about y has a face 0.5 from its centre along (1, 0, 1). A sphere of 0.5 at
                // (0.75, 0, 0.75) is 0.56 from that face: inside the box's bounds but not touching; at (0.65, 0, 0.65)
                // it is 0.42 away and overlaps.
                var t = f.Trigger("T", Vector3.Zero);
                t.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 4);
                var s = f.Ball("S", new Vector3(0.75f, 0, 0.75f), kinematic: true);
                f.Steps(3);
                s.Transform.Position = new Vector3(0.65f, 0, 0.65f);
                f.Steps(2);
            },
            ["T+S", "S+T"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Trigger_reports(string name, Action<PhysicsFixture> script, string[] expected)
    {
        var f = new PhysicsFixture();
        script(f);
        // Compares by hand instead of with Assert.Equal so that a failure names the case and
        // prints both lists.
        Assert.True(expected.SequenceEqual(f.Reports), $"{name}: expected [{string.Join(", ", expected)}], heard [{string.Join(", ", f.Reports)}]");
    }

    [Fact]
    public void Every_component_of_both_objects_hears_each_pair_once_in_a_stable_order()
    {
        var f = new PhysicsFixture();
        var t = f.Trigger("T", Vector3.Zero);
        // A second recorder on T writing to the same list, so each pair T takes part in logs its T
        // line twice.
        var second = t.AddComponent<PhysicsFixture.Recorder>();
        second.Reports = f.Reports;
        var silent = t.AddComponent<BoxCollider>();
        silent.IsTrigger = true;
        // Spans only -0.05 to 0.05, so a visitor can touch the big box and miss this one. The two
        // boxes of T overlap as well, but no T+T report is expected.
        silent.Size = new Vector3(0.1f);
        f.Box("A", Far);
        f.Box("B", Far);
        f.StepOnce();
        // B is moved before A, yet A's reports are expected first: the order does not follow the
        // moves. A then spans 0.1 to 1.1, which misses the small box.
        f.Engine.Scene!.Find("B")!.Transform.Position = Vector3.Zero;
        f.Engine.Scene!.Find("A")!.Transform.Position = new Vector3(0.6f, 0, 0);
        f.StepOnce();

        // Pairs go in the order the colliders joined (T's big box, T's small box, A, B); every component of
        // the two objects hears each pair. B sits on both of T's boxes, A only on the big one.
        Assert.Equal(
            ["T+A", "T+A", "A+T", "T+B", "T+B", "B+T", "T+B", "T+B", "B+T"],
            f.Reports);
    }

    [Fact]
    public void A_handler_that_deactivates_its_object_drops_its_later_reports_of_the_step()
    {
        var f = new PhysicsFixture();
        var pickup = f.Trigger("Pickup", Vector3.Zero);
        // Added after the Recorder that Trigger attached, and the expected list still holds both
        // sides of the pair during which Pickup hides.
        pickup.AddComponent<HideOnEnter>();
        f.Trigger("Other", new Vector3(0.1f, 0, 0));
        f.Box("Ball", Vector3.Zero);
        f.Steps(2);

        // Pickup registered first, so its pair with Other comes first: it hides itself there, and its pair
        // with Ball is then dropped for both sides; Other and Ball still hear their own pair.
        Assert.Equal(["Pickup+Other", "Other+Pickup", "Other+Ball", "Ball+Other"], f.Reports);
        Assert.False(pickup.ActiveInHierarchy);
    }

    [Fact]
    public void A_handler_may_spawn_colliders_and_they_enter_at_the_next_step()
    {
        var f = new PhysicsFixture();
        var t = f.Trigger("T", Vector3.Zero);
        // The fixture must be set before the first step, because the handler uses it as soon as P
        // enters.
        t.AddComponent<SpawnOnEnter>().Fixture = f;
        f.Box("P", Vector3.Zero);
        // One step reports P and spawns the box, the next reports the box, and the last shows that
        // nothing repeats.
        f.Steps(3);

        Assert.Equal(["T+P", "P+T", "T+Spawned", "Spawned+T"], f.Reports);
    }

    private sealed class HideOnEnter : Scene.Component
    {
        /// <summary>
        /// Reacts to whatever enters first, without looking at which object it is.
        /// </summary>
        protected internal override void TriggerEntered(Collider other) => Object.SetActive(false);
    }

    private sealed class SpawnOnEnter : Scene.Component
    {
        public PhysicsFixture Fixture = null!;

        protected internal override void TriggerEntered(Collider other)
        {
            // The spawned box enters this same trigger, so without the name check each one would
            // spawn another.
            if (other.Object.Name == "P")
            {
                Fixture.Box("Spawned", Vector3.Zero);
            }
        }
    }
}
