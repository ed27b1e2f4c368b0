using System.Numerics;

namespace Ringrise.Platform.Render;

/// <summary>Generated meshes: unit cube, UV sphere, ring (torus) and quad, with normals and channel 0 set.</summary>
public static class Primitives
{
    /// <summary>A cube of side 1 centred on the origin: 24 vertices, so each face has its own normals.</summary>
    public static Mesh Cube()
    {
        var positions = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uvs = new List<Vector2>(24);
        var triangles = new List<int>(36);
        ReadOnlySpan<Vector3> faces = [Vector3.UnitX, -Vector3.UnitX, new Vector3(0, 1, 0), new Vector3(0, -1, 0), Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in faces)
        {
            // Two axes across the face, chosen so that (u × v) = n and the winding faces outward.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(new Vector3(0, 1, 0), n));
            var v = Vector3.Cross(n, u);
            var start = positions.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add((n + (u * a) + (v * b)) * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }

            AddQuad(triangles, start, start + 1, start + 2, start + 3);
        }

        return Build("Cube", positions, normals, uvs, triangles);
    }

    /// <summary>A sphere of diameter 1 with a seam, so seam and pole vertices share positions.</summary>
    public static Mesh Sphere(int rings = 8, int segments = 12)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                positions.Add(n * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }

        // Along a row φ grows, down a column θ grows; (∂φ × ∂θ) points outward. The triangle that would have two
        // corners on a pole has no area, so the pole rows get one triangle per segment.
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * row) + s;
                if (r > 0)
                {
                    triangles.AddRange([a, a + 1, a + row + 1]);
                }

                if (r < rings - 1)
                {
                    triangles.AddRange([a, a + row + 1, a + row]);
                }
            }
        }

        return Build("Sphere", positions, normals, uvs, triangles);
    }

    /// <summary>
    /// A torus lying in the xz plane around the y axis (the ball passes through it along +y):
    /// <paramref name="radius"/> to the middle of the tube, tube radius <paramref name="thickness"/>.
    /// </summary>
    public static Mesh Ring(float radius = 0.5f, float thickness = 0.08f, int segments = 32, int sides = 8)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(thickness);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (var i = 0; i <= segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            var centre = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (var j = 0; j <= sides; j++)
            {
                var b = 2 * MathF.PI * j / sides;
                var n = (centre * MathF.Cos(b)) + (new Vector3(0, 1, 0) * MathF.Sin(b));
                positions.Add((centre * radius) + (n * thickness));
                normals.Add(n);
                uvs.Add(new Vector2((float)i / segments, (float)j / sides));
            }
        }

        var row = sides + 1;
        for (var i = 0; i < segments; i++)
        {
            for (var j = 0; j < sides; j++)
            {
                var a = (i * row) + j;
                AddQuad(triangles, a, a + 1, a + row + 1, a + row);
            }
        }

        return Build("Ring", positions, normals, uvs, triangles);
    }

    /// <summary>
    /// A faceted gem one unit tall about the y axis: a short crown over a deeper pavilion, <paramref name="sides"/>
    /// facets around, every facet with its own normal so it catches the light.
    /// </summary>
    public static Mesh Gem(int sides = 6)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (var i = 0; i < sides; i++)
        {
            var a = Equator(i, sides);
            var b = Equator(i + 1, sides);
            Facet(top, b, a);
            Facet(bottom, a, b);
        }

        return Build("Gem", positions, normals, uvs, triangles);

        static Vector3 Equator(int i, int sides)
        {
            var angle = MathF.Tau * i / sides;
            return new Vector3(0.5f * MathF.Cos(angle), 0.12f, 0.5f * MathF.Sin(angle));
        }

        void Facet(Vector3 p, Vector3 q, Vector3 r)
        {
            // Wound like the cube's faces: (q - p) × (r - p) points out of the gem.
            var n = Vector3.Normalize(Vector3.Cross(q - p, r - p));
            if (Vector3.Dot(n, ((p + q + r) / 3) - new Vector3(0, 0.12f, 0)) < 0)
            {
                (q, r) = (r, q);
                n = -n;
            }

            var start = positions.Count;
            positions.AddRange([p, q, r]);
            normals.AddRange([n, n, n]);
            uvs.AddRange([new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(1, 0)]);
            triangles.AddRange([start, start + 1, start + 2]);
        }
    }

    /// <summary>A unit square in the xy plane facing −z (toward the camera).</summary>
    public static Mesh Quad()
    {
        Vector3[] positions = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        var normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToList();
        List<Vector2> uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        var triangles = new List<int>();
        AddQuad(triangles, 0, 3, 2, 1);
        return Build("Quad", [.. positions], normals, uvs, triangles);
    }

    private static void AddQuad(List<int> triangles, int a, int b, int c, int d)
    {
        triangles.AddRange([a, b, c, a, c, d]);
    }

    private static Mesh Build(string name, List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<int> triangles)
    {
        var mesh = new Mesh(name) { Positions = [.. positions], Normals = [.. normals], Triangles = [.. triangles] };
        mesh.SetChannel(0, uvs.ToArray());
        return mesh;
    }
}
