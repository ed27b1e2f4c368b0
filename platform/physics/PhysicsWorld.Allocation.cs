namespace Ringrise.Platform.Physics;

// Telling the physics library's allocation from ours: benchmarks hold every figure of "our code allocates nothing
// per frame" against the library's own bytes, so the bytes inside each call into the library are added up apart.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// When set, the bytes allocated inside this layer's calls into the physics library (the step on every thread,
    /// making and removing bodies and shapes on this one) are added up in <see cref="LibraryBytes"/>. Off by
    /// default: counting reads the collector's totals around every such call.
    /// </summary>
    public bool CountLibraryBytes { get; set; }

    /// <summary>Bytes the library allocated inside our calls since <see cref="CountLibraryBytes"/> was set.</summary>
    public long LibraryBytes { get; private set; }

    // Making and removing bodies runs on the calling thread only; the step also allocates on the workers.
    private long LibraryMark() => CountLibraryBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;

    private void LibraryCount(long mark)
    {
        if (CountLibraryBytes)
        {
            LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
        }
    }

    private long LibraryStepMark() => CountLibraryBytes ? GC.GetTotalAllocatedBytes(precise: true) : 0;

    private void LibraryStepCount(long mark)
    {
        if (CountLibraryBytes)
        {
            LibraryBytes += GC.GetTotalAllocatedBytes(precise: true) - mark;
        }
    }
}
