using Jitter2.LinearMath;

namespace Ringrise.Platform.Physics;

/// <summary>
/// A uniform grid over boxes of about one size, rebuilt from scratch each time: it finds every pair of overlapping
/// boxes in time linear in their number, however densely they pile or however fast they fly. A box is filed under
/// the cell of its low corner, and the cells are as large as the largest box, so two boxes that overlap lie in the
/// same or in neighbouring cells.
/// </summary>
internal sealed class BoxGrid
{
    // 21 bits a coordinate in the packed cell key; cells beyond it are folded onto the edge, which only costs tests.
    private const int CoordLimit = (1 << 20) - 1;

    // The cell of a box that is not finite: no packed key is negative, so no lookup ever meets it.
    private const long Broken = long.MinValue;

    // The neighbouring cells after a cell in x, then y, then z order: a pair in two cells is met from the first.
    private static readonly (int, int, int)[] FarSide =
    [
        (1, -1, -1), (1, -1, 0), (1, -1, 1), (1, 0, -1), (1, 0, 0), (1, 0, 1), (1, 1, -1), (1, 1, 0), (1, 1, 1),
        (0, 1, -1), (0, 1, 0), (0, 1, 1), (0, 0, 1),
    ];

    private JBoundingBox[] _boxes = new JBoundingBox[256];
    private long[] _cells = new long[256];
    private int[] _order = new int[256];
    private JBoundingBox[] _sortedBoxes = new JBoundingBox[256];
    private long[] _sortedCells = new long[256];
    private (int X, int Y, int Z)[] _sortedCoords = new (int, int, int)[256];
    private int[] _bucketStart = new int[513];
    private int _count;
    private int _bucketBits;
    private float _cellSize;
    private float _inverse;

    /// <summary>Boxes in the grid.</summary>
    public int Count => _count;

    /// <summary>Makes room for <paramref name="count"/> boxes, to be set through <see cref="Box"/> (from any thread) and then sorted by <see cref="Build"/>.</summary>
    public void Reset(int count)
    {
        if (_boxes.Length < count)
        {
            var size = Math.Max(count, _boxes.Length * 2);
            _boxes = new JBoundingBox[size];
            _cells = new long[size];
            _order = new int[size];
            _sortedBoxes = new JBoundingBox[size];
            _sortedCells = new long[size];
            _sortedCoords = new (int, int, int)[size];
        }

        _count = count;
    }

    /// <summary>The box at <paramref name="index"/>.</summary>
    public ref JBoundingBox Box(int index) => ref _boxes[index];

    /// <summary>Sorts the filed boxes into their cells; call once once the boxes are set and before any <see cref="ForEachOverlap"/>.</summary>
    public void Build()
    {
        var n = _count;
        var size = 0f;
        for (var i = 0; i < n; i++)
        {
            ref readonly var b = ref _boxes[i];
            var extent = MathF.Max(b.Max.X - b.Min.X, MathF.Max(b.Max.Y - b.Min.Y, b.Max.Z - b.Min.Z));
            if (extent > size && IsFinite(b))
            {
                size = extent;
            }
        }

        // A little over the largest box, and never zero: points (empty boxes) still share cells.
        _cellSize = MathF.Max(size * 1.01f, 1e-3f);
        _inverse = 1f / _cellSize;
        _bucketBits = Math.Max(9, 64 - (int)long.LeadingZeroCount(Math.Max(1, (2L * n) - 1)));
        var buckets = 1 << _bucketBits;
        if (_bucketStart.Length < buckets + 1)
        {
            _bucketStart = new int[buckets + 1];
        }
        else
        {
            Array.Clear(_bucketStart, 0, buckets + 1);
        }

        // Counting sort by bucket: counts, running starts, then each box into its place.
        for (var i = 0; i < n; i++)
        {
            ref readonly var b = ref _boxes[i];
            // A box that is not finite (a body gone wrong) meets nothing.
            var cell = IsFinite(b) ? Key(Coord(b.Min.X), Coord(b.Min.Y), Coord(b.Min.Z)) : Broken;
            _cells[i] = cell;
            _bucketStart[Bucket(cell) + 1]++;
        }

        for (var k = 0; k < buckets; k++)
        {
            _bucketStart[k + 1] += _bucketStart[k];
        }

        // Filled from the back of each bucket, so every bucket lists its boxes in filing order; each cursor ends on
        // its bucket's start, one slot to the right of where the starts are read from.
        for (var i = n - 1; i >= 0; i--)
        {
            _order[--_bucketStart[Bucket(_cells[i]) + 1]] = i;
        }

        Array.Copy(_bucketStart, 1, _bucketStart, 0, buckets);
        _bucketStart[buckets] = n;

        // Each bucket's boxes side by side, so a scan reads one run of memory.
        for (var k = 0; k < n; k++)
        {
            var i = _order[k];
            ref readonly var b = ref _boxes[i];
            _sortedBoxes[k] = b;
            _sortedCells[k] = _cells[i];
            _sortedCoords[k] = _cells[i] == Broken ? default : (Coord(b.Min.X), Coord(b.Min.Y), Coord(b.Min.Z));
        }
    }

    /// <summary>
    /// Calls <paramref name="visit"/> with the box at <paramref name="position"/> of the sorted order and every box
    /// that overlaps it (touching counts) and lies in its own cell further on, or in one of the 13 neighbouring cells
    /// on the far side: over all positions each overlapping pair is met exactly once. The visitor is given the boxes'
    /// indices. Safe to call from many threads at once after <see cref="Build"/>.
    /// </summary>
    public void ForEachOverlap<TVisitor>(int position, ref TVisitor visit)
        where TVisitor : struct, IOverlapVisitor
    {
        ref readonly var box = ref _sortedBoxes[position];
        var cell = _sortedCells[position];
        if (cell == Broken)
        {
            return;
        }

        var index = _order[position];
        var end = _bucketStart[Bucket(cell) + 1];
        for (var k = position + 1; k < end; k++)
        {
            if (_sortedCells[k] == cell && Overlap(box, _sortedBoxes[k]))
            {
                visit.Visit(index, _order[k]);
            }
        }

        var (x, y, z) = _sortedCoords[position];
        foreach (var (dx, dy, dz) in FarSide)
        {
            var near = Key(x + dx, y + dy, z + dz);
            var bucket = Bucket(near);
            end = _bucketStart[bucket + 1];
            for (var k = _bucketStart[bucket]; k < end; k++)
            {
                if (_sortedCells[k] == near && Overlap(box, _sortedBoxes[k]))
                {
                    visit.Visit(index, _order[k]);
                }
            }
        }
    }

    private int Coord(float v) => (int)Math.Clamp(MathF.Floor(v * _inverse), -CoordLimit, CoordLimit);

    private static long Key(int x, int y, int z) =>
        (long)(x & 0x1FFFFF) | ((long)(y & 0x1FFFFF) << 21) | ((long)(z & 0x1FFFFF) << 42);

    private int Bucket(long cell) => (int)((ulong)(cell * -7046029254386353131L) >> (64 - _bucketBits));

    private static bool IsFinite(in JBoundingBox b) =>
        float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z)
        && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z);

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y
        && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;
}

/// <summary>What <see cref="BoxGrid.ForEachOverlap"/> calls for each overlapping pair (a struct, so the call is direct).</summary>
internal interface IOverlapVisitor
{
    void Visit(int a, int b);
}
