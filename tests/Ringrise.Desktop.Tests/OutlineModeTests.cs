/*
 * Renders a blue ball partly covered by a dark block, once per outline mode, and judges the
 * screenshot by where pink pixels turn up. Each case writes its own content folder into a
 * temporary directory, runs the game on it and samples three places: left of the block, over the
 * block, and one point of the covered ball. The pixel positions follow from the camera, the window
 * size and the object placement, so these must change together.
 */
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

/// <summary>
/// The game's outline component on a ball half hidden behind a dark block: each mode's depth tests must give what
/// its name says, through the real mask and fill passes.
/// </summary>
public class OutlineModeTests
{
    /// <summary>
    /// Written into the scene as the outline colour and then looked for in the screenshot; no
    /// material below has it, so a match comes from the component's own setting.
    /// </summary>
    private const string Pink = "#FF2D95";

    // visible rim: outline left of the block; hidden: outline colour behind the block; filled: the hidden half solid.
    [Theory]
    [InlineData("OutlineAll", true, true, false)]
    [InlineData("OutlineVisible", true, false, false)]
    [InlineData("OutlineHidden", false, true, false)]
    [InlineData("OutlineAndSilhouette", true, true, true)]
    [InlineData("SilhouetteOnly", false, true, true)]
    public void Each_mode_outlines_and_fills_what_its_name_says(string mode, bool visibleRim, bool hidden, bool filled)
    {
        using var dir = new TempDir();
        var content = WriteContent(dir, mode);

        // The scene name must equal the one WriteContent gives, and the window size fixes the
        // pixel coordinates below.
        var shot = Executable.Shoot("Outline " + mode, 3, dir, mode, "--content", content, "--width", "270", "--height", "480");

        // The block covers x 160 … 262 in this view; the ball is centred, about 80 px across its radius.
        var left = CountColumns(shot, 0, 130);
        // Starts 5 px inside the block's left edge. A filled half counts here as well as a rim,
        // which is why SilhouetteOnly expects pixels here but none on the left.
        var behind = CountColumns(shot, 165, shot.Width);
        // 55 px right of the centre at x 135, so well within the ball's radius and behind the
        // block: pink here is fill, not rim.
        var inside = Screenshot.Near(shot.At(190, 240), Pink, 14);
        Assert.True(left > 0 == visibleRim, $"{mode}: {left} outline pixels beside the block");
        Assert.True(behind > 0 == hidden, $"{mode}: {behind} outline pixels over the block");
        Assert.True(inside == filled, $"{mode}: the hidden half at (190, 240) is {shot.At(190, 240)}");
    }

    private static int CountColumns(Screenshot shot, int fromX, int toX)
    {
        var n = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = fromX; x < toX; x++)
            {
                n += Screenshot.Near(shot.At(x, y), Pink, 14) ? 1 : 0;
            }
        }

        return n;
    }

    private static string WriteContent(TempDir dir, string mode)
    {
        var root = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(root, "materials"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "materials", "Ball.json"), """{"name": "Ball", "shader": "Lit", "color": "#2F80ED"}""");
        File.WriteAllText(Path.Combine(root, "materials", "Block.json"), """{"name": "Block", "shader": "Lit", "color": "#2D3142"}""");
        File.WriteAllText(Path.Combine(root, "materials", "OutlineMask.json"), """{"name": "OutlineMask", "shader": "OutlineMask", "floats": {"_ZTest": 8}}""");
        // White here, pink on the component: a mode that expects pink passes only if the
        // component's colour replaces this one.
        File.WriteAllText(Path.Combine(root, "materials", "OutlineFill.json"), """{"name": "OutlineFill", "shader": "OutlineFill", "colors": {"_OutlineColor": "#FFFFFF"}, "floats": {"_ZTest": 8, "_OutlineWidth": 2}}""");
        // With two dollar signs only double braces interpolate, so single ones stay plain JSON.
        File.WriteAllText(Path.Combine(root, "scenes", $"Outline {mode}.json"), $$"""
            { "scene": "Outline {{mode}}",
              "objects": [
                { "name": "Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "fields": { "FieldOfView": 40 } } ] },
                { "name": "Ball", "scale": [2.4, 2.4, 2.4],
                  "components": [
                    { "type": "StaticMesh", "fields": { "Mesh": { "asset": "Meshes/Sphere" } } },
                    { "type": "ModelRenderer", "fields": { "_materials": [ { "asset": "Materials/Ball" } ] } },
                    { "type": "Outlinee", "fields": { "outlineMode": "{{mode}}", "outlineColor": "{{Pink}}", "outlineWidth": 4 } } ] },
                { "name": "Block", "position": [0.9, -0.5, -2], "scale": [1.2, 3, 0.5],
                  "components": [
                    { "type": "StaticMesh", "fields": { "Mesh": { "asset": "Meshes/Cube" } } },
                    { "type": "ModelRenderer", "fields": { "_materials": [ { "asset": "Materials/Block" } ] } } ] }
              ] }
            """);
        return root;
    }
}
