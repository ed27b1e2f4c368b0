using System.Globalization;
using System.Runtime;
using System.Text;
using System.Text.Json;
using InstanceUpload = Ringrise.Desktop.Render.InstanceUpload;

namespace Ringrise.Desktop.Bench;

/// <summary>
/// One measured frame: simulation (the frame without its drawing), drawing, the whole frame, bytes allocated, time
/// the collector paused the program, and the anti-aliasing samples asked for when it was drawn.
/// </summary>
internal readonly record struct FrameSample(double SimMs, double RenderMs, double FrameMs, long AllocBytes, long MainThreadAllocBytes, int Bodies, double GcPauseMs, int Msaa = 0)
{
    /// <summary>Where a drawn frame went: physics steps, gathering and handing over instances, waiting for the rasteriser, and the swap.</summary>
    public FrameParts Parts { get; init; }

    /// <summary>Of <see cref="AllocBytes"/>, the bytes the physics library allocated inside our calls into it.</summary>
    public long LibraryAllocBytes { get; init; }

    /// <summary>The rest: what our own code allocated in the frame.</summary>
    public long OwnAllocBytes => AllocBytes - LibraryAllocBytes;

    /// <summary>Times the physics library resized its table of potential pairs in the frame's steps.</summary>
    public int PairTableResizes { get; init; }
}

/// <summary>
/// Milliseconds of a frame's parts, and the way its instances were gathered. In the overlapped order the physics
/// is the next frame's steps: <see cref="HiddenMs"/> of them ran beside the drawing and the rasterising, and <see
/// cref="JoinMs"/> is what the main thread then spent joining them and running the rest (write-back, trigger
/// reports, further steps); <see cref="RasterWaitMs"/> is the wait for the rasteriser left after that.
/// </summary>
internal readonly record struct FrameParts(double PhysicsMs, double CollectMs, double SubmitMs, double RasterWaitMs, double PresentMs, bool Plain = false, int Instances = 0, int Culled = 0, long DrawBytes = 0)
{
    public bool Overlapped { get; init; }

    /// <summary>How the frame's instanced draws handed their matrices to the driver.</summary>
    public InstanceUpload Upload { get; init; }

    public double HiddenMs { get; init; }

    public double JoinMs { get; init; }

    /// <summary>Of <see cref="PhysicsMs"/>, the steps themselves (the library's and, before it, the piece grid's); the rest is our passes around them.</summary>
    public double SolveMs { get; init; }

    /// <summary>Of <see cref="SolveMs"/>, finding the pieces' contacts on the grid.</summary>
    public double GridMs { get; init; }

    /// <summary>The main thread's whole drawing of the frame (world, labels, interface) up to its flush.</summary>
    public double DrawMs { get; init; }

    /// <summary>The frame before ran in the other order, so this one carries two frames' steps or none.</summary>
    public bool OrderChanged { get; init; }

    public double CollectSubmitMs => CollectMs + SubmitMs;
}

/// <summary>p50, p95 and p99 (nearest rank) and the maximum of some milliseconds.</summary>
internal readonly record struct Percentiles(double P50, double P95, double P99, double Max)
{
    public static Percentiles Of(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? default : new(At(sorted, 0.50), At(sorted, 0.95), At(sorted, 0.99), sorted[^1]);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"p50 {P50:F2}, p95 {P95:F2}, p99 {P99:F2}, max {Max:F2}");

    public void Write(Utf8JsonWriter w, string name)
    {
        w.WriteStartObject(name);
        w.WriteNumber("p50", Math.Round(P50, 3));
        w.WriteNumber("p95", Math.Round(P95, 3));
        w.WriteNumber("p99", Math.Round(P99, 3));
        w.WriteEndObject();
    }

    private static double At(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>
/// The frames of a measured phase and the collections that happened in it. Sampling itself allocates nothing:
/// the list has room for the phase before it starts. With <paramref name="lowLatency"/> the collector runs in
/// sustained low-latency mode for the phase; with <paramref name="sampleAllocations"/> the runtime's allocation
/// ticks and collections are kept too (<see cref="AllocationSampler"/>).
/// </summary>
internal sealed class FrameRecorder(int capacity, bool lowLatency = false, bool sampleAllocations = false)
{
    private readonly AllocationSampler? _sampler = sampleAllocations ? new AllocationSampler(AllocationSampler.CurrentOsThread()) : null;
    private readonly List<FrameSample> _frames = new(capacity);
    private int _gen2AtStart;
    private int _gen2;
    private GCLatencyMode _modeBefore;
    private long _blockingIndexAtStart;

    public IReadOnlyList<FrameSample> Frames => _frames;

    public int Gen2Collections => _gen2;

    public bool LowLatency => lowLatency;

    /// <summary>Sampled allocations by type and the collections of the phase, when asked for.</summary>
    public AllocationSampler? Sampler => _sampler;

    /// <summary>Whether any gen-2 collection of the phase stopped the program (the others ran in the background).</summary>
    public bool AnyBlockingGen2 { get; private set; }

    public void Begin() => Begin(GC.CollectionCount(2));

    /// <summary>Starts the phase as of an earlier count (taken before a frame that turned out to be its first).</summary>
    public void Begin(int gen2AtStart)
    {
        _gen2AtStart = gen2AtStart;
        _blockingIndexAtStart = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
        _modeBefore = GCSettings.LatencyMode;
        if (lowLatency)
        {
            GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        }

        _sampler?.Start();
    }

    public void Add(in FrameSample sample) => _frames.Add(sample);

    public void End()
    {
        _gen2 = GC.CollectionCount(2) - _gen2AtStart;
        AnyBlockingGen2 = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index != _blockingIndexAtStart;
        GCSettings.LatencyMode = _modeBefore;
        _sampler?.Stop();
        _sampler?.Dispose();
    }
}

/// <summary>What a scenario measured, as text for people and as JSON for tools.</summary>
internal sealed record BenchResult(string Scenario, bool Rendered, int Threads, FrameRecorder Recorder)
{
    /// <summary>Scenario-specific numbers (single values), printed after the common ones.</summary>
    public List<(string Name, double Value)> Facts { get; } = [];

    /// <summary>Scenario-specific spreads in milliseconds, printed after the common ones.</summary>
    public List<(string Name, Percentiles Value)> Spreads { get; } = [];

    public IReadOnlyList<FrameSample> Frames => Recorder.Frames;

    public Percentiles Sim => Percentiles.Of(Frames.Select(f => f.SimMs));

    public Percentiles Render => Percentiles.Of(Frames.Select(f => f.RenderMs));

    public Percentiles Frame => Percentiles.Of(Frames.Select(f => f.FrameMs));

    public double AllocBytesPerFrame => Frames.Count == 0 ? 0 : Frames.Average(f => (double)f.AllocBytes);

    public double MainThreadAllocBytesPerFrame => Frames.Count == 0 ? 0 : Frames.Average(f => (double)f.MainThreadAllocBytes);

    public double LibraryAllocBytesPerFrame => Frames.Count == 0 ? 0 : Frames.Average(f => (double)f.LibraryAllocBytes);

    public double OwnAllocBytesPerFrame => Frames.Count == 0 ? 0 : Frames.Average(f => (double)f.OwnAllocBytes);

    /// <summary>The most our own code allocated in one frame, and in how many frames it allocated at all.</summary>
    public (long Max, int Frames) OwnAllocPeak => Frames.Count == 0 ? default : (Frames.Max(f => f.OwnAllocBytes), Frames.Count(f => f.OwnAllocBytes > 0));

    public int PeakBodies => Frames.Count == 0 ? 0 : Frames.Max(f => f.Bodies);

    public double GcPauseMs => Frames.Sum(f => f.GcPauseMs);

    /// <summary>The longest the collector held up one frame.</summary>
    public double GcPauseMsMax => Frames.Count == 0 ? 0 : Frames.Max(f => f.GcPauseMs);

    /// <summary>Collector pauses in the peak's frames (at least 90 % of the most bodies the phase had).</summary>
    public double PeakGcPauseMs => Frames.Where(f => f.Bodies >= PeakBodies * 9 / 10).Sum(f => f.GcPauseMs);

    /// <summary>Times the physics library resized its table of potential pairs while measuring.</summary>
    public int PairTableResizes => Frames.Sum(f => f.PairTableResizes);

    /// <summary>
    /// Mean physics ms of the frames whose steps resized the pair table, and of the frames two either side of
    /// each (not resizing themselves): what a resize adds, within one run. Null when nothing was resized.
    /// </summary>
    public (double Resizing, double Around)? PairTableResizeCost
    {
        get
        {
            var resizing = new List<double>();
            var around = new List<double>();
            for (var i = 0; i < Frames.Count; i++)
            {
                if (Frames[i].PairTableResizes == 0)
                {
                    continue;
                }

                resizing.Add(Frames[i].Parts.PhysicsMs);
                foreach (var j in (ReadOnlySpan<int>)[i - 2, i - 1, i + 1, i + 2])
                {
                    if (j >= 0 && j < Frames.Count && Frames[j].PairTableResizes == 0)
                    {
                        around.Add(Frames[j].Parts.PhysicsMs);
                    }
                }
            }

            return resizing.Count == 0 || around.Count == 0 ? null : (resizing.Average(), around.Average());
        }
    }

    /// <summary>The slowest frames, slowest first, with their index in the phase.</summary>
    public IEnumerable<(int Index, FrameSample Frame)> WorstFrames(int count) =>
        Frames.Select((f, i) => (i, f)).OrderByDescending(x => x.f.FrameMs).Take(count);

    /// <summary>Frames the collector paused in at all.</summary>
    public int FramesWithGcPause => Frames.Count(f => f.GcPauseMs > 0);

    /// <summary>
    /// The drawn frame's parts. With frames gathered both ways (--collect-cycle) the collect and submit times of
    /// each way are given apart, with their ratio.
    /// </summary>
    public IEnumerable<(string Name, Percentiles Value)> PartSpreads()
    {
        if (!Rendered || Frames.Count == 0)
        {
            yield break;
        }

        yield return ("physicsMs", Percentiles.Of(Frames.Select(f => f.Parts.PhysicsMs)));
        yield return ("solveMs", Percentiles.Of(Frames.Select(f => f.Parts.SolveMs)));
        yield return ("gridMs", Percentiles.Of(Frames.Select(f => f.Parts.GridMs)));
        yield return ("collectMs", Percentiles.Of(Frames.Select(f => f.Parts.CollectMs)));
        yield return ("submitMs", Percentiles.Of(Frames.Select(f => f.Parts.SubmitMs)));
        yield return ("drawMs", Percentiles.Of(Frames.Select(f => f.Parts.DrawMs)));
        yield return ("rasterWaitMs", Percentiles.Of(Frames.Select(f => f.Parts.RasterWaitMs)));
        yield return ("presentMs", Percentiles.Of(Frames.Select(f => f.Parts.PresentMs)));
        if (Frames.Any(f => f.Parts.Overlapped))
        {
            // Over the frames that ran the next frame's step beside their drawing.
            var overlapped = Frames.Where(f => f.Parts.Overlapped).ToList();
            yield return ("hiddenMs", Percentiles.Of(overlapped.Select(f => f.Parts.HiddenMs)));
            yield return ("joinMs", Percentiles.Of(overlapped.Select(f => f.Parts.JoinMs)));
        }

        if (Frames.Any(f => f.Parts.Overlapped) && Frames.Any(f => !f.Parts.Overlapped))
        {
            foreach (var (name, overlapped) in new[] { ("Overlapped", true), ("PlainOrder", false) })
            {
                var these = Frames.Where(f => f.Parts.Overlapped == overlapped && !f.Parts.OrderChanged).ToList();
                yield return ($"frameMs{name}", Percentiles.Of(these.Select(f => f.FrameMs)));
                yield return ($"physicsMs{name}", Percentiles.Of(these.Select(f => f.Parts.PhysicsMs)));
                yield return ($"rasterWaitMs{name}", Percentiles.Of(these.Select(f => f.Parts.RasterWaitMs)));
            }
        }
        if (Frames.Any(f => f.Parts.Plain) && Frames.Any(f => !f.Parts.Plain))
        {
            foreach (var (name, plain) in new[] { ("Cached", false), ("Plain", true) })
            {
                var these = Frames.Where(f => f.Parts.Plain == plain).ToList();
                yield return ($"collectMs{name}", Percentiles.Of(these.Select(f => f.Parts.CollectMs)));
                yield return ($"submitMs{name}", Percentiles.Of(these.Select(f => f.Parts.SubmitMs)));
                yield return ($"collectSubmitMs{name}", Percentiles.Of(these.Select(f => f.Parts.CollectSubmitMs)));

                // The peak itself: the frames with at least 90 % of the most bodies the phase had.
                var peak = these.Where(f => f.Bodies >= PeakBodies * 9 / 10).ToList();
                yield return ($"peakCollectSubmitMs{name}", Percentiles.Of(peak.Select(f => f.Parts.CollectSubmitMs)));
            }
        }
    }

    /// <summary>
    /// Submit and frame times for each way of handing instance matrices to the driver, when the frames used more
    /// than one (--upload-cycle), over all frames and over the peak's (at least 90 % of the most bodies).
    /// </summary>
    public IEnumerable<(string Name, Percentiles Value)> UploadSpreads()
    {
        foreach (var (way, these, peak) in UploadGroups())
        {
            yield return ($"submitMs{way}", Percentiles.Of(these.Select(f => f.Parts.SubmitMs)));
            yield return ($"frameMs{way}", Percentiles.Of(these.Select(f => f.FrameMs)));
            yield return ($"peakSubmitMs{way}", Percentiles.Of(peak.Select(f => f.Parts.SubmitMs)));
            yield return ($"peakDrawMs{way}", Percentiles.Of(peak.Select(f => f.Parts.DrawMs)));
            yield return ($"peakFrameMs{way}", Percentiles.Of(peak.Select(f => f.FrameMs)));
        }
    }

    /// <summary>Each kept way's submit, whole drawing and frame times at the peak ÷ a fresh buffer per draw's, at p50 and p95.</summary>
    public IEnumerable<(string Name, double Value)> UploadRatios()
    {
        var groups = UploadGroups().ToList();
        if (groups.Find(g => g.Way == InstanceUpload.Fresh) is not { Peak.Count: > 0 } fresh)
        {
            yield break;
        }

        foreach (var (way, _, peak) in groups.Where(g => g.Way != InstanceUpload.Fresh && g.Peak.Count > 0))
        {
            foreach (var (name, of) in UploadFigures)
            {
                var (these, before) = (Percentiles.Of(peak.Select(of)), Percentiles.Of(fresh.Peak.Select(of)));
                yield return ($"peak{name}Ratio{way}P50", these.P50 / before.P50);
                yield return ($"peak{name}Ratio{way}P95", these.P95 / before.P95);
            }
        }
    }

    /// <summary>Cached ÷ plain collect and submit at p50 and p95, when frames were gathered both ways, and bytes the drawing allocated.</summary>
    public IEnumerable<(string Name, double Value)> PartRatios()
    {
        if (Rendered && Frames.Count > 0 && Frames.Any(f => f.Parts.Plain) && Frames.Any(f => !f.Parts.Plain))
        {
            yield return ("drawAllocBytesPerFrameCached", Frames.Where(f => !f.Parts.Plain).Average(f => (double)f.Parts.DrawBytes));
            yield return ("drawAllocBytesPerFramePlain", Frames.Where(f => f.Parts.Plain).Average(f => (double)f.Parts.DrawBytes));
            yield return ("peakInstancesDrawnCached", Frames.Where(f => !f.Parts.Plain).Max(f => f.Parts.Instances));
            yield return ("peakInstancesDrawnPlain", Frames.Where(f => f.Parts.Plain).Max(f => f.Parts.Instances));
        }

        var spreads = PartSpreads().ToDictionary(s => s.Name, s => s.Value);
        if (spreads.TryGetValue("frameMsOverlapped", out var overlappedFrames) && spreads.TryGetValue("frameMsPlainOrder", out var plainFrames) && plainFrames.P50 > 0)
        {
            yield return ("overlapFrameRatioP50", overlappedFrames.P50 / plainFrames.P50);
            yield return ("overlapFrameRatioP95", overlappedFrames.P95 / plainFrames.P95);
        }

        if (Rendered && Frames.Count > 0)
        {
            yield return ("framesOverlapped", Frames.Count(f => f.Parts.Overlapped));
            var physics = Frames.Where(f => f.Parts.Overlapped).Sum(f => f.Parts.PhysicsMs);
            if (physics > 0)
            {
                // Of the physics of the overlapped frames, the share that ran beside the drawing and the rasterising.
                yield return ("physicsHiddenShare", Frames.Where(f => f.Parts.Overlapped).Sum(f => f.Parts.HiddenMs) / physics);
            }
        }

        foreach (var prefix in new[] { "collectSubmit", "peakCollectSubmit" })
        {
            if (spreads.TryGetValue(prefix + "MsCached", out var cached) && spreads.TryGetValue(prefix + "MsPlain", out var plain) && plain.P50 > 0)
            {
                yield return (prefix + "RatioP50", cached.P50 / plain.P50);
                yield return (prefix + "RatioP95", cached.P95 / plain.P95);
            }
        }

        if (Rendered && Frames.Count > 0)
        {
            yield return ("peakInstancesDrawn", Frames.Max(f => f.Parts.Instances));
            yield return ("peakRenderersCulled", Frames.Max(f => f.Parts.Culled));
            yield return ("drawAllocBytesPerFrame", Frames.Average(f => (double)f.Parts.DrawBytes));
        }
    }

    /// <summary>Render and frame times for each anti-aliasing setting, when the frames were drawn at more than one.</summary>
    public IEnumerable<(string Name, Percentiles Value)> MsaaSpreads()
    {
        var settings = Frames.Select(f => f.Msaa).Distinct().Order().ToList();
        if (!Rendered || settings.Count < 2)
        {
            yield break;
        }

        foreach (var m in settings)
        {
            yield return ($"renderMsMsaa{m}", Percentiles.Of(Frames.Where(f => f.Msaa == m).Select(f => f.RenderMs)));
            yield return ($"frameMsMsaa{m}", Percentiles.Of(Frames.Where(f => f.Msaa == m).Select(f => f.FrameMs)));
        }
    }

    private static readonly (string Name, Func<FrameSample, double> Of)[] UploadFigures =
        [("Submit", f => f.Parts.SubmitMs), ("Draw", f => f.Parts.DrawMs), ("Frame", f => f.FrameMs)];

    private IEnumerable<(InstanceUpload Way, List<FrameSample> All, List<FrameSample> Peak)> UploadGroups()
    {
        var ways = Frames.Select(f => f.Parts.Upload).Distinct().Order().ToList();
        if (!Rendered || ways.Count < 2)
        {
            yield break;
        }

        foreach (var way in ways)
        {
            var these = Frames.Where(f => f.Parts.Upload == way).ToList();
            yield return (way, these, these.Where(f => f.Bodies >= PeakBodies * 9 / 10).ToList());
        }
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scenario", Scenario);
            w.WriteNumber("frames", Frames.Count);
            Sim.Write(w, "simMs");
            if (Rendered)
            {
                Render.Write(w, "renderMs");
            }
            else
            {
                // Nothing was drawn (no display, or --headless): there is no drawing time to report.
                w.WriteNull("renderMs");
            }

            Frame.Write(w, "frameMs");
            w.WriteNumber("allocBytesPerFrame", Math.Round(AllocBytesPerFrame));
            w.WriteNumber("peakBodies", PeakBodies);
            w.WriteNumber("gen2Collections", Recorder.Gen2Collections);
            w.WriteBoolean("blockingGen2", Recorder.AnyBlockingGen2);
            w.WriteNumber("mainThreadAllocBytesPerFrame", Math.Round(MainThreadAllocBytesPerFrame));
            w.WriteNumber("libraryAllocBytesPerFrame", Math.Round(LibraryAllocBytesPerFrame));
            w.WriteNumber("ownAllocBytesPerFrame", Math.Round(OwnAllocBytesPerFrame));
            w.WriteNumber("ownAllocBytesMaxFrame", OwnAllocPeak.Max);
            w.WriteNumber("ownAllocFrames", OwnAllocPeak.Frames);
            w.WriteNumber("gcPauseMs", Math.Round(GcPauseMs, 3));
            w.WriteNumber("gcPauseMsMax", Math.Round(GcPauseMsMax, 3));
            w.WriteNumber("peakGcPauseMs", Math.Round(PeakGcPauseMs, 3));
            w.WriteNumber("framesWithGcPause", FramesWithGcPause);
            w.WriteNumber("pairTableResizes", PairTableResizes);
            if (PairTableResizeCost is { } cost)
            {
                w.WriteNumber("pairTableResizeFramePhysicsMs", Math.Round(cost.Resizing, 3));
                w.WriteNumber("pairTableResizeNeighbourPhysicsMs", Math.Round(cost.Around, 3));
            }

            w.WriteStartArray("worstFrames");
            foreach (var (index, f) in WorstFrames(5))
            {
                w.WriteStartObject();
                w.WriteNumber("frame", index);
                w.WriteNumber("frameMs", Math.Round(f.FrameMs, 3));
                w.WriteNumber("physicsMs", Math.Round(f.Parts.PhysicsMs, 3));
                w.WriteNumber("gcPauseMs", Math.Round(f.GcPauseMs, 3));
                w.WriteNumber("pairTableResizes", f.PairTableResizes);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteNumber("physicsThreads", Threads);
            w.WriteBoolean("rendered", Rendered);
            w.WriteBoolean("lowLatencyGc", Recorder.LowLatency);
            foreach (var (name, value) in Spreads.Concat(MsaaSpreads()).Concat(PartSpreads()).Concat(UploadSpreads()))
            {
                value.Write(w, name);
            }

            foreach (var (name, value) in Facts.Concat(PartRatios()).Concat(UploadRatios()))
            {
                w.WriteNumber(name, Math.Round(value, 3));
            }

            Recorder.Sampler?.WriteJson(w, Frames);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public string ToText()
    {
        var s = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        s.AppendLine(inv, $"bench {Scenario}: {Frames.Count} frames, physics threads {Threads}, {(Rendered ? "drawn in a window" : "headless (nothing drawn)")}");
        s.AppendLine(inv, $"  simulation ms: {Sim}");
        s.AppendLine(inv, $"  render ms:     {(Rendered ? Render.ToString() : "not drawn")}");
        s.AppendLine(inv, $"  frame ms:      {Frame}");
        s.AppendLine(inv, $"  allocated per frame: {AllocBytesPerFrame:F0} bytes ({MainThreadAllocBytesPerFrame:F0} on the main thread)");
        s.AppendLine(inv, $"    of which the physics library {LibraryAllocBytesPerFrame:F0} and our code {OwnAllocBytesPerFrame:F0} (at most {OwnAllocPeak.Max} in one frame, in {OwnAllocPeak.Frames} of {Frames.Count} frames)");
        s.AppendLine(inv, $"  peak bodies: {PeakBodies}; gen-2 collections while measuring: {Recorder.Gen2Collections} ({(Recorder.AnyBlockingGen2 ? "at least one blocking" : "none blocking")}); collector pauses {GcPauseMs:F1} ms in all, {PeakGcPauseMs:F1} ms at the peak, {GcPauseMsMax:F1} ms the most in one frame, in {FramesWithGcPause} frames{(Recorder.LowLatency ? " (sustained low-latency mode)" : "")}");
        var worst = string.Join(", ", WorstFrames(5).Select(x => string.Create(inv, $"#{x.Index} {x.Frame.FrameMs:F1}")));
        s.AppendLine(inv, $"  slowest frames (ms): {worst}; the physics library resized its table of potential pairs {PairTableResizes} times");
        foreach (var (name, value) in Spreads.Concat(MsaaSpreads()).Concat(PartSpreads()).Concat(UploadSpreads()))
        {
            s.AppendLine(inv, $"  {name}: {value}");
        }

        foreach (var (name, value) in Facts.Concat(PartRatios()).Concat(UploadRatios()))
        {
            s.AppendLine(inv, $"  {name}: {value:0.###}");
        }

        if (Recorder.Sampler is { } sampler)
        {
            s.AppendLine(sampler.ToText(Frames));
        }

        return s.ToString().TrimEnd();
    }
}
