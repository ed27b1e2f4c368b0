using System.Numerics;
using Microsoft.Extensions.Logging;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Presentation;

/// <summary>
/// Draws a coloured outline around the meshes of its object and its active descendants: while enabled it appends
/// its own mask and fill materials to every renderer it found at creation, and keeps their properties in step
/// with the mode, colour and width. The fill grows the mesh along the smoothed normals in channel 3.
/// </summary>
public sealed partial class Outlinee : Component
{
    public enum Mode
    {
        OutlineAll = 0,
        OutlineVisible = 1,
        OutlineHidden = 2,
        OutlineAndSilhouette = 3,
        SilhouetteOnly = 4,
    }

    /// <summary>One mesh's smoothed normals, one per vertex in vertex order, as stored with the scene.</summary>
    public sealed class ListVector3
    {
        public List<Vector3> data = [];
    }

    internal const string MaskPath = "Materials/OutlineMask";
    internal const string FillPath = "Materials/OutlineFill";

    // Depth-test functions as the outline shaders number them.
    private const float ZTestLessEqual = 4f;
    private const float ZTestGreater = 5f;
    private const float ZTestAlways = 8f;

    // Meshes whose channel 3 has been written in this process, by any outline; shared assets outlive scenes.
    private static readonly HashSet<Mesh> registeredMeshes = new(ReferenceEqualityComparer.Instance);

    [SceneField]
    private Mode outlineMode = Mode.OutlineAll;

    [SceneField]
    private Color outlineColor = Color.White;

    // Offered as a 0 … 10 slider in the editor.
    [SceneField]
    private float outlineWidth = 2f;

    // Optional. On: the per-vertex smoothing is done in the editor and stored with the object. Off: it is done at
    // run time when the component is created, which may cause a pause for large meshes.
    [SceneField]
    private bool precomputeOutline = false;

    // Stored smoothing results, parallel lists; hidden from the editor's field list.
    [SceneField]
    private List<Mesh> bakeKeys = [];

    [SceneField]
    private List<ListVector3> bakeValues = [];

    private Renderer[] renderers = [];
    private Material? outlineMaskMaterial;
    private Material? outlineFillMaterial;
    private bool needsUpdate;

    public Mode OutlineMode
    {
        get => outlineMode;
        set
        {
            outlineMode = value;
            needsUpdate = true;
        }
    }

    public Color OutlineColor
    {
        get => outlineColor;
        set
        {
            outlineColor = value;
            needsUpdate = true;
        }
    }

    public float OutlineWidth
    {
        get => outlineWidth;
        set
        {
            outlineWidth = value;
            needsUpdate = true;
        }
    }

    /// <summary>Forgets which meshes were given smoothed normals, so a test starts from a fresh process's state.</summary>
    internal static void ResetRegisteredMeshes() => registeredMeshes.Clear();

    internal static bool IsRegistered(Mesh mesh) => registeredMeshes.Contains(mesh);

    /// <summary>
    /// What the editor does when a value of the component is edited: stored lists that no longer apply are dropped,
    /// and with precompute on and nothing stored the meshes are baked at once. The bake tool calls it too.
    /// </summary>
    internal void EditorValueChanged()
    {
        needsUpdate = true;
        ClearStaleLists();
        if (precomputeOutline && bakeKeys.Count == 0)
        {
            Bake();
        }
    }

    /// <summary>Drops the stored lists when precompute is off or they are out of step; true when something was dropped.</summary>
    internal bool ClearStaleLists()
    {
        if ((!precomputeOutline && bakeKeys.Count > 0) || bakeKeys.Count != bakeValues.Count)
        {
            bakeKeys.Clear();
            bakeValues.Clear();
            return true;
        }

        return false;
    }

    protected override void Created()
    {
        renderers = [.. Object.GetComponentsInChildren<Renderer>()];

        var mask = Engine.Assets.Load<Material>(MaskPath);
        var fill = Engine.Assets.Load<Material>(FillPath);
        if (mask is null || fill is null)
        {
            // Without both materials there is nothing to draw the outline with; the object is still drawn as usual.
            var missing = mask is null && fill is null ? $"{MaskPath}, {FillPath}" : mask is null ? MaskPath : FillPath;
            Engine.Log.LogWarning("Outline on '{Path}' is off: material {Missing} not found", Object.Path, missing);
        }
        else
        {
            outlineMaskMaterial = mask.Clone();
            outlineFillMaterial = fill.Clone();
            outlineMaskMaterial.Name = "OutlineMask (Instance)";
            outlineFillMaterial.Name = "OutlineFill (Instance)";
        }

        LoadSmoothNormals();
        needsUpdate = true;
    }

    protected override void Enabled()
    {
        if (outlineMaskMaterial is null || outlineFillMaterial is null)
        {
            return;
        }

        foreach (var renderer in renderers)
        {
            renderer.AppendMaterials(outlineMaskMaterial, outlineFillMaterial);
        }
    }

    protected override void Disabled()
    {
        if (outlineMaskMaterial is null || outlineFillMaterial is null)
        {
            return;
        }

        foreach (var renderer in renderers)
        {
            // Only this component's own pair goes; whatever else was appended meanwhile keeps its place.
            renderer.RemoveMaterials(outlineMaskMaterial, outlineFillMaterial);
        }
    }

    protected override void Frame()
    {
        if (needsUpdate)
        {
            needsUpdate = false;
            UpdateMaterialProperties();
        }
    }

    protected override void Destroyed()
    {
        outlineMaskMaterial?.Destroy();
        outlineFillMaterial?.Destroy();
    }

    private void UpdateMaterialProperties()
    {
        if (outlineMaskMaterial is null || outlineFillMaterial is null)
        {
            return;
        }

        outlineFillMaterial.SetColor("_OutlineColor", outlineColor);
        (float Mask, float Fill, float Width)? tests = outlineMode switch
        {
            Mode.OutlineAll => (ZTestAlways, ZTestAlways, outlineWidth),
            Mode.OutlineVisible => (ZTestAlways, ZTestLessEqual, outlineWidth),
            Mode.OutlineHidden => (ZTestAlways, ZTestGreater, outlineWidth),
            Mode.OutlineAndSilhouette => (ZTestLessEqual, ZTestAlways, outlineWidth),
            Mode.SilhouetteOnly => (ZTestLessEqual, ZTestGreater, 0f),
            _ => null,
        };

        // A mode outside the five (only a cast integer makes one) changes the colour and nothing else.
        if (tests is { } t)
        {
            outlineMaskMaterial.SetFloat("_ZTest", t.Mask);
            outlineFillMaterial.SetFloat("_ZTest", t.Fill);
            outlineFillMaterial.SetFloat("_OutlineWidth", t.Width);
        }
    }
}
