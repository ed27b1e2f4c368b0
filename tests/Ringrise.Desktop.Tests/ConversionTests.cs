/*
 * Checks the step from the game's left-handed, row-vector maths to Raylib's right-handed,
 * column-vector maths. The transform tests send the same points along two routes, one through the
 * game's matrices or a mirrored instance and one through the packed form under test, and compare
 * where they land. The rest check what a camera sees: which spheres the frustum keeps, and that
 * right stays right after mirroring.
 */
using System.Numerics;
using Raylib_cs;
using Ringrise.Desktop.Render;
using GameColor = Ringrise.Platform.Render.Color;

namespace Ringrise.Desktop.Tests;

public class ConversionTests
{
    /// <summary>
    /// The last two rows join a rotation with uneven scale and an offset, so a wrong order of
    /// multiplication or a missing transpose moves the points. The identity row alone would hide
    /// both.
    /// </summary>
    public static TheoryData<Vector3, Quaternion, Vector3> Placements => new()
    {
        { Vector3.Zero, Quaternion.Identity, Vector3.One },
        { new Vector3(1.5f, -2, 7), Quaternion.CreateFromYawPitchRoll(0.4f, -1.1f, 2.3f), new Vector3(0.5f, 3, 1.25f) },
        { new Vector3(-4, 30, -0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.38f), new Vector3(4.8f, 60, 0.5f) },
    };

    // The packed instance goes through Raylib's own (column-vector, right-handed) maths the way the shader uses
    // it, and must land where our row-vector, left-handed maths puts the point, mirrored in z.
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_packed_instance_places_points_as_our_transform_does_and_keeps_its_colour(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // With row vectors the leftmost matrix acts first: scale, then rotation, then translation.
        var toWorld = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        var color = new GameColor(0.1f, 0.6f, 0.9f, 0.55f);

        var packed = RaylibConvert.PackInstance(toWorld, color);

        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -0.5f, 0.5f) })
        {
            var ours = RaylibConvert.ToGl(Vector3.Transform(p, toWorld));
            var theirs = Raymath.Vector3Transform(p, RaylibConvert.UnpackTransform(packed));
            Assert.True(Vector3.Distance(ours, theirs) < 1e-4f, $"{p}: ours {ours}, Raylib's {theirs}");
        }

        // Compared without tolerance: the colour must come back from the packed instance exactly
        // as it went in.
        Assert.Equal(color, RaylibConvert.UnpackColor(packed));
    }

    // Instances packed unmirrored are drawn under a view that mirrors z once; they must land where the mirrored
    // instances land under the plain view.
    [Theory]
    [MemberData(nameof(Placements))]
    public void An_unmirrored_instance_under_the_mirrored_view_lands_where_a_mirrored_one_does(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var toWorld = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        var color = new GameColor(0.1f, 0.6f, 0.9f, 0.55f);
        var view = Raymath.MatrixLookAt(new Vector3(0, 3, 10), Vector3.Zero, new Vector3(0, 1, 0));
        // Raymath applies the left matrix first, so points are mirrored before the view sees them.
        // The transpose turns the row-vector mirror into Raylib's layout.
        var mirroredView = Raymath.MatrixMultiply(Matrix4x4.Transpose(RaylibConvert.MirrorZ), view);

        var mirrored = RaylibConvert.UnpackTransform(RaylibConvert.PackInstance(toWorld, color));
        var unmirrored = RaylibConvert.UnpackTransform(RaylibConvert.PackUnmirrored(toWorld, color));

        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -0.5f, 0.5f) })
        {
            // Each route mirrors z once, here in the instance and below in the view. Mirroring in
            // both places, or in neither, would separate the points.
            var plain = Raymath.Vector3Transform(Raymath.Vector3Transform(p, mirrored), view);
            var once = Raymath.Vector3Transform(Raymath.Vector3Transform(p, unmirrored), mirroredView);
            Assert.True(Vector3.Distance(plain, once) < 1e-3f, $"{p}: mirrored per instance {plain}, in the view {once}");
        }

        Assert.Equal(color, RaylibConvert.UnpackColor(RaylibConvert.PackUnmirrored(toWorld, color)));
    }

    /// <summary>
    /// The last two rows bracket the side plane. Ten units ahead the view is about 3.25 wide on
    /// each side, so a centre at x 12 lies about 8.3 from the slanted plane: radius 9 reaches it
    /// and radius 8 does not.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Spheres => new()
    {
        { "straight ahead", new Vector3(0, 0, 0), 0.1f, true },
        { "behind the camera", new Vector3(0, 0, -20), 0.1f, false },
        { "far off to the right", new Vector3(40, 0, 0), 0.1f, false },
        { "far off to the left", new Vector3(-40, 0, 0), 0.1f, false },
        { "far above", new Vector3(0, 40, 0), 0.1f, false },
        { "past the far plane", new Vector3(0, 0, 200), 0.1f, false },
        { "centre outside, edge reaching in", new Vector3(12, 0, 0), 9f, true },
        { "centre outside, edge short of it", new Vector3(12, 0, 0), 8f, false },
    };

    // A camera at −10 on z looking along +z in our world, drawn as the renderer builds its view.
    [Theory]
    [MemberData(nameof(Spheres))]
    public void The_view_frustum_keeps_what_the_camera_may_see(string why, Vector3 center, float radius, bool seen)
    {
        // The text only labels the case in the test's name.
        _ = why;
        var eye = RaylibConvert.ToGl(new Vector3(0, 0, -10));
        var view = Matrix4x4.CreateLookAt(eye, RaylibConvert.ToGl(Vector3.Zero), new Vector3(0, 1, 0));
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(60f * MathF.PI / 180f, 540f / 960f, 0.1f, 100f);

        // The mirror comes first in the product, so the frustum takes positions in the game's own
        // coordinates. That is why center is passed on without ToGl.
        var frustum = new Frustum(RaylibConvert.MirrorZ * view * projection);

        Assert.Equal(seen, frustum.MaySee(center, radius));
    }

    [Fact]
    public void Mirroring_keeps_plus_x_to_the_right_of_a_camera_looking_along_plus_z()
    {
        // A camera at −10 on z looking along +z: in Raylib's mirrored world it looks along −z, where +x is right.
        var eye = RaylibConvert.ToGl(new Vector3(0, 0, -10));
        var target = RaylibConvert.ToGl(Vector3.Zero);
        var view = Raymath.MatrixLookAt(eye, target, new Vector3(0, 1, 0));

        // The point should land near x = 1. Without the mirroring the camera would look along +z
        // in a right-handed world, and the same point would land near -1.
        var right = Raymath.Vector3Transform(RaylibConvert.ToGl(Vector3.UnitX), view);
        Assert.True(right.X > 0.99f, $"+x ends at {right} in view space");
    }
}
