using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ringrise.Game.Presentation;
using Ringrise.Game.Tests.Presentation;
using Ringrise.Platform.Render;

namespace Ringrise.Bench.Presentation;

/// <summary>
/// Smoothing spheres against the plain dictionary-of-lists grouping: faceted spheres (every grid point shared by
/// four vertices, more at the poles) and smooth ones (single vertices, seam pairs, pole rows).
/// </summary>
[MemoryDiagnoser]
public class SmoothNormalsBenchmarks
{
    private Mesh _mesh = null!;

    [Params(10_000, 100_000, 1_000_000)]
    public int Vertices { get; set; }

    [Params("faceted", "smooth")]
    public string Shape { get; set; } = "faceted";

    [GlobalSetup]
    public void Setup() =>
        _mesh = Shape == "faceted" ? OutlineMeshes.FacetedSphereOfSize(Vertices) : OutlineMeshes.SmoothSphereOfSize(Vertices);

    [Benchmark(Baseline = true)]
    public Vector3[] Naive() => NaiveSmoothNormals.Compute(_mesh.Positions, _mesh.Normals);

    [Benchmark]
    public List<Vector3> Grouped() => Outlinee.SmoothNormals(_mesh);
}
