using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Render;

/// <summary>
/// Draws a mesh with a list of materials: the mesh once per material, in list order, so materials appended after
/// the object's own (an outline's mask and fill) draw it again.
/// </summary>
public abstract class Renderer : Component, ISlotted
{
    [SceneField]
    private Material[] _materials = [];

    private Material? _instance;

    // The list before the last append or removal. An outline switched off and on again swaps between the two
    // instead of making a new array each time (the player's ball switches its off in the middle of the bonus).
    private Material[]? _spare;

    public abstract Mesh? Mesh { get; }

    /// <summary>A copy of the current material list.</summary>
    public Material[] Materials
    {
        get => (Material[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material[])value.Clone();
        }
    }

    /// <summary>The material list without copying, for drawing.</summary>
    public ReadOnlySpan<Material> MaterialsView => _materials;

    /// <summary>Appends <paramref name="extra"/> to the material list, in order.</summary>
    public void AppendMaterials(params ReadOnlySpan<Material> extra)
    {
        var next = Scratch(_materials.Length + extra.Length);
        _materials.CopyTo(next, 0);
        extra.CopyTo(next.AsSpan(_materials.Length));
        Adopt(next);
    }

    /// <summary>
    /// Removes the first entry of each of <paramref name="gone"/> from the material list (a material given twice
    /// takes two), keeping the others in their order.
    /// </summary>
    public void RemoveMaterials(params ReadOnlySpan<Material> gone)
    {
        var length = _materials.Length;
        Span<bool> removed = length <= 64 ? stackalloc bool[length] : new bool[length];
        var count = 0;
        foreach (var material in gone)
        {
            for (var i = 0; i < length; i++)
            {
                if (!removed[i] && ReferenceEquals(_materials[i], material))
                {
                    removed[i] = true;
                    count++;
                    break;
                }
            }
        }

        if (count == 0)
        {
            return;
        }

        var next = Scratch(length - count);
        var kept = 0;
        for (var i = 0; i < length; i++)
        {
            if (!removed[i])
            {
                next[kept++] = _materials[i];
            }
        }

        Adopt(next);
    }

    private Material[] Scratch(int length) => _spare is { } spare && spare.Length == length ? spare : new Material[length];

    private void Adopt(Material[] next)
    {
        _spare = _materials;
        _materials = next;
    }

    /// <summary>The first material, shared with every renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            ArgumentNullException.ThrowIfNull(value);

            // The list is this renderer's own (every way in copies it), so the first entry changes in place: a
            // pooled piece takes its burst's material without allocating.
            if (_materials.Length == 0)
            {
                _materials = [value];
            }
            else
            {
                _materials[0] = value;
            }
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first use, so changing it changes nothing else.
    /// Null when the renderer has no material.
    /// </summary>
    public Material? Material
    {
        get
        {
            var first = SharedMaterial;
            if (first is null || ReferenceEquals(first, _instance))
            {
                return first;
            }

            _instance = first.Clone();
            _instance.Name = first.Name + " (Instance)";
            SharedMaterial = _instance;
            return _instance;
        }
    }

    int ISlotted.Slot { get; set; } = -1;

    

    protected internal override void Enabled() => Engine.Graphics.Renderers.Add(this);

    protected internal override void Disabled() => Engine.Graphics.Renderers.Remove(this);

    protected internal override void Destroyed() => _instance?.Destroy();
}

/// <summary>Draws the mesh of the <see cref="StaticMesh"/> on its object.</summary>
public sealed class ModelRenderer : Renderer
{
    private StaticMesh? _source;

    public override Mesh? Mesh => (_source ??= Object.GetComponent<StaticMesh>())?.Mesh;
}

/// <summary>Draws a bone-deformed mesh; the game never smooths these.</summary>
public sealed class SkinnedRenderer : Renderer
{
    public Mesh? SkinnedMesh;

    public override Mesh? Mesh => SkinnedMesh;
}
