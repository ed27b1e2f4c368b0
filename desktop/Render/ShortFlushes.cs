using Raylib_cs;

namespace Ringrise.Desktop.Render;

/// <summary>
/// Keeps each flush of Raylib's batch of shapes and text short while the driver runs the GL calls on a thread of
/// its own (see <see cref="Gl.DriverThreadAsked"/>). A flush copies all its vertices in one call, and a copy
/// larger than one queued command may carry makes the main thread wait until that thread has worked through
/// everything queued before it: the whole world, just drawn. So whatever draws into the batch first says how many
/// vertices it adds, and the batch is drawn at that boundary when they would take it past
/// <see cref="MaxVertices"/>. Only the grouping into flushes changes, never what is drawn or in what order.
/// </summary>
internal static class ShortFlushes
{
    /// <summary>Positions are 12 bytes a vertex: 600 of them and the command's own header stay under 8 kB.</summary>
    public const int MaxVertices = 600;

    private static int _pending;

    /// <summary>Whether flushes are kept short (while the driver's GL thread was asked for).</summary>
    public static bool Enabled { get; set; }

    /// <summary>
    /// Call before drawing up to <paramref name="vertices"/> vertices into Raylib's batch (an upper bound; Raylib
    /// may add up to three to align a change of texture, which the margin takes).
    /// </summary>
    public static void Reserve(int vertices)
    {
        if (!Enabled)
        {
            return;
        }

        vertices += 4;
        if (_pending > 0 && _pending + vertices > MaxVertices)
        {
            Rlgl.DrawRenderBatchActive();
            _pending = 0;
        }

        _pending += vertices;
    }

    /// <summary>Starts a frame: nothing of it is in the batch yet.</summary>
    public static void Begin() => _pending = 0;

    /// <summary>Vertices of a run of text: four for each character (spaces included, an upper bound).</summary>
    public static int Text(string text) => 4 * text.Length;
}
