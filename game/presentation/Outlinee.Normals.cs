using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Ringrise.Platform.Render;

namespace Ringrise.Game.Presentation;

// Smoothed normals for the outline fill: one direction per position, so hard-edged meshes (several vertices per
// corner) grow as one closed shell instead of splitting apart along their edges.
public sealed partial class Outlinee
{
    /// <summary>
    /// One smoothed normal per vertex: vertices at exactly the same position share the normalised sum of their
    /// normals; a vertex alone at its position keeps its normal as stored. Reads the mesh, changes nothing.
    /// </summary>
    /// <exception cref="ArgumentException">The mesh does not have one normal per vertex.</exception>
    internal static List<Vector3> SmoothNormals(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        if (normals.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh '{mesh.Name}' has {normals.Length} normals for {positions.Length} vertices.", nameof(mesh));
        }

        var result = new List<Vector3>(normals.Length);
        CollectionsMarshal.SetCount(result, normals.Length);
        PositionGroups.Smooth(positions, normals, CollectionsMarshal.AsSpan(result));
        return result;
    }

    /// <summary>
    /// Writes channel 3 of every mesh under the object that no outline has written yet in this process: the stored
    /// list where one fits the mesh, else freshly smoothed normals; skinned meshes get zero pairs.
    /// </summary>
    private void LoadSmoothNormals()
    {
        var log = Engine.Log;
        foreach (var component in Object.GetComponentsInChildren<StaticMesh>())
        {
            var m = component.Mesh;
            if (m is null || registeredMeshes.Contains(m))
            {
                continue;
            }

            var normals = StoredNormals(m, log);
            if (normals is null)
            {
                if (m.Normals.Length != m.VertexCount)
                {
                    log.LogWarning("Outline on '{Path}': mesh '{Mesh}' has {Normals} normals for {Vertices} vertices; it gets no smoothed normals", Object.Path, m.Name, m.Normals.Length, m.VertexCount);
                    continue;
                }

                normals = SmoothNormals(m);
            }

            m.SetChannel(3, CollectionsMarshal.AsSpan(normals));
            // Registered only once written: a mesh that failed above is tried again by the next outline.
            registeredMeshes.Add(m);
        }

        foreach (var skinned in Object.GetComponentsInChildren<SkinnedRenderer>())
        {
            var m = skinned.SkinnedMesh;
            if (m is null || registeredMeshes.Contains(m))
            {
                continue;
            }

            // Bone-deformed meshes are never smoothed; the fill reads zeros and does not grow them.
            m.SetChannel(3, new Vector2[m.VertexCount]);
            registeredMeshes.Add(m);
        }
    }

    /// <summary>The baked list for <paramref name="m"/> when there is one that fits it; null when it must be smoothed.</summary>
    private List<Vector3>? StoredNormals(Mesh m, ILogger log)
    {
        var k = bakeKeys.FindIndex(key => ReferenceEquals(key, m));
        if (k < 0)
        {
            return null;
        }

        var data = k < bakeValues.Count ? bakeValues[k]?.data : null;
        if (data is { Count: > 0 } && data.Count == m.VertexCount)
        {
            return data;
        }

        // A list baked before the mesh changed, or lists out of step: smoothing afresh beats a wrong channel.
        log.LogWarning("Outline on '{Path}': stored normals for mesh '{Mesh}' do not fit it ({Stored} for {Vertices} vertices); smoothing it now", Object.Path, m.Name, data?.Count ?? 0, m.VertexCount);
        return null;
    }

    /// <summary>
    /// Editor time (and the bake tool): appends one stored entry per distinct mesh under the object. Never clears
    /// the lists, never writes channel 3, never bakes skinned meshes.
    /// </summary>
    internal void Bake(ILogger? log = null)
    {
        log ??= Object.Scene?.Engine?.Log ?? NullLogger.Instance;
        var seen = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var component in Object.GetComponentsInChildren<StaticMesh>())
        {
            var m = component.Mesh;
            if (m is null || !seen.Add(m))
            {
                continue;
            }

            if (m.Normals.Length != m.VertexCount)
            {
                log.LogWarning("Outline on '{Path}': mesh '{Mesh}' has {Normals} normals for {Vertices} vertices; not baked", Object.Path, m.Name, m.Normals.Length, m.VertexCount);
                continue;
            }

            bakeKeys.Add(m);
            bakeValues.Add(new ListVector3 { data = SmoothNormals(m) });
        }
    }

    internal bool PrecomputeOutline => precomputeOutline;

    internal IReadOnlyList<Mesh> BakeKeys => bakeKeys;

    internal IReadOnlyList<ListVector3> BakeValues => bakeValues;
}

/// <summary>
/// Groups vertices by exact position with an open-addressing table sized for the vertex count, summing each
/// group's normals as its members arrive. Visiting vertices in ascending index order makes every sum the same
/// float sequence a plain list-per-position grouping would add, so results are bit-identical to it.
/// </summary>
/// <remarks>
/// Large meshes are bound by cache misses on the table, so each slot carries a tag of the hash beside its group
/// (a collision rarely has to look at another vertex), slots are prefetched a few vertices ahead once the table
/// outgrows the core's cache, and the scratch arrays come from the shared pool so that smoothing the meshes of a
/// scene one after another does not churn the large-object heap.
/// </remarks>
internal static class PositionGroups
{
    private const int Alone = -1;

    // Sums shorter than this count as cancelled out.
    private const float MinLength = 1e-5f;

    // Past this the table's size no longer fits an int; meshes are far smaller (16-bit indices on the desktop).
    private const int MaxVertices = 1 << 29;

    // Tables above this many slots (8 bytes each) no longer fit a core's cache and are worth prefetching.
    private const int PrefetchSlots = 1 << 16;

    // How many vertices ahead a slot is prefetched: enough to cover a memory access at this loop's pace.
    private const int PrefetchDistance = 16;

    public static void Smooth(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<Vector3> result)
    {
        var n = positions.Length;
        normals.CopyTo(result);
        if (n < 2)
        {
            return;
        }

        ArgumentOutOfRangeException.ThrowIfGreaterThan(n, MaxVertices, nameof(positions));

        // Load factor at most one half keeps probe runs short.
        var bits = Math.Max(4, 64 - BitOperations.LeadingZeroCount((ulong)n - 1) + 1);
        var size = 1 << bits;
        var pool = ArrayPool<int>.Shared;
        var table = ArrayPool<ulong>.Shared.Rent(size);
        var first = pool.Rent(n);
        var groupOf = pool.Rent(n);
        var sums = ArrayPool<Vector3>.Shared.Rent(n);
        try
        {
            Array.Clear(table, 0, size);
            var groups = Group(positions, normals, table.AsSpan(0, size), bits, first, groupOf, sums, out var shared);
            if (!shared)
            {
                return;
            }

            // A group's first member is stored complemented once the group has a second one.
            for (var g = 0; g < groups; g++)
            {
                if (first[g] < 0)
                {
                    sums[g] = Normalise(sums[g]);
                }
            }

            for (var i = 0; i < n; i++)
            {
                var g = groupOf[i];
                if (g != Alone && first[g] < 0)
                {
                    result[i] = sums[g];
                }
            }
        }
        finally
        {
            ArrayPool<ulong>.Shared.Return(table);
            pool.Return(first);
            pool.Return(groupOf);
            ArrayPool<Vector3>.Shared.Return(sums);
        }
    }

    /// <summary>The sum divided by its length, or zero when the normals cancel out (length not above 1e-5).</summary>
    public static Vector3 Normalise(Vector3 s)
    {
        var length = MathF.Sqrt((s.X * s.X) + (s.Y * s.Y) + (s.Z * s.Z));
        return length > MinLength ? new Vector3(s.X / length, s.Y / length, s.Z / length) : Vector3.Zero;
    }

    /// <summary>
    /// Gives every vertex its group (or <see cref="Alone"/> for a NaN position) and every group its first member
    /// and running sum. A table slot is 0 when free, else the hash tag (odd, so never 0) above the group number.
    /// </summary>
    private static unsafe int Group(
        ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<ulong> table, int bits, int[] first, int[] groupOf, Vector3[] sums, out bool shared)
    {
        var n = positions.Length;
        var shift = 64 - bits;
        var mask = (1 << bits) - 1;
        var prefetch = Sse.IsSupported && table.Length > PrefetchSlots;
        var groups = 0;
        shared = false;
        fixed (ulong* slots = table)
        {
            for (var i = 0; i < n; i++)
            {
                if (prefetch && i + PrefetchDistance < n)
                {
                    Sse.Prefetch0(slots + (int)(Hash(positions[i + PrefetchDistance]) >> shift));
                }

                var p = positions[i];
                // NaN matches nothing, not even itself: such a vertex is a group of one and keeps its normal.
                if (float.IsNaN(p.X) | float.IsNaN(p.Y) | float.IsNaN(p.Z))
                {
                    groupOf[i] = Alone;
                    continue;
                }

                var h = Hash(p);
                var slot = (int)(h >> shift);
                var tag = (uint)h | 1u;
                int g;
                while (true)
                {
                    var entry = slots[slot];
                    if (entry == 0)
                    {
                        g = groups++;
                        slots[slot] = ((ulong)tag << 32) | (uint)g;
                        first[g] = i;
                        // Zero plus the first normal, as the sum starts from (0, 0, 0): this turns a −0 into +0.
                        sums[g] = Vector3.Zero + normals[i];
                        break;
                    }

                    if ((uint)(entry >> 32) == tag)
                    {
                        g = (int)(uint)entry;
                        var f = first[g];
                        var q = positions[f < 0 ? ~f : f];
                        if (q.X == p.X && q.Y == p.Y && q.Z == p.Z)
                        {
                            sums[g] += normals[i];
                            first[g] = f < 0 ? f : ~f;
                            shared = true;
                            break;
                        }
                    }

                    slot = (slot + 1) & mask;
                }

                groupOf[i] = g;
            }
        }

        return groups;
    }

    /// <summary>Mixes the three coordinates' bits; +0 and −0 hash alike because they are the same position.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Hash(Vector3 p)
    {
        var h = (Bits(p.X) * 0x9E3779B97F4A7C15UL) ^ (Bits(p.Y) * 0xC2B2AE3D27D4EB4FUL) ^ (Bits(p.Z) * 0x165667B19E3779F9UL);
        h ^= h >> 32;
        return h * 0xD6E8FEB86659FD93UL;
    }

    /// <summary>The float's bits, with −0 given the bits of +0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Bits(float v)
    {
        var b = BitConverter.SingleToUInt32Bits(v);
        return (b << 1) == 0 ? 0UL : b;
    }
}
