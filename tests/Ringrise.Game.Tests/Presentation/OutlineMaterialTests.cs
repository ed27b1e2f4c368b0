/*
 * Checks how an outline uses the material lists of renderers: it appends a mask copy and a fill
 * copy, writes mode, colour and width into them, and takes them away on disabling or destruction.
 * Most tests start from OutlinedModel, which runs one frame, and then read the copies through
 * Pair. Property changes are followed by RunFrame before they are checked, because setters do not
 * write to the materials themselves. A second class runs the same life cycle with no outline
 * materials registered.
 */
using Ringrise.Game.Presentation;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using static Ringrise.Game.Presentation.Outlinee;

namespace Ringrise.Game.Tests.Presentation;

public class OutlineMaterialTests : OutlineWorld
{
    private readonly Material _a = new("A");
    private readonly Material _b = new("B");

    private static string[] Names(Renderer r) => [.. r.Materials.Select(m => m.Name)];

    /// <summary>
    /// Stored values are set before the outline joins the object, so the frame run here already
    /// uses them. The renderer then holds A, B, mask and fill, in that order.
    /// </summary>
    private (SceneObject Object, Renderer Renderer, Outlinee Outline) OutlinedModel(params (string, object)[] stored)
    {
        var o = Model("Ball", Cube(), _a, _b);
        var outline = Outline(o, stored);
        AddRoot(o);
        RunFrame();
        return (o, o.GetComponent<ModelRenderer>()!, outline);
    }

    /// <summary>
    /// Reads the last two slots, so call it while the outline is enabled and before anything else
    /// is appended. With four materials, the mask is at index 2 and the fill at index 3.
    /// </summary>
    private static (Material Mask, Material Fill) Pair(Renderer r)
    {
        var list = r.Materials;
        return (list[^2], list[^1]);
    }

    [Fact]
    public void Enabled_outline_appends_its_own_copies_and_disabling_takes_them_away()
    {
        var (o, renderer, outline) = OutlinedModel();

        Assert.Equal(["A", "B", "OutlineMask (Instance)", "OutlineFill (Instance)"], Names(renderer));
        var (mask, fill) = Pair(renderer);
        Assert.NotSame(MaskResource, mask);
        Assert.NotSame(FillResource, fill);
        Assert.Equal(ShaderKind.OutlineFill, fill.Shader);

        outline.IsEnabled = false;
        Assert.Equal([_a, _b], renderer.Materials);

        // Enabling again appends the same pair at the end once more.
        outline.IsEnabled = true;
        Assert.Equal([_a, _b, mask, fill], renderer.Materials);

        // Deactivating the object is a disable too.
        o.SetActive(false);
        Assert.Equal([_a, _b], renderer.Materials);
    }

    [Fact]
    public void Disabling_keeps_a_material_that_something_else_appended_after_the_pair()
    {
        var (_, renderer, outline) = OutlinedModel();
        var c = new Material("C");
        // The list is now A, B, mask, fill, C. Cutting off the last two entries would take the
        // fill and C and leave the mask behind, so removal has to look for the copies themselves.
        renderer.Materials = [.. renderer.Materials, c];

        outline.IsEnabled = false;

        Assert.Equal([_a, _b, c], renderer.Materials);
    }

    [Fact]
    public void Outlines_on_a_parent_and_its_child_each_add_and_remove_only_their_own_pair()
    {
        var parent = Model("Parent", Cube(), _a);
        var child = Model("Child", Cube(), _b);
        parent.AddChild(child);
        var outer = Outline(parent);
        var inner = Outline(child);
        AddRoot(parent);
        RunFrame();
        var renderer = child.GetComponent<ModelRenderer>()!;
        // The child is reached by both outlines, so its list is B followed by two pairs. The slice
        // drops B and leaves the four copies.
        var pairs = renderer.Materials[1..];
        Assert.Equal(4, pairs.Length);
        Assert.Equal(4, pairs.Distinct().Count());
        Assert.Equal(["OutlineMask (Instance)", "OutlineFill (Instance)", "OutlineMask (Instance)", "OutlineFill (Instance)"], pairs.Select(m => m.Name));
        // The inner outline does not reach up to the parent, so the last two materials there
        // belong to the outer one. The same two copies sit on the child, which lets the test tell
        // the pairs apart.
        var parentPair = Pair(parent.GetComponent<ModelRenderer>()!);

        outer.IsEnabled = false;

        var left = renderer.Materials;
        // Five materials less the outer pair leaves B and the inner pair.
        Assert.Equal(3, left.Length);
        Assert.DoesNotContain(parentPair.Mask, left);
        Assert.DoesNotContain(parentPair.Fill, left);

        inner.IsEnabled = false;
        Assert.Equal([_b], renderer.Materials);
    }

    [Fact]
    public void Destroying_the_object_detaches_and_destroys_both_copies()
    {
        var (o, renderer, _) = OutlinedModel();
        var (mask, fill) = Pair(renderer);

        Engine.Destroy(o);
        RunFrame();

        // The renderer reference outlives the destroyed object, so its list can still be read
        // here.
        Assert.Equal([_a, _b], renderer.Materials);
        Assert.True(mask.IsDestroyed);
        Assert.True(fill.IsDestroyed);
        Assert.False(MaskResource.IsDestroyed);
        Assert.False(FillResource.IsDestroyed);
    }

    [Fact]
    public void A_renderer_on_a_descendant_inactive_at_creation_is_never_outlined()
    {
        var root = Model("Root", Cube(), _a);
        var hidden = Model("Hidden", Cube(), _b);
        // The child is inactive before the outline is even added. Activating it later does not
        // make the outline look for renderers again.
        hidden.SetActive(false);
        root.AddChild(hidden);
        Outline(root);
        AddRoot(root);
        RunFrame();

        hidden.SetActive(true);
        RunFrame();

        Assert.Equal([_b], hidden.GetComponent<ModelRenderer>()!.Materials);
        // The root's own material plus one pair.
        Assert.Equal(3, root.GetComponent<ModelRenderer>()!.Materials.Length);
    }

    // Mode → mask "_ZTest", fill "_ZTest", fill "_OutlineWidth" (width set to 3.5 in every row).
    public static TheoryData<Mode, float, float, float> Modes => new()
    {
        { Mode.OutlineAll, 8, 8, 3.5f },
        { Mode.OutlineVisible, 8, 4, 3.5f },
        { Mode.OutlineHidden, 8, 5, 3.5f },
        { Mode.OutlineAndSilhouette, 4, 8, 3.5f },
        { Mode.SilhouetteOnly, 4, 5, 0f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_writes_its_depth_tests_and_width_on_the_first_frame(Mode mode, float maskZTest, float fillZTest, float width)
    {
        var colour = new Color(0.2f, 0.4f, 0.6f, 1f);
        var (_, renderer, _) = OutlinedModel(("outlineMode", mode), ("outlineColor", colour), ("outlineWidth", 3.5f));
        var (mask, fill) = Pair(renderer);

        Assert.Equal(maskZTest, mask.GetFloat("_ZTest"));
        Assert.Equal(fillZTest, fill.GetFloat("_ZTest"));
        // SilhouetteOnly expects 0 here although 3.5 was stored; the other modes pass the stored
        // width through.
        Assert.Equal(width, fill.GetFloat("_OutlineWidth"));
        Assert.Equal(colour, fill.GetColor("_OutlineColor"));
        // The mask never gets the colour or the width.
        Assert.False(mask.HasProperty("_OutlineColor"));
        Assert.False(mask.HasProperty("_OutlineWidth"));
    }

    [Fact]
    public void Changes_reach_the_materials_once_on_the_next_frame_with_the_last_value()
    {
        var (_, renderer, outline) = OutlinedModel();
        var (_, fill) = Pair(renderer);
        // No width was stored, so this is the default of the outline.
        Assert.Equal(2f, fill.GetFloat("_OutlineWidth"));

        outline.OutlineWidth = 3;
        outline.OutlineWidth = 4;
        outline.OutlineWidth = 5;
        // The setters leave the material alone; the three changes are written together by the next
        // frame, which sees only the last value.
        Assert.Equal(2f, fill.GetFloat("_OutlineWidth"));

        RunFrame();
        Assert.Equal(5f, fill.GetFloat("_OutlineWidth"));

        // Nothing is written on a frame without a change.
        fill.SetFloat("_OutlineWidth", 9);
        // The material holds 9 while the outline still holds 5, so a frame that wrote without need
        // would bring back the 5.
        RunFrame();
        Assert.Equal(9f, fill.GetFloat("_OutlineWidth"));
    }

    [Fact]
    public void Silhouette_only_draws_the_fill_at_width_zero_and_other_modes_bring_the_width_back()
    {
        var (_, renderer, outline) = OutlinedModel(("outlineWidth", 6f));
        var (_, fill) = Pair(renderer);

        outline.OutlineMode = Mode.SilhouetteOnly;
        RunFrame();
        Assert.Equal(0f, fill.GetFloat("_OutlineWidth"));
        // Only the material gets the zero. The outline keeps its 6, which is where the next mode
        // takes the width from.
        Assert.Equal(6f, outline.OutlineWidth);

        outline.OutlineMode = Mode.OutlineHidden;
        RunFrame();
        Assert.Equal(6f, fill.GetFloat("_OutlineWidth"));
    }

    [Fact]
    public void Changing_only_the_colour_rewrites_the_whole_property_set()
    {
        var (_, renderer, outline) = OutlinedModel(("outlineMode", Mode.OutlineVisible));
        var (mask, fill) = Pair(renderer);
        // These values are spoiled by hand so that a rewrite can be seen: after the colour change
        // they must be back at 8, 4 and 2, the values for OutlineVisible at the default width.
        mask.SetFloat("_ZTest", 1);
        fill.SetFloat("_ZTest", 1);
        fill.SetFloat("_OutlineWidth", 1);

        outline.OutlineColor = new Color(1, 0, 0);
        RunFrame();

        Assert.Equal(new Color(1, 0, 0), fill.GetColor("_OutlineColor"));
        Assert.Equal(8f, mask.GetFloat("_ZTest"));
        Assert.Equal(4f, fill.GetFloat("_ZTest"));
        Assert.Equal(2f, fill.GetFloat("_OutlineWidth"));
    }

    [Fact]
    public void A_mode_outside_the_five_changes_only_the_colour()
    {
        var (_, renderer, outline) = OutlinedModel(("outlineMode", Mode.OutlineHidden));
        var (mask, fill) = Pair(renderer);

        // The first frame has already written the values for OutlineHidden. An unknown mode
        // matches no case, so the depth tests stay at 8 and 5 and the width stays at 2, although 8
        // is set below. The colour does not depend on the mode and still arrives.
        outline.OutlineMode = (Mode)7;
        outline.OutlineColor = new Color(0, 1, 0);
        outline.OutlineWidth = 8;
        RunFrame();

        Assert.Equal(new Color(0, 1, 0), fill.GetColor("_OutlineColor"));
        Assert.Equal(8f, mask.GetFloat("_ZTest"));
        Assert.Equal(5f, fill.GetFloat("_ZTest"));
        Assert.Equal(2f, fill.GetFloat("_OutlineWidth"));
    }

    [Fact]
    public void The_loaded_resources_are_never_changed()
    {
        // SilhouetteOnly writes 4 to the mask's depth test and 0 to the fill's width, so a write
        // that reached the resources instead of the copies would change these two numbers.
        MaskResource.SetFloat("_ZTest", 8);
        FillResource.SetFloat("_OutlineWidth", 2);
        var (_, _, outline) = OutlinedModel(("outlineMode", Mode.SilhouetteOnly));
        outline.OutlineColor = new Color(0, 0, 1);
        RunFrame();

        Assert.Equal(8f, MaskResource.GetFloat("_ZTest"));
        Assert.Equal(2f, FillResource.GetFloat("_OutlineWidth"));
        Assert.False(FillResource.HasProperty("_OutlineColor"));
        Assert.Equal("OutlineFill", FillResource.Name);
    }
}

/// <summary>
/// The base class leaves both outline materials out of the asset library, so the outline has no
/// resource to copy.
/// </summary>
public class OutlineWithoutMaterialsTests() : OutlineWorld(withMaterials: false)
{
    [Fact]
    public void A_missing_material_gives_one_warning_and_an_object_drawn_without_outline()
    {
        var a = new Material("A");
        var o = Model("Ball", Cube(), a);
        var outline = Outline(o);
        AddRoot(o);

        RunFrame();
        // A width change, a disable, an enable and a destroy each have to cope with copies that
        // were never made.
        outline.OutlineWidth = 4;
        outline.IsEnabled = false;
        outline.IsEnabled = true;
        RunFrame();
        Engine.Destroy(o);
        RunFrame();

        Assert.Equal([a], o.GetComponent<ModelRenderer>()!.Materials);
        // One warning covers the whole sequence, even though both materials are missing and the
        // outline is enabled twice.
        var warning = Assert.Single(Log.Warnings);
        Assert.Contains("Materials/OutlineMask", warning, StringComparison.Ordinal);
        Assert.Contains("Ball", warning, StringComparison.Ordinal);
        Assert.Equal(0, Engine.ErrorCount);
    }
}
