using System.Numerics;
using Ringrise.Platform.Render;

namespace Ringrise.Game.Tests.Presentation;

// Shared with the benchmarks (linked into bench/), so both measure and check the same meshes.

/// <summary>
/// The plain way to smooth normals: a dictionary from position to the list of its vertex indices. Slow, but its
/// rules are easy to read, so the fast grouping is checked against it bit for bit.
/// </summary>
public static class NaiveSmoothNormals
{
    public static Vector3[] Compute(Vector3[] positions, Vector3[] normals)
    {
        var groups = new Dictionary<Vector3, List<int>>(new ExactPosition());
        var order = new List<List<int>>();
        for (var i = 0; i < positions.Length; i++)
        {
            if (!groups.TryGetValue(positions[i], out var members))
            {
                members = [];
                order.Add(members);
                // A NaN key never finds itself again, so each NaN vertex stays alone.
                groups.TryAdd(positions[i], members);
            }

            members.Add(i);
        }

        var result = (Vector3[])normals.Clone();
        foreach (var members in order)
        {
            if (members.Count == 1)
            {
                continue;
            }

            var sum = Vector3.Zero;
            foreach (var i in members)
            {
                sum += normals[i];
            }

            var length = MathF.Sqrt((sum.X * sum.X) + (sum.Y * sum.Y) + (sum.Z * sum.Z));
            var smoothed = length > 1e-5f ? new Vector3(sum.X / length, sum.Y / length, sum.Z / length) : Vector3.Zero;
            foreach (var i in members)
            {
                result[i] = smoothed;
            }
        }

        return result;
    }

    /// <summary>Ordinary float equality per coordinate (+0 == −0, NaN never equal), with a hash that agrees.</summary>
    private sealed class ExactPosition : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

        public int GetHashCode(Vector3 p) => HashCode.Combine(p.X == 0 ? 0f : p.X, p.Y == 0 ? 0f : p.Y, p.Z == 0 ? 0f : p.Z);
    }
}

/// <summary>Meshes for smoothing: spheres with exact seam and pole duplicates, and faceted ones with hard edges.</summary>
public static class OutlineMeshes
{
    /// <summary>A mesh from positions and normals alone, for the grouping rules.</summary>
    public static Mesh Of(Vector3[] positions, Vector3[] normals, string name = "Test") =>
        new(name) { Positions = positions, Normals = normals };

    /// <summary>
    /// A UV sphere whose seam column repeats the first column's positions exactly and whose pole rows sit exactly
    /// on the poles: mostly single vertices, with groups of two along the seam and large groups at the poles.
    /// </summary>
    public static Mesh SmoothSphere(int rings, int segments)
    {
        var positions = new Vector3[(rings + 1) * (segments + 1)];
        var normals = new Vector3[positions.Length];
        var v = 0;
        for (var r = 0; r <= rings; r++)
        {
            for (var s = 0; s <= segments; s++)
            {
                var p = GridPoint(r, s, rings, segments);
                positions[v] = p;
                normals[v] = Vector3.Normalize(p);
                v++;
            }
        }

        return Of(positions, normals, $"SmoothSphere{positions.Length}");
    }

    /// <summary>
    /// A sphere drawn as flat quads, each with its own four vertices and its face normal: every grid point is
    /// shared by four vertices (more at the poles), as on a hard-edged model.
    /// </summary>
    public static Mesh FacetedSphere(int rings, int segments)
    {
        var positions = new Vector3[rings * segments * 4];
        var normals = new Vector3[positions.Length];
        var v = 0;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = GridPoint(r, s, rings, segments);
                var b = GridPoint(r + 1, s, rings, segments);
                var c = GridPoint(r + 1, s + 1, rings, segments);
                var d = GridPoint(r, s + 1, rings, segments);
                var face = Vector3.Normalize(a + b + c + d);
                foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c, d])
                {
                    positions[v] = p;
                    normals[v] = face;
                    v++;
                }
            }
        }

        return Of(positions, normals, $"FacetedSphere{positions.Length}");
    }

    /// <summary>A faceted sphere with about <paramref name="vertices"/> vertices.</summary>
    public static Mesh FacetedSphereOfSize(int vertices)
    {
        var side = Math.Max(2, (int)MathF.Round(MathF.Sqrt(vertices / 4f)));
        return FacetedSphere(side, side);
    }

    /// <summary>A smooth seamed sphere with about <paramref name="vertices"/> vertices.</summary>
    public static Mesh SmoothSphereOfSize(int vertices)
    {
        var side = Math.Max(2, (int)MathF.Round(MathF.Sqrt(vertices)) - 1);
        return SmoothSphere(side, side);
    }

    private static Vector3 GridPoint(int r, int s, int rings, int segments)
    {
        // Poles and the seam are written exactly, so their duplicates share bit-identical positions.
        if (r == 0)
        {
            return new Vector3(0, 0.5f, 0);
        }

        if (r == rings)
        {
            return new Vector3(0, -0.5f, 0);
        }

        s %= segments;
        var theta = MathF.PI * r / rings;
        var phi = 2 * MathF.PI * s / segments;
        return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * 0.5f;
    }
}
