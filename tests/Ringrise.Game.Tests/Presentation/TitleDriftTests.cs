/*
 * Runs a TitleDrift course for 1800 fixed frames and compares each child's final height with one
 * worked out separately from the speed, bottom and span.
 */
using System.Numerics;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Tests.Presentation;

public class TitleDriftTests
{
    [Fact]
    public void The_course_slides_down_and_each_piece_wraps_round_within_its_band_keeping_its_order()
    {
        var engine = new Engine(new EngineOptions());
        engine.SetScene(new Scene("SampleScene"));
        var course = engine.Add(new SceneObject("Course"));
        course.AddComponent(new TitleDrift { speed = 3f, bottom = -6f, span = 24f });
        float[] heights = [-2.6f, 4.4f, 13.2f];
        foreach (var y in heights)
        {
            var piece = new SceneObject("Piece");
            piece.Transform.SetParent(course.Transform);
            piece.Transform.LocalPosition = new Vector3(1f, y, 0f);
        }

        // 30 s at 3 units a second: each piece goes round the band almost four times.
        for (var frame = 0; frame < 1800; frame++)
        {
            engine.RunFrame(1f / 60);
        }

        // Matching by index below relies on Children listing the pieces in the order they were
        // parented.
        var moved = course.Transform.Children.ToArray().Select(c => c.LocalPosition).ToArray();
        Assert.All(moved, p => Assert.InRange(p.Y, -6f, 18f));
        Assert.All(moved, p => Assert.Equal(1f, p.X));
        for (var k = 0; k < heights.Length; k++)
        {
            // 90 units down, less whole turns of the band.
            var expected = heights[k] - 90f;
            // For example, -2.6 becomes -92.6 and needs four turns to reach 3.4, while 13.2
            // becomes -76.8 and needs three to reach -4.8.
            while (expected < -6f)
            {
                expected += 24f;
            }

            // Two decimals leave room for float rounding built up over 1800 steps.
            Assert.Equal(expected, moved[k].Y, 2);
        }
    }
}
