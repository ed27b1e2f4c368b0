using System.Numerics;
using Ringrise.Game;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Track;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Tests.Content;

/// <summary>The shipped scenes and layouts load, and hold what the game's rules expect of them.</summary>
public class ContentTests
{
    // The first launch climbs about 2.2 units and a ring relaunch about 2.6: launchers must stand closer.
    private const float FirstReach = 2.1f;
    /// <summary>
    /// Leaves about 0.3 of spare height under a ring relaunch of 2.6, where FirstReach leaves about
    /// 0.1 under the first launch.
    /// </summary>
    private const float LauncherReach = 2.3f;

    private static readonly ContentLibrary Content = new(ContentLibrary.DefaultRoot, GameComponents.CreateRegistry());

    /// <summary>
    /// Built on first use and then shared, so a test that changed an object here would change what
    /// later tests see. A failed build is remembered too, and fails each test that asks for the
    /// scene.
    /// </summary>
    private static readonly Lazy<Scene> Level = new(() => Content.Build("Level 1"));

    /// <summary>
    /// Indices 0 to 10. The range has to grow with LevelControl.Levels, whose length of eleven is
    /// checked below.
    /// </summary>
    public static TheoryData<int> Layouts() => [.. Enumerable.Range(0, 11)];

    [Theory]
    [InlineData("Level 1")]
    [InlineData("SampleScene")]
    public void Scene_loads(string name) => Assert.Equal(name, Content.Build(name).Name);

    [Fact]
    public void The_level_scene_holds_eleven_layouts_and_a_full_hidden_ball_pool()
    {
        var control = Single<LevelControl>();
        Assert.Equal(11, control.Levels.Length);
        Assert.All(control.Levels, l => Assert.False(l.ActiveSelf));

        var pool = Single<BallCollectableControl>();
        // Reads the fields Ball1 to Ball69 by name, in joining order. GetField finds public fields
        // only, so a renamed one ends the test with a null reference.
        var balls = Enumerable.Range(1, 69).Select(k => (SceneObject)typeof(BallCollectableControl).GetField("Ball" + k)!.GetValue(pool)!).ToList();
        // Catches one object assigned to two fields, which would leave the train a ball short.
        Assert.Equal(69, balls.Distinct().Count());
        Assert.All(balls, b =>
        {
            Assert.False(b.ActiveSelf);
            Assert.Equal("FollowBall", b.Tag);
        });

        // The 69th ball to join is 0.68 smaller on every axis than the first: it must stay clearly visible.
        var smallest = balls[^1].Transform.LocalScale.X - 0.68f;
        // The visible size is the shrunken ball's scale times that of its Body. A ball of scale 1
        // would keep 0.32, so its Body would need a scale of at least 0.47.
        Assert.True(smallest * balls[^1].FindChild("Body")!.Transform.LocalScale.X >= 0.15f, $"the last ball would be {smallest} of its size");
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_puts_the_finish_and_bonus_walls_at_the_markers(int index)
    {
        var layout = Layout(index);
        var finish = Tagged(layout, "FinishLine").Single();
        Assert.Equal(Marker("Markers/Finish").Y, finish.Transform.Position.Y);

        // Sorted from the lowest up, so that walls[n] pairs with the marker numbered n + 1.
        var walls = Tagged(layout, "BonusWall").OrderBy(w => w.Transform.Position.Y).ToList();
        Assert.Equal(11, walls.Count);
        for (var n = 0; n < 11; n++)
        {
            Assert.Equal(Marker($"Markers/Wall{n + 1}"), walls[n].Transform.Position);
        }

        // Rising strength, and a last wall that stops even a full train.
        var strengths = walls.Select(w => w.GetComponent<Explosion>()!.WallStrength).ToList();
        // Equal neighbours pass, since only a drop in strength changes the order.
        Assert.Equal(strengths.Order(), strengths);
        // A full train starts with 69 + 1 = 70 hits, and what the lower walls took is already gone
        // when it gets here.
        Assert.True(strengths[^1] >= 70);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_can_be_climbed_and_punishes_a_fall(int index)
    {
        var layout = Layout(index);
        var rings = RingsAboveTheStart(layout).Select(r => r.Transform.Position.Y).Order().ToList();
        Assert.True(rings[0] <= FirstReach, $"first ring at {rings[0]}");
        var finishY = Marker("Markers/Finish").Y;
        var climb = rings.Append(finishY).ToList();
        for (var i = 1; i < climb.Count; i++)
        {
            Assert.True(climb[i] - climb[i - 1] <= LauncherReach, $"a gap of {climb[i] - climb[i - 1]} above y {climb[i - 1]}");
        }

        Assert.Contains(Tagged(layout, "GameOver"), h => h.Transform.Position.Y < 0);
        Assert.Contains(Tagged(layout, "GameOver"), h => h.Transform.Position.Y > 0);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_needs_steering_from_the_first_ring(int index)
    {
        var layout = Layout(index);
        var first = RingsAboveTheStart(layout).MinBy(r => r.Transform.Position.Y)!;

        // A ball that is never steered climbs straight up the middle: it must pass beside the first ring above the
        // start (a ring under the start only catches it), and nothing else may launch it on the way.
        Assert.True(MathF.Abs(first.Transform.Position.X) > Window(first) + 0.05f, $"the first ring at x {first.Transform.Position.X} catches a ball in the middle");
        Assert.DoesNotContain(Tagged(layout, "MultiplierWall"), w => w.Transform.Position.Y < FirstReach + 1f);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_ball_climbing_straight_up_from_any_ring_meets_a_hazard_before_the_finish(int index)
    {
        // Held still, the ball climbs every ring whose window its line passes through, then bounces on the last of
        // them, its centre 3.2 or more above that ring at the top of each bounce: a hazard has to reach down into
        // that line by then, or the run would never end. Pieces that join in later levels do not count.
        var layout = Layout(index);
        var finish = Marker("Markers/Finish").Y;
        var rings = RingsAboveTheStart(layout).Where(InPlayAtLevel1).ToList();
        var hazards = Tagged(layout, "GameOver").Where(InPlayAtLevel1).ToList();
        foreach (var ring in rings)
        {
            var x = ring.Transform.Position.X;
            var top = ring.Transform.Position.Y;
            foreach (var next in rings.Where(r => MathF.Abs(r.Transform.Position.X - x) < Window(r)).Select(r => r.Transform.Position.Y).Order())
            {
                if (next > top && next - top <= LauncherReach)
                {
                    top = next;
                }
            }

            // Near the end a bounce reaches the finish line's window (half its depth and the ball's radius below it).
            if (top + BounceTop >= finish - 0.5f)
            {
                continue;
            }

            Assert.True(
                hazards.Any(h => MathF.Abs(h.Transform.Position.X - x) < HalfWidth(h) + BallRadius && h.Transform.Position.Y > ring.Transform.Position.Y && h.Transform.Position.Y - HalfHeight(h) - BallRadius < top + BounceTop),
                $"a ball held at x {x} from the ring at y {ring.Transform.Position.Y} bounces on the ring at y {top} for ever");
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_has_too_few_pickups_for_a_full_train_by_themselves(int index)
    {
        // The train shows how well a run was played only if flying through every pickup does not fill it.
        var pickups = Tagged(Layout(index), "BallCollectable").Count();
        // Both ends are allowed. Even 60 pickups leave nine of the 69 places in the train to be
        // earned another way.
        Assert.InRange(pickups, 20, 60);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_bonus_walls_make_the_multiplier_follow_the_train(int index)
    {
        var walls = Tagged(Layout(index), "BonusWall").OrderBy(w => w.Transform.Position.Y).Select(w => w.GetComponent<Explosion>()!.WallStrength).ToList();

        // The multiplier a train ends on: one hit from the player's ball and one from each trailing ball.
        int MultiplierFor(int train)
        {
            var hits = train + 1;
            var broken = 0;
            while (broken < walls.Count && hits >= walls[broken])
            {
                // Each broken wall uses up hits equal to its strength, from the lowest wall up.
                // With strengths 1, 2 and 4 and a train of 5, the 6 hits fall to 5, then 3, and
                // the third wall holds: the multiplier is 3.
                hits -= walls[broken++];
            }

            return 1 + broken;
        }

        // Ten means nine broken walls. Together with the next check this fixes the sum of the
        // first nine strengths at 70: 70 hits break them all and 69 do not.
        Assert.Equal(10, MultiplierFor(69));
        Assert.True(MultiplierFor(68) < 10, "×10 needs the whole train");
        Assert.InRange(MultiplierFor(20), 3, 5);
        Assert.InRange(MultiplierFor(35), 6, 7);

        // Every few balls more is one step more, all the way up.
        var steps = Enumerable.Range(0, 70).Select(MultiplierFor).ToList();
        Assert.Equal(steps.Order(), steps);
        // Values start at 1 or more and end at 10, so ten different ones mean that no multiplier
        // is skipped.
        Assert.Equal(10, steps.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_piece_is_a_trigger_with_the_tag_its_contacts_test(int index)
    {
        var layout = Layout(index);
        foreach (var tag in (string[])["Ring", "BallCollectable", "GameOver", "FinishLine", "BonusWall", "MultiplierWall"])
        {
            // A piece without a collider yields null here, which Assert.True rejects just as it
            // does false.
            Assert.All(Tagged(layout, tag), o => Assert.True(o.GetComponent<Collider>()?.IsTrigger, $"{o.Path} has no trigger"));
        }

        // A multiplier wall of strength 1 or less would also count as a broken bonus wall.
        Assert.All(layout.GetComponentsInChildren<MultiplierCollision>(includeInactive: true), m =>
            Assert.True(m.Object.GetComponent<Explosion>()!.WallStrength > 1, m.Object.Path));
    }

    [Fact]
    public void A_broken_layout_names_its_file_and_object()
    {
        var root = Directory.CreateTempSubdirectory("ringrise-content-");
        try
        {
            CopyDirectory(ContentLibrary.DefaultRoot, root.FullName);
            var file = Path.Combine(root.FullName, "layouts", "Layout03.json");
            // Renames the key throughout the copied file, so the loader meets an unknown name
            // where it expects a position.
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"position\"", "\"place\"", StringComparison.Ordinal));

            var e = Assert.Throws<SceneLoadException>(() => new ContentLibrary(root.FullName, GameComponents.CreateRegistry()).Build("Level 1"));

            Assert.Contains("layouts/Layout03.json", e.Message, StringComparison.Ordinal);
            Assert.Contains("Layout03", e.Message, StringComparison.Ordinal);
            Assert.Contains("place", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// OfType drops the objects that lack the component; Single then throws unless exactly one
    /// object has it.
    /// </summary>
    private static T Single<T>()
        where T : Component => Level.Value.AllObjects().Select(o => o.GetComponent<T>()).OfType<T>().Single();

    private static SceneObject Layout(int index) => Single<LevelControl>().Levels[index];

    // How far a bouncing ball's centre rises over the ring it bounces on, and the ball's radius.
    private const float BounceTop = 3.2f;
    private const float BallRadius = 0.3f;

    private static IEnumerable<SceneObject> RingsAboveTheStart(SceneObject layout) => Tagged(layout, "Ring").Where(r => r.Transform.Position.Y > 0);

    /// <summary>How far from a ring's centre line the ball can pass and still be launched by it.</summary>
    private static float Window(SceneObject ring) => HalfWidth(ring) + BallRadius;

    private static float HalfWidth(SceneObject o) => ((BoxCollider)o.GetComponent<Collider>()!).Size.X * o.Transform.LossyScale.X / 2;

    private static float HalfHeight(SceneObject o) => ((BoxCollider)o.GetComponent<Collider>()!).Size.Y * o.Transform.LossyScale.Y / 2;

    private static bool InPlayAtLevel1(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<ActiveFromLevel>() is { } band && !band.InPlayAt(1))
            {
                return false;
            }
        }

        return true;
    }

    private static Vector3 Marker(string path) => Level.Value.Find(path)!.Transform.Position;

    private static IEnumerable<SceneObject> Tagged(SceneObject root, string tag) => Descendants(root).Where(o => o.Tag == tag);

    /// <summary>
    /// Walks the whole tree, the root included, without looking at ActiveSelf. The layouts are
    /// inactive in the built scene, so a walk over active objects would find nothing.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root) =>
        root.Transform.Children.SelectMany(c => Descendants(c.Object)).Prepend(root);

    private static void CopyDirectory(string from, string to)
    {
        // Folders come first because File.Copy does not create a missing one.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
