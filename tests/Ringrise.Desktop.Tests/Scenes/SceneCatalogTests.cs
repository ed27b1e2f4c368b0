/*
 * Compares scenes copied by the catalog with scenes built directly from the content files. The
 * test runs one copy before taking a second, then walks the second and a fresh build side by side,
 * comparing objects, components and fields recursively. Afterwards both scenes are given to
 * engines of their own, and each level layout is spawned in both and compared the same way. All
 * sides share one asset library, which is what allows assets to be compared by instance.
 */
using System.Collections;
using System.Numerics;
using Ringrise.Desktop.Scenes;
using Ringrise.Game;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Tests.Scenes;

/// <summary>
/// Content scenes come from the catalog as copies of one build: each copy must be what building the files again
/// would give, object by object and field by field, and independent of the others. The level's layouts are left
/// out of the copy and copied when placed, so a placed layout must be what placing it in a built scene gives.
/// </summary>
public class SceneCatalogTests
{
    [Theory]
    [InlineData("Level 1")]
    [InlineData("SampleScene")]
    public void Every_load_is_a_fresh_copy_equal_to_a_build_from_the_files(string name)
    {
        var assets = new AssetLibrary();
        var content = new ContentLibrary(ContentLibrary.DefaultRoot, GameComponents.CreateRegistry(), assets);
        var catalog = new SceneCatalog(content, assets);

        var first = catalog.Build(name);
        // The first copy is handed to an engine before the second is made, so changes that leak
        // from a running copy into the catalog's source would show up in the second.
        new Engine(new EngineOptions { Assets = assets }).SetScene(first);
        var second = catalog.Build(name);
        var built = content.Build(name);

        Assert.NotSame(first, second);
        Assert.NotSame(first.Roots[0], second.Roots[0]);
        Assert.False(second.HasStarted);
        // These layouts exist as objects in the built scene but not in the copy, so the comparison
        // has to skip them on the built side.
        var layouts = Layouts(built);
        var objects = 0;
        // Must come before either scene is given to an engine below, as it compares them in their
        // unstarted state.
        Compare(built.Roots, second.Roots, layouts, ref objects);
        // Keeps the test from passing on a scene that is empty or nearly so.
        Assert.True(objects > 10, $"only {objects} objects compared");

        // Each layout placed from the copy is the layout placed in the built scene, pointing into its own scene.
        var fromCopy = new Engine(new EngineOptions { Assets = assets });
        fromCopy.SetScene(second);
        var fromBuild = new Engine(new EngineOptions { Assets = assets });
        fromBuild.SetScene(built);
        var copyLayouts = Layouts(second);
        Assert.Equal(layouts.Count, copyLayouts.Count);
        for (var i = 0; i < layouts.Count; i++)
        {
            var placed = fromCopy.Spawn(copyLayouts[i], Vector3.Zero, Quaternion.Identity);
            var expected = fromBuild.Spawn(layouts[i], Vector3.Zero, Quaternion.Identity);
            // Nothing is left out here, because a spawned layout has to match completely.
            Compare([expected], [placed], [], ref objects);
        }
    }

    /// <summary>
    /// Objects without a LevelControl yield null, which OfType drops; the layouts of the remaining
    /// controls are joined in scene order, so index i means the same layout in both scenes.
    /// </summary>
    private static List<SceneObject> Layouts(Scene scene) =>
        [.. scene.AllObjects().Select(o => o.GetComponent<Game.Run.LevelControl>()).OfType<Game.Run.LevelControl>().SelectMany(c => c.Levels)];

    /// <summary>
    /// Only the expected side is filtered by leftOut: a layout that turned up in the copy would be
    /// an extra name and fail. The counter is passed by reference so that it adds up over all
    /// levels of the recursion.
    /// </summary>
    private static void Compare(IReadOnlyList<SceneObject> expected, IReadOnlyList<SceneObject> actual, IReadOnlyCollection<SceneObject> leftOut, ref int objects)
    {
        expected = [.. expected.Where(o => !leftOut.Contains(o))];
        // Comparing the name sequences also proves equal length and order, which makes indexing
        // both lists by i valid below.
        Assert.Equal(expected.Select(o => o.Name), actual.Select(o => o.Name));
        for (var i = 0; i < expected.Count; i++)
        {
            var (e, a) = (expected[i], actual[i]);
            objects++;
            var where = a.Path;
            Assert.True((e.Tag, e.ActiveSelf) == (a.Tag, a.ActiveSelf), where);
            Assert.True(e.Transform.LocalPosition == a.Transform.LocalPosition && e.Transform.LocalRotation == a.Transform.LocalRotation && e.Transform.LocalScale == a.Transform.LocalScale, where);
            // Equal type sequences are established first, so the fields listed for the expected
            // component's type can be read from the actual one too.
            Assert.Equal(e.Components.Select(c => c.GetType()), a.Components.Select(c => c.GetType()));
            for (var k = 0; k < e.Components.Count; k++)
            {
                Assert.Equal(e.Components[k].IsEnabled, a.Components[k].IsEnabled);
                foreach (var field in SceneFields.Of(e.Components[k].GetType()))
                {
                    AssertSameValue(field.GetValue(e.Components[k]), field.GetValue(a.Components[k]), $"{where}: {e.Components[k].GetType().Name}.{field.Name}");
                }
            }

            Compare([.. e.Transform.Children.Select(t => t.Object)], [.. a.Transform.Children.Select(t => t.Object)], leftOut, ref objects);
        }
    }

    // Objects, components and transforms are the same place in their own scene; assets the same instance.
    private static void AssertSameValue(object? expected, object? actual, string where)
    {
        // The order of the cases matters: references into the scene are matched by path and not
        // entered, which stops the recursion from following links around the scene. Lists and
        // plain data objects come last and are entered item by item or field by field.
        switch (expected)
        {
            case null:
                Assert.True(actual is null, where);
                return;
            case SceneObject o:
                Assert.Equal(o.Path, Assert.IsType<SceneObject>(actual).Path);
                return;
            case Transform t:
                Assert.Equal(t.Object.Path, Assert.IsType<Transform>(actual).Object.Path);
                return;
            case Component c:
                var other = Assert.IsAssignableFrom<Component>(actual);
                Assert.True(c.GetType() == other.GetType() && c.Object.Path == other.Object.Path, where);
                return;
            case IAsset:
                Assert.True(ReferenceEquals(expected, actual), where);
                return;
            // Values must be exactly equal, with no tolerance for floats, since a copy has no
            // reason to round.
            case string or Vector3 or Quaternion or ValueType:
                Assert.True(Equals(expected, actual), $"{where}: {expected} != {actual}");
                return;
            case IList list:
                var items = Assert.IsAssignableFrom<IList>(actual);
                Assert.True(list.Count == items.Count, where);
                for (var i = 0; i < list.Count; i++)
                {
                    // The path grows with each step, so a failure reads like "object:
                    // Component.field[2].name" and points at the exact value.
                    AssertSameValue(list[i], items[i], $"{where}[{i}]");
                }

                return;
            default:
                // The type check also rejects a null actual value before its fields are read.
                Assert.True(expected.GetType() == actual?.GetType(), where);
                foreach (var field in SceneFields.Of(expected.GetType()))
                {
                    AssertSameValue(field.GetValue(expected), field.GetValue(actual), $"{where}.{field.Name}");
                }

                return;
        }
    }
}
