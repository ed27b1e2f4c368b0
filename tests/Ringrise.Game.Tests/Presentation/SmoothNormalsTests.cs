/*
 * Checks how Outlinee.SmoothNormals merges the normals of vertices that share a position, down to
 * the last bit of each float. A table of small hand-worked meshes fixes the grouping rules, and
 * then large spheres and random meshes are compared with NaiveSmoothNormals as the reference. The
 * comparisons go through BitEqual, so a change in summing order or in the sign of a zero is enough
 * to fail a test.
 */
using System.Numerics;
using CsCheck;
using Ringrise.Game.Presentation;

namespace Ringrise.Game.Tests.Presentation;

public class SmoothNormalsTests
{
    /// <summary>
    /// The X and Y of (1, 1, 0) after normalising, about 0.7071. It is a float computed at run time
    /// because the expected rows are compared by bits, where a rounded literal could miss.
    /// </summary>
    private static readonly float S = 1f / MathF.Sqrt(2f);
    /// <summary>
    /// The next float above 1, 1 + 2^-23, made by adding one to the bit pattern of 1.
    /// </summary>
    private static readonly float NextAfterOne = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(1f) + 1);

    // Each row: positions, the normals the mesh stores, the smoothed normals expected (compared bit for bit).
    public static TheoryData<string, Vector3[], Vector3[], Vector3[]> Rules => new()
    {
        {
            "distinct positions keep their normals, unit length or not",
            [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            [new(0, 3, 0), new(0.1f, 0, 0), new(-0f, 0, 2)],
            [new(0, 3, 0), new(0.1f, 0, 0), new(-0f, 0, 2)]
        },
        {
            "exact duplicates share the normalised sum; a vertex elsewhere keeps its own",
            [new(1, 2, 3), new(1, 2, 3), new(5, 5, 5)],
            [new(1, 0, 0), new(0, 1, 0), new(0, 0, 7)],
            [new(S, S, 0), new(S, S, 0), new(0, 0, 7)]
        },
        {
            "+0 and -0 are the same position",
            [new(0, 0, 0), new(-0f, 0, -0f)],
            [new(1, 0, 0), new(0, 1, 0)],
            [new(S, S, 0), new(S, S, 0)]
        },
        {
            "NaN positions are never grouped, not even with themselves",
            [new(float.NaN, 0, 0), new(float.NaN, 0, 0), new(0, float.NaN, 0), new(0, float.NaN, 0)],
            [new(1, 0, 0), new(0, 1, 0), new(0, 0, 3), new(0, 0, 4)],
            [new(1, 0, 0), new(0, 1, 0), new(0, 0, 3), new(0, 0, 4)]
        },
        {
            "positions one bit apart are different positions",
            [new(1, 0, 0), new(NextAfterOne, 0, 0)],
            [new(0, 2, 0), new(0, 0, 2)],
            [new(0, 2, 0), new(0, 0, 2)]
        },
        {
            "opposite normals cancel to the zero vector",
            [new(4, 4, 4), new(4, 4, 4)],
            [new(0, 1, 0), new(0, -1, 0)],
            [Vector3.Zero, Vector3.Zero]
        },
        {
            "a sum no longer than 1e-5 counts as cancelled",
            [new(4, 4, 4), new(4, 4, 4)],
            [new(0, 1, 0), new(0, -1 + 5e-6f, 0)],
            [Vector3.Zero, Vector3.Zero]
        },
        {
            "three members with (0, 2, 0) all get (0, 1, 0)",
            [new(1, 1, 1), new(1, 1, 1), new(1, 1, 1)],
            [new(0, 2, 0), new(0, 2, 0), new(0, 2, 0)],
            [new(0, 1, 0), new(0, 1, 0), new(0, 1, 0)]
        },
        {
            "interleaved groups each take only their own members",
            [new(1, 0, 0), new(2, 0, 0), new(1, 0, 0), new(2, 0, 0)],
            [new(1, 0, 0), new(0, 0, 1), new(0, 1, 0), new(0, 0, 1)],
            [new(S, S, 0), new(0, 0, 1), new(S, S, 0), new(0, 0, 1)]
        },
        { "an empty mesh gives an empty list", [], [], [] },
    };

    /// <summary>
    /// Only positions with two or more vertices are summed and normalised: three times (0, 2, 0)
    /// gives (0, 6, 0) and so (0, 1, 0), while a lone (0, 3, 0) stays as it is. For the near
    /// cancellation, 1 + (-1 + 5e-6) leaves about 5e-6, which is under 1e-5 and becomes zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void Grouping_rules(string rule, Vector3[] positions, Vector3[] normals, Vector3[] expected)
    {
        var mesh = OutlineMeshes.Of(positions, normals);

        var result = Outlinee.SmoothNormals(mesh);

        Assert.True(BitEqual(expected, [.. result]), $"{rule}: got [{string.Join(", ", result)}]");
        // The mesh itself is read only.
        Assert.Same(normals, mesh.Normals);
        // Dimension 0 means that channel 3 is still empty: the result is only returned, and
        // storing it on the mesh is left to the caller.
        Assert.Equal(0, mesh.ChannelDimension(3));
    }

    [Fact]
    public void A_mesh_without_one_normal_per_vertex_is_refused()
    {
        // Two positions but one normal, so the second vertex has nothing to contribute.
        var mesh = OutlineMeshes.Of([Vector3.Zero, Vector3.One], [new Vector3(0, 1, 0)]);

        Assert.Throws<ArgumentException>(() => Outlinee.SmoothNormals(mesh));
    }

    // Small ones keep their table in cache; from about 33k vertices the table is prefetched.
    public static TheoryData<string, int> Spheres => new()
    {
        { "smooth", 2_500 },
        { "faceted", 4_800 },
        { "smooth", 60_000 },
        { "faceted", 60_000 },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Matches_the_plain_grouping_bit_for_bit_on_spheres(string kind, int vertices)
    {
        var mesh = kind == "smooth" ? OutlineMeshes.SmoothSphereOfSize(vertices) : OutlineMeshes.FacetedSphereOfSize(vertices);

        var fast = Outlinee.SmoothNormals(mesh);
        // Float addition depends on order, so bit equality with the reference holds only if the
        // fast version adds a group's members in the same order and from the same starting value.
        var naive = NaiveSmoothNormals.Compute(mesh.Positions, mesh.Normals);

        Assert.True(BitEqual(naive, [.. fast]));
        // The fixture must really exercise groups: some positions are shared.
        Assert.True(mesh.Positions.Distinct().Count() < mesh.VertexCount);
    }

    [Fact]
    public void Matches_the_plain_grouping_bit_for_bit_on_generated_meshes()
    {
        // Positions drawn from a small pool so that duplicates, ±0 and NaN are common; normals include -0, tiny
        // and cancelling values so that the order and the start of every sum show in the result bits.
        var coordinate = Gen.OneOf(0f, -0f, 1f, -1f, 0.5f, float.NaN, 1e-30f);
        // Seven values per axis allow only 343 combinations, so a mesh of up to 300 vertices
        // repeats positions often. 1e-30 lies next to 0 yet is a different position, which would
        // expose grouping by tolerance.
        var position = Gen.Select(coordinate, coordinate, coordinate, (x, y, z) => new Vector3(x, y, z));
        // Two grouped normals of (3e-6, 0, 0) sum to a length of 6e-6, below the 1e-5 limit, so
        // the pool reaches the cancelling branch without exact opposites. The range from -2 to 2
        // supplies ordinary values whose sums round.
        var component = Gen.OneOf(Gen.OneOf(0f, -0f, 1f, -1f, 3e-6f, -3e-6f), Gen.Float[-2f, 2f]);
        var normal = Gen.Select(component, component, component, (x, y, z) => new Vector3(x, y, z));
        var vertex = Gen.Select(position, normal);

        // The length starts at 0, so the empty mesh is among the possible cases. Returning false
        // fails the sample, and CsCheck then looks for a smaller failing mesh.
        vertex.Array[0, 300].Sample(vertices =>
        {
            var positions = vertices.Select(v => v.Item1).ToArray();
            var normals = vertices.Select(v => v.Item2).ToArray();
            var fast = Outlinee.SmoothNormals(OutlineMeshes.Of(positions, normals));
            return BitEqual(NaiveSmoothNormals.Compute(positions, normals), [.. fast]);
        }, iter: 2000);
    }

    private static bool BitEqual(Vector3[] expected, Vector3[] actual)
    {
        if (expected.Length != actual.Length)
        {
            return false;
        }

        for (var i = 0; i < expected.Length; i++)
        {
            if (Bits(expected[i]) != Bits(actual[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Comparing bit patterns tells -0 from +0, which == treats as equal, and lets a NaN match an
    /// identical NaN, which == never does.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
