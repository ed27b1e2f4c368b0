using System.Diagnostics;
using Raylib_cs;
using Ringrise.Desktop.Render;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Time;

namespace Ringrise.Desktop.Hosting;

/// <summary>When the parts of a presented frame ended (stopwatch timestamps), and whether the next frame's steps ran beside it.</summary>
internal readonly record struct PresentTimes(long Start, long StepsBegun, long Submitted, long Joined, long Finished, long Held, long Swapped, bool SteppedAhead)
{
    public static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}

/// <summary>
/// Draws and swaps the engine's frames for a window host (the game's window and the bench's). The engine's render
/// stage only gathers what the frame shows (see <see cref="FrameDrawer.Gather"/>); the frame is drawn after the
/// engine has finished it, end-of-frame work included. In the overlapped order the next frame begins first: its
/// first fixed step's handlers run and its physics step starts on a thread of its own, the main thread draws the
/// gathered frame and flushes it to the software rasteriser meanwhile, then joins the step (write-back, trigger
/// reports, any further steps) while the rasteriser works, and swaps. The plain order draws and swaps with no
/// step in between; both orders change the run's state in the same order.
/// </summary>
internal sealed class FramePresenter(Engine engine, FrameDrawer drawer, Func<Juice?> juice)
{
    /// <summary>Whether a frame was gathered and waits to be drawn.</summary>
    public bool Pending { get; private set; }

    /// <summary>The engine's render stage: gathers the frame.</summary>
    public void Gather()
    {
        drawer.Gather(engine, juice());
        Pending = true;
    }

    /// <summary>
    /// Draws the gathered frame and swaps it, running the next frame's first fixed steps beside the drawing when
    /// <paramref name="overlap"/> (the caller decides when that is safe: not paused, not the last frame, the
    /// frame within budget). <paramref name="beforeSteps"/> runs before the next frame begins, <paramref
    /// name="drawn"/> once the frame is drawn, before it is flushed; <paramref name="finish"/> waits for the
    /// rasteriser before the swap, so that its time is apart from the swap's; <paramref name="hold"/> runs last
    /// before the swap (the frame pacing's hold).
    /// </summary>
    public PresentTimes Present(bool overlap, bool finish, Action? beforeSteps = null, Action? drawn = null, Action? hold = null)
    {
        var start = Stopwatch.GetTimestamp();
        Pending = false;
        var ahead = false;
        if (overlap)
        {
            beforeSteps?.Invoke();
            ahead = engine.BeginStepsAhead(GameTime.DeterministicDelta);
        }

        var begun = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        drawer.Submit();
        drawn?.Invoke();
        Rlgl.DrawRenderBatchActive();
        Gl.Flush();
        var submitted = Stopwatch.GetTimestamp();
        if (ahead)
        {
            engine.FinishStepsAhead();
        }

        var joined = Stopwatch.GetTimestamp();
        if (finish)
        {
            Gl.Finish();
        }

        var finished = Stopwatch.GetTimestamp();
        hold?.Invoke();
        var held = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        return new PresentTimes(start, begun, submitted, joined, finished, held, Stopwatch.GetTimestamp(), ahead);
    }
}
