/*
 * Builds whole scenes as object graphs in code and hands them out by name through TryBuild. The
 * builders compose objects with shared helpers: Model makes a mesh object, Lit a coloured
 * material, Wall a labelled barrier, Element a UI element and Interface the full canvas. Outline
 * loads its two materials from the asset library, so RegisterDefaultAssets, or content that
 * supplies them, has to come before building the demo, the bench or the outlined test view.
 * Interface also writes UI references back into the DemoBall it is given, which is why that
 * component is created first.
 */
using System.Numerics;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Scenes;

/// <summary>
/// Scenes built in code: a small demo course to play while no content scenes exist, and two fixed views the
/// window tests check pixel by pixel.
/// </summary>
internal static class BuiltInScenes
{
    /// <summary>
    /// This text is both the key TryBuild matches and the name given to the built scene, so
    /// changing it changes both.
    /// </summary>
    public const string Demo = "Demo Course";

    /// <summary>A big outlined ball in the middle, a red cube below it to the right (+x), a green one above it (+y).</summary>
    public const string RenderTest = "Render Test";

    /// <summary>The same view without the outline materials.</summary>
    public const string RenderTestPlain = "Render Test Plain";

    /// <summary>
    /// BuildRenderTest puts this on the ball's outline when outlined is true; the plain variant
    /// gives it to no material.
    /// </summary>
    public static readonly Color TestOutline = Color.FromHex("#FF2D95");

    /// <summary>The bonus phase's drawing peak: 70 bursts of 64 debris cubes, 70 balls and the interface.</summary>
    public const string RenderBench = "Render Bench";

    /// <summary>
    /// Kept by hand alongside the switch in TryBuild: a name listed here without an arm there
    /// passes Has but builds null.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [Demo, RenderTest, RenderTestPlain, RenderBench];

    /// <summary>
    /// Ordinal comparison is case-sensitive, as is the switch in TryBuild, so "demo course" is
    /// rejected by both.
    /// </summary>
    public static bool Has(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>Makes sure the outline materials exist; content provides them once it has them.</summary>
    public static void RegisterDefaultAssets(AssetLibrary assets)
    {
        // The two materials are checked separately, so if content supplies one of them it is kept
        // and the other is still filled in.
        if (assets.Load<Material>("Materials/OutlineMask") is null)
        {
            var mask = new Material("OutlineMask", ShaderKind.OutlineMask);
            // The outline passes choose their depth test from this value, separately for mask and
            // fill.
            mask.SetFloat("_ZTest", 8);
            assets.Register("Materials/OutlineMask", mask);
        }

        if (assets.Load<Material>("Materials/OutlineFill") is null)
        {
            var fill = new Material("OutlineFill", ShaderKind.OutlineFill);
            fill.SetColor("_OutlineColor", Color.White);
            fill.SetFloat("_ZTest", 8);
            // A fallback width: Outline overwrites it, and the colour, on its own clone.
            fill.SetFloat("_OutlineWidth", 2);
            assets.Register("Materials/OutlineFill", fill);
        }
    }

    /// <summary>
    /// Returns null for an unknown name instead of throwing. A match builds a new scene on each
    /// call, so two calls share no scene objects.
    /// </summary>
    public static Scene? TryBuild(string name, AssetLibrary assets) => name switch
    {
        Demo => BuildDemo(assets),
        RenderTest => BuildRenderTest(assets, outlined: true),
        RenderTestPlain => BuildRenderTest(assets, outlined: false),
        RenderBench => BuildRenderBench(assets),
        _ => null,
    };

    /// <summary>
    /// Both variants run the same code apart from the scene name and the outline call, so a
    /// difference between their pictures comes from the outline.
    /// </summary>
    private static Scene BuildRenderTest(AssetLibrary assets, bool outlined)
    {
        var scene = new Scene(outlined ? RenderTest : RenderTestPlain);
        var lightObject = new SceneObject("Lighting");
        lightObject.AddComponent<SceneLighting>();
        scene.Add(lightObject);

        // The renderer looks along the rotation's +z, so an unrotated camera at z -10 faces the
        // origin. A vertical field of view of 40 degrees shows about 3.64 units above and below
        // the centre at that distance (10 × tan 20°), which leaves room for the cubes at y -2.4
        // and 2.5.
        var camera = SceneObject.At("Camera", new Vector3(0, 0, -10));
        camera.AddComponent<Camera>().FieldOfView = 40;
        scene.Add(camera);

        var sphere = Primitives.Sphere(16, 24);
        var ball = Model("Ball", sphere, Vector3.Zero, new Vector3(2.4f), new Material("Ball") { Color = Color.FromHex("#2F80ED") });
        if (outlined)
        {
            // The renderer scales widths by 1.5 pixels per unit at a height of 960, so 4 gives a 6
            // pixel outline there and 3 pixels at 480.
            Outline(ball, assets, TestOutline, 4);
        }

        scene.Add(ball);
        var cube = Primitives.Cube();
        scene.Add(Model("Right", cube, new Vector3(1.6f, -2.4f, 0), new Vector3(0.7f), new Material("Red") { Color = Color.FromHex("#E03131") }));
        scene.Add(Model("Up", cube, new Vector3(0, 2.5f, 0), new Vector3(0.7f), new Material("Green") { Color = Color.FromHex("#2F9E44") }));
        return scene;
    }

    private static Scene BuildRenderBench(AssetLibrary assets)
    {
        var scene = new Scene(RenderBench);
        var sphere = Primitives.Sphere(8, 12);
        // One cube mesh serves the track and all the debris; the renderer instances by mesh, so a
        // new mesh per piece would split the batches.
        var cube = Primitives.Cube();
        var lighting = new SceneObject("Lighting");
        lighting.AddComponent<SceneLighting>();
        scene.Add(lighting);
        scene.Add(Model("Track", cube, new Vector3(0, 30, 0.75f), new Vector3(4.8f, 80, 0.5f), Lit("Track", Palette.Track)));

        // Debris in the air in front of the bonus walls: 70 bursts of 64 pieces, each burst in its wall's hue.
        var debris = new SceneObject("Debris");
        for (var burst = 0; burst < 70; burst++)
        {
            // Created once per burst and shared by its 64 pieces, so changing it recolours the
            // whole burst.
            var material = Lit("Debris", Palette.Hues[burst % Palette.Hues.Length]);
            // Seven bursts to a row, ten rows. The integer division happens before the
            // multiplication by 1.3, so burst 8 is column 1, row 1: x -1.3, y 5.3.
            var centre = new Vector3(((burst % 7) - 3) * 0.65f, 4 + (burst / 7 * 1.3f), -0.6f);
            for (var i = 0; i < 64; i++)
            {
                // Reads i as three base-4 digits to fill a 4×4×4 grid, with 1.5 subtracted to
                // centre it on the burst. For i = 37 the digits are 1, 1, 2, giving (-0.08, -0.08,
                // 0.08) before the spread of 1.6 below.
                var offset = new Vector3(((i % 4) - 1.5f) * 0.16f, ((i / 4 % 4) - 1.5f) * 0.16f, ((i / 16) - 1.5f) * 0.16f);
                var piece = Model("Piece", cube, centre + (offset * 1.6f), new Vector3(0.12f), material);
                piece.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, burst * 0.3f, i * 1.1f);
                debris.AddChild(piece);
            }
        }

        scene.Add(debris);

        // The train: the player's ball, outlined, and 69 trailing balls.
        var player = Model("Player", sphere, new Vector3(0, 1, -0.3f), new Vector3(0.7f), Lit("Ball", Palette.Ball));
        Outline(player, assets, Color.White, 2);
        scene.Add(player);
        for (var i = 0; i < 69; i++)
        {
            // Rows of five, 0.7 apart both ways: i = 68 is column 3, row 13, so x 0.7, y 11.1. The
            // last row holds four balls.
            scene.Add(Model($"Ball{i + 1}", sphere, new Vector3(((i % 5) - 2) * 0.7f, 2 + (i / 5 * 0.7f), -0.3f), new Vector3(0.6f), Lit("TrailBall", Palette.Hues[i % Palette.Hues.Length])));
        }

        var count = new SceneObject("CountLabel");
        count.Transform.LocalPosition = new Vector3(0, 1.8f, -0.9f);
        var label = count.AddComponent<TextLabel3D>();
        // Fixed text matching the player plus the 69 balls above; nothing updates it here, so
        // change it with the loop's count.
        label.Text = "70";
        scene.Add(count);

        var camera = SceneObject.At("Main Camera", new Vector3(0, 1, -13));
        // A negative angle about x tips the view towards +y, up the track: from y 1 and z -13 the
        // centre of view meets z = 0 at about y 5.
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f);
        camera.AddComponent<Camera>().FieldOfView = 55;
        scene.Add(camera);

        // Interface needs a DemoBall for its progress bar, hint and button, so a bare object
        // carries one; the Player model in this scene has none.
        var runner = new SceneObject("Runner").AddComponent<DemoBall>();
        runner.ClimbSpeed = 0;
        scene.Add(runner.Object);
        scene.Add(Interface(runner));
        return scene;
    }

    private static Scene BuildDemo(AssetLibrary assets)
    {
        var scene = new Scene(Demo);
        var sphere = Primitives.Sphere(12, 18);
        var cube = Primitives.Cube();
        var ring = Primitives.Ring(0.5f, 0.07f, 40, 10);

        var lighting = new SceneObject("Lighting");
        lighting.AddComponent<SceneLighting>();
        scene.Add(lighting);

        var course = new SceneObject("Course");
        course.AddChild(Model("Track", cube, new Vector3(0, 24, 0.75f), new Vector3(4.8f, 60, 0.5f), Lit("Track", Palette.Track)));
        course.AddChild(Model("RailLeft", cube, new Vector3(-2.6f, 24, 0.3f), new Vector3(0.4f, 60, 0.6f), Lit("Rail", Palette.Rail)));
        course.AddChild(Model("RailRight", cube, new Vector3(2.6f, 24, 0.3f), new Vector3(0.4f, 60, 0.6f), Lit("Rail", Palette.Rail)));
        // Stripes run from y -4 to 54. With a one-unit cube the track's near face is at z 0.5 and
        // a stripe spans 0.48 to 0.5, so it stands just proud of the face instead of being hidden
        // in it.
        for (var i = 0; i < 30; i++)
        {
            // Stripes across the track give a sense of speed.
            course.AddChild(Model("Stripe", cube, new Vector3(0, (i * 2f) - 4, 0.49f), new Vector3(4.8f, 0.12f, 0.02f), Lit("Stripe", Palette.Shadow)));
        }

        scene.Add(course);

        var ball = Model("Player", sphere, new Vector3(0, 0, 0.15f), new Vector3(0.7f), Lit("Ball", Palette.Ball));
        ball.Tag = "Player";
        Outline(ball, assets, Color.White, 2);
        var runner = ball.AddComponent<DemoBall>();
        scene.Add(ball);

        // Chains the followers: the first follows the ball, each later one the follower before it.
        // The leader must be moved on after it is assigned, or a follower would be given itself.
        var leader = ball.Transform;
        for (var i = 0; i < 8; i++)
        {
            var follower = Model($"Ball{i + 1}", sphere, new Vector3(0, -(i + 1) * 0.75f, 0.2f), new Vector3(0.6f), Lit("TrailBall", Palette.Hues[i % Palette.Hues.Length]));
            var f = follower.AddComponent<DemoFollower>();
            f.Leader = leader;
            leader = follower.Transform;
            scene.Add(follower);
        }

        for (var i = 0; i < 5; i++)
        {
            // The fourth ring, at x 0.9 and y 19.5, uses the glow shader; the others are lit.
            var golden = i == 3;
            var r = Model($"Ring{i + 1}", ring, new Vector3(i % 2 == 0 ? -0.8f : 0.9f, 6 + (i * 4.5f), -0.25f), new Vector3(1.7f),
                golden ? new Material("GoldenRing", ShaderKind.Glow) { Color = Palette.GoldenRing } : Lit("Ring", Palette.Ring));
            r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
            scene.Add(r);
        }

        for (var i = 0; i < 10; i++)
        {
            // Two rows of five, at y 3 and 12. The shift of 3 starts the hues at a different
            // palette entry from the trailing balls.
            var pickup = Model($"Pickup{i + 1}", sphere, new Vector3(((i % 5) - 2) * 0.8f, 3 + ((i / 5) * 9f), 0.2f), new Vector3(0.45f), Lit("Pickup", Palette.Hues[(i + 3) % Palette.Hues.Length]));
            scene.Add(pickup);
        }

        scene.Add(Wall("PlusWall", cube, 28, Palette.Plus, "+10"));
        // The escape is the true minus sign, not a hyphen, so a search for "-5" will not find this
        // label.
        scene.Add(Wall("MinusWall", cube, 35, Palette.Minus, "\u22125"));
        var hazard = Model("Hazard", cube, new Vector3(1.2f, 31.5f, 0.05f), new Vector3(1.6f, 0.5f, 0.5f), Lit("Hazard", Palette.Hazard));
        hazard.AddComponent<DemoSpin>().DegreesPerSecond = 0;
        scene.Add(hazard);

        for (var i = 0; i < 4; i++)
        {
            var hue = Palette.Hues[(i * 2) % Palette.Hues.Length];
            scene.Add(Model($"BonusWall{i + 1}", cube, new Vector3(0, 40 + (i * 2f), 0.05f), new Vector3(4.8f, 0.5f, 0.6f), Lit("Bonus", hue)));
        }

        // A heap of debris in front of the first bonus wall, drawn in one instanced call.
        var debris = new SceneObject("Debris");
        for (var i = 0; i < 64; i++)
        {
            // Eight columns centred on x 0, from -1.75 to 1.75; the eight rows climb from y 38.4
            // to 39.1, short of the wall centred at 40, and i % 3 staggers the depth.
            var x = ((i % 8) - 3.5f) * 0.5f;
            var y = 38.4f + ((i / 8) * 0.1f);
            var piece = Model("Piece", cube, new Vector3(x, y, -0.2f - (i % 3 * 0.15f)), new Vector3(0.22f), Lit("Debris", Palette.Hues[0]));
            piece.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, i * 1.1f);
            debris.AddChild(piece);
        }

        scene.Add(debris);

        var count = new SceneObject("CountLabel");
        var label = count.AddComponent<TextLabel3D>();
        label.FontSize = 0.45f;
        var counter = count.AddComponent<DemoCount>();
        counter.Label = label;
        counter.Ball = ball.Transform;
        scene.Add(count);

        var camera = SceneObject.At("Main Camera", new Vector3(0, -5f, -12.5f));
        // From y -5 and z -12.5 this tilt aims at about y 0 on the z = 0 plane, where the ball
        // starts.
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.38f);
        camera.AddComponent<Camera>().FieldOfView = 55;
        camera.AddComponent<DemoCamera>().Target = ball.Transform;
        scene.Add(camera);

        scene.Add(Interface(runner));
        return scene;
    }

    /// <summary>
    /// Besides building the canvas, sets runner.Progress and runner.Hint and makes runner the
    /// restart button's target. The canvas is returned unattached, so the caller adds it to the
    /// scene.
    /// </summary>
    private static SceneObject Interface(DemoBall runner)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();

        var caption = Element<TextLabel>(canvas, "LevelCaption", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(400, 60));
        caption.Text = "LEVEL";
        caption.FontSize = 44;
        caption.Bold = true;
        caption.Color = Color.FromHex("#7A86A8");

        var number = Element<TextLabel>(canvas, "LevelText", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(400, 130));
        number.Text = "1";
        number.FontSize = 120;
        number.Bold = true;
        number.Color = Palette.Hazard;

        var barBack = Element<Image>(canvas, "ProgressBack", new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(640, 36));
        barBack.Color = Palette.Shadow.WithAlpha(0.8f);
        barBack.CornerRadius = 18;
        // A child of the bar's background with the same size, centred on it, so a full bar covers
        // the background exactly.
        var bar = Element<Image>(barBack.Object, "ProgressFill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 36));
        bar.Color = Palette.Ball;
        bar.CornerRadius = 18;
        bar.FillAmount = 0;
        runner.Progress = bar;

        var hint = Element<TextLabel>(canvas, "Hint", new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(900, 80));
        hint.Text = "Press and drag to steer";
        hint.FontSize = 54;
        hint.Color = Palette.Hazard.WithAlpha(0.75f);
        runner.Hint = hint;

        var button = Element<Button>(canvas, "RestartButton", new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(460, 130));
        button.Color = Color.FromHex("#FF8A3D");
        button.CornerRadius = 65;
        button.Target = runner;
        // The button holds the method as a string; nameof makes a rename of Restart fail to
        // compile here rather than leave a stale name.
        button.Method = nameof(DemoBall.Restart);
        var text = Element<TextLabel>(button.Object, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 130));
        text.Text = "RESTART";
        text.FontSize = 58;
        text.Bold = true;
        return canvas;
    }

    /// <summary>
    /// The anchor's Y is reused as the pivot's Y, so an element hangs from the edge it is anchored
    /// to: Y 0 pairs with positive offsets such as 70, Y 1 with negative ones such as -190.
    /// Horizontally the pivot stays in the middle whatever the anchor's X.
    /// </summary>
    private static T Element<T>(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
        where T : UiElement, new()
    {
        var o = SceneObject.At(name, new Vector3(offset, 0));
        parent.AddChild(o);
        var e = o.AddComponent<T>();
        e.Anchor = anchor;
        e.Pivot = new Vector2(0.5f, anchor.Y);
        e.Size = size;
        return e;
    }

    /// <summary>
    /// The label is the wall's sibling under a group, not its child, so the wall's uneven scale of
    /// (4.8, 0.35, 0.9) does not stretch the text. Its z of -0.6 puts it on the camera's side of
    /// the wall.
    /// </summary>
    private static SceneObject Wall(string name, Mesh cube, float y, Color color, string text)
    {
        var wall = Model(name, cube, new Vector3(0, y, 0.05f), new Vector3(4.8f, 0.35f, 0.9f), new Material(name, ShaderKind.Transparent) { Color = color });
        var label = SceneObject.At("Label", new Vector3(0, y, -0.6f));
        var text3D = label.AddComponent<TextLabel3D>();
        text3D.Text = text;
        text3D.FontSize = 0.8f;
        var group = new SceneObject(name + "Group");
        group.AddChild(wall);
        group.AddChild(label);
        return group;
    }

    /// <summary>
    /// Makes a new material per call, even for a repeated name; callers that want to share one must
    /// keep the reference.
    /// </summary>
    private static Material Lit(string name, Color color) => new(name) { Color = color };

    /// <summary>
    /// The renderer starts with exactly one material, the base that Outline later extends.
    /// </summary>
    private static SceneObject Model(string name, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var o = SceneObject.At(name, position);
        o.Transform.LocalScale = scale;
        o.AddComponent<StaticMesh>().Mesh = mesh;
        o.AddComponent<ModelRenderer>().Materials = [material];
        return o;
    }

    /// <summary>Appends an outline's mask and fill, as the outline component does once the game has it.</summary>
    private static void Outline(SceneObject o, AssetLibrary assets, Color color, float width)
    {
        // Expects an object from Model: without a ModelRenderer, or with the outline materials
        // unregistered, this method throws a null reference.
        var renderer = o.GetComponent<ModelRenderer>()!;
        // Works on clones so that this object's colour and width are not written into the
        // library's materials, which other outlined objects start from.
        var mask = assets.Load<Material>("Materials/OutlineMask")!.Clone();
        var fill = assets.Load<Material>("Materials/OutlineFill")!.Clone();
        fill.SetColor("_OutlineColor", color);
        fill.SetFloat("_OutlineWidth", width);
        // Assigns a new list with the existing materials first, so the object still draws its own
        // surface. A second call would append another mask and fill, not replace the first pair.
        renderer.Materials = [.. renderer.Materials, mask, fill];
    }
}
