using System.Numerics;
using Ringrise.Platform.Render;
using GameColor = Ringrise.Platform.Render.Color;
using GameMesh = Ringrise.Platform.Render.Mesh;

namespace Ringrise.Desktop.Render;

/// <summary>Which pass a cached instance goes to.</summary>
internal enum DrawPass : byte
{
    Opaque,
    OpaqueMirrored,
    Mask,
    Fill,
    Transparent,
}

/// <summary>One material's share of a renderer's drawing: where it goes and its colour.</summary>
internal struct DrawItem
{
    public DrawPass Pass;
    public InstanceBatch? Batch;
    public PassShader Shader;
    public GameColor Color;
    public Matrix4x4 Packed;
}

/// <summary>
/// What one renderer drew with last time: its batches and colours, kept while its mesh and materials stay the
/// same, and its packed matrices and bounds, kept while its transform stays the same.
/// </summary>
internal sealed class DrawEntry
{
    private Material?[] _materials = new Material?[4];
    private int[] _materialVersions = new int[4];
    private int _materialCount;
    private Matrix4x4 _toWorld;
    private bool _packed;

    public Renderer? Renderer;
    public GameMesh? Mesh;
    public int MeshVersion;
    public GpuMesh? Gpu;
    public int Generation = -1;
    public int SkyVersion = -1;
    public int TransformVersion = -1;
    public bool Mirrored;
    public Vector3 Center;
    public float Radius;
    public Vector3 Translation;
    public DrawItem[] Items = new DrawItem[4];
    public int ItemCount;

    /// <summary>Whether the renderer lays a shadow on the board (it draws something besides outlines), and only a faint one (see-through).</summary>
    public bool CastsShadow;
    public bool ShadowFaint;

    /// <summary>The packed shadow, placed for <see cref="ShadowVersion"/>; none when <see cref="HasShadow"/> is false.</summary>
    public int ShadowVersion = -1;
    public bool HasShadow;
    public bool ShadowSmall;
    public Matrix4x4 Shadow;

    /// <summary>The matrix last placed.</summary>
    public ref readonly Matrix4x4 ToWorld => ref _toWorld;

    /// <summary>Whether the batches and colours still hold for <paramref name="renderer"/> as it is now.</summary>
    public bool SameLook(Renderer renderer, GameMesh mesh, int generation, int skyVersion)
    {
        if (!ReferenceEquals(Renderer, renderer) || !ReferenceEquals(Mesh, mesh) || MeshVersion != mesh.Version
            || Generation != generation || SkyVersion != skyVersion)
        {
            return false;
        }

        var materials = renderer.MaterialsView;
        if (materials.Length != _materialCount)
        {
            return false;
        }

        for (var i = 0; i < materials.Length; i++)
        {
            var m = materials[i];
            if (!ReferenceEquals(_materials[i], m) || (m is not null && _materialVersions[i] != m.Version))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Starts again for <paramref name="renderer"/>: its materials are noted, its items emptied.</summary>
    public void Restart(Renderer renderer, GameMesh mesh, GpuMesh gpu, int generation, int skyVersion)
    {
        Renderer = renderer;
        Mesh = mesh;
        MeshVersion = mesh.Version;
        Gpu = gpu;
        Generation = generation;
        SkyVersion = skyVersion;
        TransformVersion = -1;
        ShadowVersion = -1;
        ItemCount = 0;
        CastsShadow = false;
        ShadowFaint = true;
        var materials = renderer.MaterialsView;
        if (materials.Length > _materials.Length)
        {
            _materials = new Material?[materials.Length];
            _materialVersions = new int[materials.Length];
        }

        Array.Clear(_materials);
        for (var i = 0; i < materials.Length; i++)
        {
            _materials[i] = materials[i];
            _materialVersions[i] = materials[i]?.Version ?? 0;
        }

        _materialCount = materials.Length;
    }

    public void AddItem(DrawPass pass, InstanceBatch? batch, PassShader shader, GameColor color)
    {
        if (ItemCount == Items.Length)
        {
            Array.Resize(ref Items, Items.Length * 2);
        }

        Items[ItemCount++] = new DrawItem { Pass = pass, Batch = batch, Shader = shader, Color = color };
        if (pass is DrawPass.Opaque or DrawPass.OpaqueMirrored or DrawPass.Transparent)
        {
            CastsShadow = true;
            ShadowFaint &= pass == DrawPass.Transparent && color.A < 0.9f;
        }
    }

    /// <summary>
    /// Notes <paramref name="toWorld"/> and bounds the mesh's sphere (<paramref name="localCenter"/>,
    /// <paramref name="localRadius"/>) in the world; the items are packed when first drawn.
    /// </summary>
    public void Place(in Matrix4x4 toWorld, Vector3 localCenter, float localRadius)
    {
        _toWorld = toWorld;
        _packed = false;
        ShadowVersion = -1;
        Translation = toWorld.Translation;
        Center = Vector3.Transform(localCenter, toWorld);
        var stretch = MathF.Max(
            new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(),
            MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared()));
        Radius = localRadius * MathF.Sqrt(stretch);
    }

    /// <summary>Packs the items for the placed matrix, once per placing; pieces out of view are never packed.</summary>
    public void Pack()
    {
        if (_packed)
        {
            return;
        }

        _packed = true;
        Mirrored = _toWorld.GetDeterminant() < 0;
        for (var i = 0; i < ItemCount; i++)
        {
            ref var item = ref Items[i];
            item.Packed = RaylibConvert.PackUnmirrored(_toWorld, item.Color);
        }
    }
}

/// <summary>The six planes of a view in our world; a sphere outside any of them cannot be seen.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a view-projection matrix in the row-vector convention, clip depth 0 to w.</summary>
    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalize(c4 + c1);
        _right = Normalize(c4 - c1);
        _bottom = Normalize(c4 + c2);
        _top = Normalize(c4 - c2);
        _near = Normalize(c3);
        _far = Normalize(c4 - c3);
    }

    public bool MaySee(Vector3 center, float radius)
    {
        var p = new Vector4(center, 1f);
        return Vector4.Dot(_left, p) >= -radius && Vector4.Dot(_right, p) >= -radius && Vector4.Dot(_bottom, p) >= -radius
            && Vector4.Dot(_top, p) >= -radius && Vector4.Dot(_near, p) >= -radius && Vector4.Dot(_far, p) >= -radius;
    }

    private static Vector4 Normalize(Vector4 plane) => plane / new Vector3(plane.X, plane.Y, plane.Z).Length();
}
