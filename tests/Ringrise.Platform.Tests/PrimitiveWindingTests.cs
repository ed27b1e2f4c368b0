/*
 * Checks each closed primitive triangle by triangle: the cross product of two edges gives the side
 * the winding faces, and it must agree with the sum of the three corner normals.
 */
using System.Numerics;
using Ringrise.Platform.Render;

namespace Ringrise.Platform.Tests;

public class PrimitiveWindingTests
{
    public static TheoryData<string> ClosedPrimitives => new() { "Cube", "Sphere", "Ring", "Gem" };

    private static Mesh Make(string name) => name switch
    {
        "Cube" => Primitives.Cube(),
        "Sphere" => Primitives.Sphere(),
        "Gem" => Primitives.Gem(),
        _ => Primitives.Ring(),
    };

    // Renderers cull by winding, so a primitive wound inward shows its far side through its near one.
    [Theory]
    [MemberData(nameof(ClosedPrimitives))]
    public void Every_triangle_faces_the_way_its_normals_point(string name)
    {
        var mesh = Make(name);
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (mesh.Positions[t[i]], mesh.Positions[t[i + 1]], mesh.Positions[t[i + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area long, so this skips doubled areas
            // below 1e-6, whose direction is too uncertain to compare with a normal.
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // the degenerate triangles at a sphere's poles
            }

            var normal = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{name} triangle {i / 3} is wound against its normals");
        }
    }
}
