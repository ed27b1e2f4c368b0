using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ringrise.Desktop.Bench;

/// <summary>
/// What allocated while measuring, as the runtime samples it: one allocation tick about every 100 kB, each naming
/// the type of the object that crossed the mark and the bytes since the last tick, so bytes per type are an
/// estimate that grows exact with the total. It also keeps each collection's generation, reason and kind, the
/// time the program stood still for it, and the last large-object tick before it (what a gen-2 was started by).
/// </summary>
/// <remarks>
/// The runtime hands the events to this listener on a thread of its own, a little after they happen; the phase
/// is closed by <see cref="Stop"/>, which waits for the last ones.
/// </remarks>
internal sealed class AllocationSampler : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly ConcurrentDictionary<(string Type, bool Large, bool Main), long> _bytes = new();
    private readonly List<Collection> _collections = [];
    private readonly Lock _gate = new();
    private readonly ulong _mainThread;
    private volatile bool _on;
    private string? _lastLarge;
    private long _lastLargeSize;
    private DateTime _suspendAt;
    private Collection? _open;

    public AllocationSampler(ulong mainThread) => _mainThread = mainThread;

    /// <summary>The OS id of the calling thread (Linux: /proc/thread-self names it); 0 where it cannot be read.</summary>
    public static ulong CurrentOsThread()
    {
        try
        {
            var target = new FileInfo("/proc/thread-self").LinkTarget;
            return ulong.TryParse(Path.GetFileName(target), CultureInfo.InvariantCulture, out var id) ? id : 0;
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }

    public void Start() => _on = true;

    /// <summary>Stops sampling once the events raised so far have arrived.</summary>
    public void Stop()
    {
        // Events are delivered in batches about a second apart.
        Thread.Sleep(1500);
        _on = false;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource)
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.Payload is null)
        {
            return;
        }

        switch (e.EventName)
        {
            case "GCAllocationTick_V4" or "GCAllocationTick_V3":
                var type = Text(e, "TypeName") ?? "?";
                var large = Number(e, "AllocationKind") == 1;
                var amount = Number(e, "AllocationAmount64");
                _bytes.AddOrUpdate((type, large, (ulong)e.OSThreadId == _mainThread), amount, (_, b) => b + amount);
                if (large)
                {
                    _lastLarge = type;
                    _lastLargeSize = Number(e, "ObjectSize");
                }

                break;
            case "GCStart_V2" or "GCStart_V1":
                lock (_gate)
                {
                    _open = new Collection((int)Number(e, "Depth"), Reason((int)Number(e, "Reason")), Number(e, "Type") == 1 ? "background" : "blocking", _lastLarge, _lastLargeSize);
                    _collections.Add(_open);
                }

                break;
            case "GCHeapStats_V2" or "GCHeapStats_V1":
                lock (_gate)
                {
                    // Stats close the most recent collection: what it kept of generations 0 and 1.
                    if (_collections.Count > 0 && _collections[^1].PromotedBytes < 0)
                    {
                        _collections[^1].PromotedBytes = Number(e, "TotalPromotedSize0") + Number(e, "TotalPromotedSize1");
                    }
                }

                break;
            case "GCSuspendEEBegin_V1":
                _suspendAt = e.TimeStamp;
                break;
            case "GCSuspendEEEnd_V1":
                lock (_gate)
                {
                    if (_open is not null && _suspendAt != default)
                    {
                        _open.SuspendMs += (e.TimeStamp - _suspendAt).TotalMilliseconds;
                    }
                }

                break;
            case "GCRestartEEEnd_V1":
                lock (_gate)
                {
                    if (_open is not null && _suspendAt != default)
                    {
                        _open.PauseMs += (e.TimeStamp - _suspendAt).TotalMilliseconds;
                    }
                }

                _suspendAt = default;
                break;
        }
    }

    /// <summary>Frames that allocated at least this much, or that the collector paused, are listed one by one.</summary>
    public const long NotableFrameBytes = 1 << 20;

    public void WriteJson(Utf8JsonWriter w, IReadOnlyList<FrameSample> frames)
    {
        w.WriteStartArray("notableFrames");
        foreach (var (i, f) in Notable(frames))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", i);
            w.WriteNumber("allocBytes", f.AllocBytes);
            w.WriteNumber("frameMs", Math.Round(f.FrameMs, 2));
            w.WriteNumber("gcPauseMs", Math.Round(f.GcPauseMs, 2));
            w.WriteNumber("bodies", f.Bodies);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray("allocTypes");
        foreach (var ((type, large, main), bytes) in Top())
        {
            w.WriteStartObject();
            w.WriteString("type", type);
            w.WriteBoolean("large", large);
            w.WriteBoolean("mainThread", main);
            w.WriteNumber("bytesPerFrame", Math.Round((double)bytes / Math.Max(1, frames.Count)));
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray("collections");
        lock (_gate)
        {
            foreach (var c in _collections)
            {
                w.WriteStartObject();
                w.WriteNumber("gen", c.Gen);
                w.WriteString("reason", c.Reason);
                w.WriteString("kind", c.Kind);
                w.WriteNumber("pauseMs", Math.Round(c.PauseMs, 3));
                w.WriteNumber("suspendMs", Math.Round(c.SuspendMs, 3));
                w.WriteNumber("promotedBytes", c.PromotedBytes);
                w.WriteString("lastLargeType", c.LastLarge);
                w.WriteNumber("lastLargeBytes", c.LastLargeSize);
                w.WriteEndObject();
            }
        }

        w.WriteEndArray();
    }

    public string ToText(IReadOnlyList<FrameSample> frames)
    {
        var s = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        s.AppendLine("  frames that allocated 1 MB or more, or that the collector paused:");
        foreach (var (i, f) in Notable(frames))
        {
            s.AppendLine(inv, $"    frame {i,4}: {f.AllocBytes,10} bytes, {f.FrameMs,6:F1} ms, paused {f.GcPauseMs,5:F1} ms, {f.Bodies} bodies");
        }

        s.AppendLine("  allocated by type (sampled, bytes a frame; L: large object heap; main: main thread):");
        foreach (var ((type, large, main), bytes) in Top())
        {
            s.AppendLine(inv, $"    {bytes / (double)Math.Max(1, frames.Count),10:F0}  {(large ? "L" : " ")} {(main ? "main  " : "worker")}  {type}");
        }

        s.AppendLine("  collections (generation, reason, kind, pause, bytes kept of gen 0 and 1, last large allocation before it):");
        lock (_gate)
        {
            foreach (var c in _collections)
            {
                s.AppendLine(inv, $"    gen {c.Gen} {c.Reason} {c.Kind} {c.PauseMs:F2} ms ({c.SuspendMs:F2} of it stopping the threads), kept {c.PromotedBytes} bytes of gen 0 and 1; {c.LastLarge} {c.LastLargeSize}");
            }
        }

        return s.ToString().TrimEnd();
    }

    private static IEnumerable<(int Index, FrameSample Frame)> Notable(IReadOnlyList<FrameSample> frames) =>
        frames.Select((f, i) => (i, f)).Where(x => x.f.AllocBytes >= NotableFrameBytes || x.f.GcPauseMs > 0);

    private List<KeyValuePair<(string Type, bool Large, bool Main), long>> Top() =>
        [.. _bytes.OrderByDescending(kv => kv.Value).Take(16)];

    private static long Number(EventWrittenEventArgs e, string name)
    {
        var i = e.PayloadNames!.IndexOf(name);
        return i < 0 ? 0 : Convert.ToInt64(e.Payload![i], CultureInfo.InvariantCulture);
    }

    private static string? Text(EventWrittenEventArgs e, string name)
    {
        var i = e.PayloadNames!.IndexOf(name);
        return i < 0 ? null : e.Payload![i] as string;
    }

    // The runtime's GC reasons by number (the first ones are the ones a game sees).
    private static string Reason(int r) => r switch
    {
        0 => "small-alloc",
        1 => "induced",
        2 => "low-memory",
        3 => "empty",
        4 => "large-alloc",
        5 => "out-of-space-small",
        6 => "out-of-space-large",
        7 => "induced-not-forced",
        8 => "stress",
        9 => "low-memory-host",
        _ => r.ToString(CultureInfo.InvariantCulture),
    };

    private sealed class Collection(int gen, string reason, string kind, string? lastLarge, long lastLargeSize)
    {
        public int Gen { get; } = gen;

        public string Reason { get; } = reason;

        public string Kind { get; } = kind;

        public string? LastLarge { get; } = lastLarge;

        public long LastLargeSize { get; } = lastLargeSize;

        public double PauseMs { get; set; }

        public long PromotedBytes { get; set; } = -1;

        /// <summary>Of the pause, the time it took to bring every thread to a stop.</summary>
        public double SuspendMs { get; set; }
    }
}
