/*
 * Checks the directions in which a mesh is pushed out for its outline, both when they are computed
 * from the cube's shape and when the mesh brings its own.
 */
using System.Numerics;
using Ringrise.Desktop.Render;
using Ringrise.Platform.Render;

namespace Ringrise.Desktop.Tests;

public class OutlineNormalTests
{
    [Fact]
    public void Without_baked_normals_a_cube_grows_along_its_corner_diagonals_so_the_outline_has_no_gaps()
    {
        var cube = Primitives.Cube();

        var grown = MeshCache.OutlineNormals(cube);

        for (var i = 0; i < cube.VertexCount; i++)
        {
            // The signs of a corner's coordinates give its diagonal: signs (+, -, +) become about
            // (0.577, -0.577, 0.577). Faces that meet at a corner must share it, or they would
            // part there.
            var diagonal = Vector3.Normalize(new Vector3(MathF.Sign(cube.Positions[i].X), MathF.Sign(cube.Positions[i].Y), MathF.Sign(cube.Positions[i].Z)));
            Assert.True(Vector3.Distance(diagonal, grown[i]) < 1e-5f, $"vertex {i} at {cube.Positions[i]} grows along {grown[i]}");
        }
    }

    [Fact]
    public void Baked_normals_in_channel_3_are_used_as_they_are_even_zero_ones()
    {
        var cube = Primitives.Cube();
        // Alternates up and zero vectors, so normalising or replacing the zero ones would show.
        var baked = Enumerable.Range(0, cube.VertexCount).Select(i => i % 2 == 0 ? new Vector3(0, 1, 0) : Vector3.Zero).ToArray();
        cube.SetChannel(3, baked);

        Assert.Equal(baked, MeshCache.OutlineNormals(cube));
    }
}
