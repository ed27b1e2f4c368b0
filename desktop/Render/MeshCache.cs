using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ringrise.Desktop.Hosting;
using GameMesh = Ringrise.Platform.Render.Mesh;

namespace Ringrise.Desktop.Render;

/// <summary>A mesh as uploaded to the GPU, with the version it was uploaded at.</summary>
internal sealed class GpuMesh
{
    public Mesh Mesh;

    public int Version;

    public long LastUsedFrame;

    /// <summary>A sphere around the mesh in its own space, for culling; found on first use (radius below 0 until then).</summary>
    public Vector3 BoundsCenter;

    public float BoundsRadius = -1f;

    /// <summary>Half the size of the mesh's box in its own space, and the box's middle, for shadows.</summary>
    public Vector3 BoxHalf;

    public Vector3 BoxMiddle;

    /// <summary>The shape of the mesh's shadow: 1 round (spheres), 0.5 a ring, 0 a rounded box.</summary>
    public float Shape;

    public required string Name { get; init; }
}

/// <summary>
/// Uploads each mesh once and keeps it while it is drawn; uploads again when its <see cref="GameMesh.Version"/>
/// moves, and frees meshes nobody has drawn for a while.
/// </summary>
internal sealed unsafe class MeshCache(ILogger log) : IDisposable
{
    /// <summary>Raylib's index buffers are 16-bit.</summary>
    public const int MaxVertices = ushort.MaxValue;

    private const long EvictAfterFrames = 600;

    private readonly Dictionary<GameMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameMesh> _refused = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameMesh> _evict = [];
    private long _frame;

    public int Count => _meshes.Count;

    /// <summary>Moves whenever an upload is freed, so holders of <see cref="GpuMesh"/> references drop them.</summary>
    public int Generation { get; private set; }

    /// <summary>Starts a frame; now and then frees meshes unused for a long time.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 300 != 0)
        {
            return;
        }

        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsedFrame > EvictAfterFrames)
            {
                _evict.Add(mesh);
            }
        }

        foreach (var mesh in _evict)
        {
            Raylib.UnloadMesh(_meshes[mesh].Mesh);
            _meshes.Remove(mesh);
            Generation++;
        }

        _evict.Clear();
    }

    /// <summary>Marks an upload drawn this frame without looking it up, for callers that kept it.</summary>
    public void Touch(GpuMesh gpu) => gpu.LastUsedFrame = _frame;

    /// <summary>The uploaded form of <paramref name="mesh"/>, or null when it cannot be drawn.</summary>

    public GpuMesh? Get(GameMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version != mesh.Version)
            {
                Raylib.UnloadMesh(gpu.Mesh);
                _meshes.Remove(mesh);
                Generation++;
                gpu = Upload(mesh);
            }
        }
        else
        {
            gpu = Upload(mesh);
        }

        if (gpu is not null)
        {
            gpu.LastUsedFrame = _frame;
        }

        return gpu;
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
        {
            Raylib.UnloadMesh(gpu.Mesh);
        }

        _meshes.Clear();
    }

    private GpuMesh? Upload(GameMesh mesh)
    {
        var n = mesh.VertexCount;
        var triangles = mesh.Triangles;
        if (n == 0 || triangles.Length == 0 || n > MaxVertices)
        {
            if (n > MaxVertices && _refused.Add(mesh))
            {
                log.MeshTooBig(mesh.Name, n, MaxVertices);
            }

            return null;
        }

        var rl = new Mesh(n, triangles.Length / 3)
        {
            Vertices = Alloc(n * 3),
            Normals = Alloc(n * 3),
            TexCoords = Alloc(n * 2),
            Tangents = Alloc(n * 4),
            Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort))),
        };

        var positions = mesh.Positions;
        var normals = mesh.Normals.Length == n ? mesh.Normals : null;
        for (var i = 0; i < n; i++)
        {
            Write3(rl.Vertices, i, positions[i]);
            Write3(rl.Normals, i, normals?[i] ?? new Vector3(0, 1, 0));
        }

        var uv = mesh.Channel(0);
        var uvDim = mesh.ChannelDimension(0);
        for (var i = 0; i < n; i++)
        {
            rl.TexCoords[2 * i] = uvDim > 0 && uv.Length >= (i + 1) * uvDim ? uv[i * uvDim] : 0f;
            rl.TexCoords[(2 * i) + 1] = uvDim > 0 && uv.Length >= (i + 1) * uvDim ? uv[(i * uvDim) + 1] : 0f;
        }

        var outline = OutlineNormals(mesh);
        for (var i = 0; i < n; i++)
        {
            rl.Tangents[4 * i] = outline[i].X;
            rl.Tangents[(4 * i) + 1] = outline[i].Y;
            rl.Tangents[(4 * i) + 2] = outline[i].Z;
            rl.Tangents[(4 * i) + 3] = 0f;
        }

        // Mirroring z turns every triangle over, so swap two corners to keep the front faces in front.
        for (var t = 0; t < triangles.Length; t += 3)
        {
            rl.Indices[t] = (ushort)triangles[t];
            rl.Indices[t + 1] = (ushort)triangles[t + 2];
            rl.Indices[t + 2] = (ushort)triangles[t + 1];
        }

        Raylib.UploadMesh(ref rl, false);
        var gpu = new GpuMesh { Mesh = rl, Version = mesh.Version, Name = mesh.Name };
        _meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>
    /// The normals an outline grows along: channel 3 when the mesh carries smoothed normals there, otherwise the
    /// normals averaged over vertices that share a position, so hard edges do not split the outline.
    /// </summary>
    internal static Vector3[] OutlineNormals(GameMesh mesh)
    {
        var n = mesh.VertexCount;
        if (mesh.ChannelDimension(3) == 3)
        {
            var baked = mesh.ChannelAsVectors(3);
            if (baked.Length == n)
            {
                return baked;
            }
        }

        var normals = mesh.Normals.Length == n ? mesh.Normals : new Vector3[n];
        var sums = new Dictionary<Vector3, Vector3>();
        for (var i = 0; i < n; i++)
        {
            sums[mesh.Positions[i]] = sums.GetValueOrDefault(mesh.Positions[i]) + normals[i];
        }

        var result = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var s = sums[mesh.Positions[i]];
            var len = s.Length();
            result[i] = len > 1e-6f ? s / len : Vector3.Zero;
        }

        return result;
    }

    private static float* Alloc(int floats) => (float*)Raylib.MemAlloc((uint)(floats * sizeof(float)));

    private static void Write3(float* into, int i, Vector3 v)
    {
        into[3 * i] = v.X;
        into[(3 * i) + 1] = v.Y;
        into[(3 * i) + 2] = v.Z;
    }
}
