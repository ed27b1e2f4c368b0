using System.CommandLine;
using Ringrise.Platform.Physics;

namespace Ringrise.Desktop.Bench;

/// <summary>What `ringrise bench` was asked to measure.</summary>
internal sealed record BenchOptions
{
    public const string Run = "run";
    public const string BonusPeak = "bonus-peak";
    public const string Reload = "reload";
    public const string Startup = "startup";

    public static readonly string[] Scenarios = [Run, BonusPeak, Reload, Startup];

    public string Scenario { get; init; } = Run;

    /// <summary>Measured frames (reloads for "reload"); null: the scenario's own length.</summary>
    public int? Frames { get; init; }

    /// <summary>Whole runs, phases or reloads played first and not measured; null: the scenario's default.</summary>
    public int? Warmup { get; init; }

    public bool Json { get; init; }

    public ulong Seed { get; init; } = 1;

    /// <summary>Physics workers as in window mode unless given; 0 steps on the main thread.</summary>
    public int Threads { get; init; } = PhysicsWorld.SuggestedThreads;

    /// <summary>Draw nothing even when a display is present.</summary>
    public bool Headless { get; init; }

    public bool Verbose { get; init; }

    /// <summary>Anti-aliasing samples of the drawn frames, as --msaa in the window.</summary>
    public int Msaa { get; init; } = Render.Multisampling.Default;

    /// <summary>Draw the frames at each anti-aliasing setting in turn and report each one's times: a comparison within one run.</summary>
    public bool MsaaCycle { get; init; }

    /// <summary>The window's size in pixels.</summary>
    public int Width { get; init; } = BenchDefaults.Width;

    public int Height { get; init; } = BenchDefaults.Height;

    /// <summary>Smooth edges after drawing instead of multisampling.</summary>
    public bool Fxaa { get; init; }

    /// <summary>Anti-aliasing adapts to the frame times, as in the window.</summary>
    public bool Adaptive { get; init; }

    /// <summary>The collector in sustained low-latency mode while measuring (no blocking gen-2 collections).</summary>
    public bool LowLatency { get; init; }

    /// <summary>Gather the drawn instances by the cached and the plain path on alternate frames: a comparison within one run.</summary>
    public bool CollectCycle { get; init; }

    /// <summary>Hand the instance matrices to the driver by each way in turn, frame by frame: a comparison within one run.</summary>
    public bool UploadCycle { get; init; }

    /// <summary>Sample what allocates while measuring (types, threads) and each collection's kind, reason and pause.</summary>
    public bool AllocTypes { get; init; }

    /// <summary>A directory for screenshots of the bonus peak drawn both ways, to compare their look.</summary>
    public string? Shots { get; init; }

    /// <summary>Frames in the plain order only: each frame's physics steps in the frame, none beside the drawing.</summary>
    public bool NoStepOverlap { get; init; }

    /// <summary>Frames in the overlapped and the plain order in turn: a comparison within one run.</summary>
    public bool OverlapCycle { get; init; }

    /// <summary>The physics library's table of potential pairs grows and shrinks as it will: the level makes no room for the bonus peak.</summary>
    public bool NoPairReserve { get; init; }
}

/// <summary>The options of the bench command, declared, added and read in one place.</summary>
internal sealed class BenchOptionSet
{
    public Option<string> Scenario { get; } = new("--scenario")
    {
        Description = "What to measure: run (a bot run of \"Level 1\"), bonus-peak (the bonus phase at its peak), reload (the level scene loaded again), startup (process start to first frame)",
        Required = true,
        HelpName = "NAME",
    };

    public Option<int?> Frames { get; } = new("--frames") { Description = "Frames to measure (reloads for reload); default: the scenario's own length", HelpName = "N" };

    public Option<int?> Warmup { get; } = new("--warmup") { Description = "Runs, phases or reloads played first and not measured (default 1, 1, 3)", HelpName = "N" };

    public Option<bool> Json { get; } = new("--json") { Description = "Print the result as one JSON object" };

    public Option<ulong> Seed { get; } = new("--seed") { Description = "Seed of the random source", DefaultValueFactory = _ => 1UL, HelpName = "S" };

    public Option<int> Threads { get; } = new("--threads") { Description = "Physics worker threads (default: as in window mode; 0: the main thread only)", DefaultValueFactory = _ => PhysicsWorld.SuggestedThreads, HelpName = "N" };

    public Option<bool> Headless { get; } = new("--headless") { Description = "Draw nothing, even when a display is present" };

    public Option<bool> Verbose { get; } = new("--verbose") { Description = "Log debug messages" };

    public Option<int?> Msaa { get; } = Cli.MsaaOption.Create();

    public Option<bool> MsaaCycle { get; } = new("--msaa-cycle") { Description = "Draw frame after frame at --msaa 0, 2 and 4 in turn and report the times of each" };

    public Option<int> Width { get; } = new("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => BenchDefaults.Width, HelpName = "PIXELS" };

    public Option<int> Height { get; } = new("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => BenchDefaults.Height, HelpName = "PIXELS" };

    public Option<bool> Fxaa { get; } = new("--fxaa") { Description = "Smooth the edges after drawing (a post pass) instead of multisampling" };

    public Option<bool> Adaptive { get; } = new("--adaptive") { Description = "Let the anti-aliasing adapt to the frame times, as the window does" };

    public Option<bool> LowLatency { get; } = new("--low-latency") { Description = "Keep the collector in sustained low-latency mode while measuring" };

    public Option<bool> NoStepOverlap { get; } = new("--no-step-overlap") { Description = "Run every frame in the plain order, as the window's --no-step-overlap: no physics step beside the drawing" };

    public Option<bool> NoPairReserve { get; } = new("--no-pair-reserve") { Description = "Make no room beforehand in the physics library's table of potential pairs: it grows and shrinks with the bursts, as before" };

    public Option<bool> OverlapCycle { get; } = new("--overlap-cycle") { Description = "Run frames with the next frame's physics step beside the drawing and in the plain order in turn, and report the times of each" };

    public Option<bool> CollectCycle { get; } = new("--collect-cycle") { Description = "Gather the drawn instances by the cached and the plain (earlier) path on alternate frames and report the times of each" };

    public Option<bool> UploadCycle { get; } = new("--upload-cycle") { Description = "Hand the instance matrices to the driver by the kept buffer, the ring of buffers and a fresh buffer per draw (the earlier way) in turn, frame by frame, and report the times of each" };

    public Option<bool> AllocTypes { get; } = new("--alloc-types") { Description = "Sample what allocates while measuring (bytes a frame by type and thread) and list each collection with its reason, kind and pause" };

    public Option<string?> Shots { get; } = new("--shots") { Description = "bonus-peak in the window: save frames 20, 45 and 90 of the phase drawn by each way of gathering instances into DIR", HelpName = "DIR" };

    public BenchOptionSet()
    {
        // Our own check rather than the parser's list of choices, whose message runs over several lines.
        Scenario.Validators.Add(result =>
        {
            var name = result.GetValueOrDefault<string>();
            if (!BenchOptions.Scenarios.Contains(name, StringComparer.Ordinal))
            {
                result.AddError($"--scenario: no scenario named '{name}' (there are {string.Join(", ", BenchOptions.Scenarios)})");
            }
        });
        Scenario.CompletionSources.Add(BenchOptions.Scenarios);
    }

    public void AddTo(Command command)
    {
        foreach (var option in (Option[])[Scenario, Frames, Warmup, Json, Seed, Threads, Headless, Verbose, LowLatency, Msaa, MsaaCycle, Width, Height, Fxaa, Adaptive, CollectCycle, UploadCycle, AllocTypes, Shots, NoStepOverlap, OverlapCycle, NoPairReserve])
        {
            command.Options.Add(option);
        }
    }

    public BenchOptions Read(ParseResult r) => new()
    {
        Scenario = r.GetValue(Scenario) ?? BenchOptions.Run,
        Frames = r.GetValue(Frames),
        Warmup = r.GetValue(Warmup),
        Json = r.GetValue(Json),
        Seed = r.GetValue(Seed),
        Threads = r.GetValue(Threads),
        Headless = r.GetValue(Headless),
        Verbose = r.GetValue(Verbose),
        LowLatency = r.GetValue(LowLatency),
        Msaa = r.GetValue(Msaa) ?? Render.Multisampling.Default,
        MsaaCycle = r.GetValue(MsaaCycle),
        Width = r.GetValue(Width),
        Height = r.GetValue(Height),
        Fxaa = r.GetValue(Fxaa),
        Adaptive = r.GetValue(Adaptive),
        CollectCycle = r.GetValue(CollectCycle),
        UploadCycle = r.GetValue(UploadCycle),
        Shots = r.GetValue(Shots),
        AllocTypes = r.GetValue(AllocTypes),
        NoStepOverlap = r.GetValue(NoStepOverlap),
        OverlapCycle = r.GetValue(OverlapCycle),
        NoPairReserve = r.GetValue(NoPairReserve),
    };

    /// <summary>The first problem with the options, or null.</summary>
    public static string? Check(BenchOptions o) => o switch
    {
        { Frames: < 1 } => "--frames must be at least 1",
        { Warmup: < 0 } => "--warmup must be 0 or more",
        { Threads: < 0 or > 64 } => "--threads must be between 0 and 64",
        { Width: < 64 or > 8192 } => "--width must be between 64 and 8192",
        { Height: < 64 or > 8192 } => "--height must be between 64 and 8192",
        { Fxaa: true, Headless: true } => "--fxaa needs drawn frames; leave out --headless",
        { Fxaa: true, Adaptive: true } => "--fxaa and --adaptive both choose the anti-aliasing; give one",
        { Fxaa: true, MsaaCycle: true } => "--fxaa and --msaa-cycle both choose the anti-aliasing; give one",
        { MsaaCycle: true, Headless: true } => "--msaa-cycle needs drawn frames; leave out --headless",
        { Adaptive: true, Headless: true } => "--adaptive needs drawn frames; leave out --headless",
        { Adaptive: true, MsaaCycle: true } => "--adaptive and --msaa-cycle both choose the anti-aliasing; give one",
        { CollectCycle: true, Headless: true } => "--collect-cycle needs drawn frames; leave out --headless",
        { UploadCycle: true, Headless: true } => "--upload-cycle needs drawn frames; leave out --headless",
        { Shots: not null, Headless: true } => "--shots needs drawn frames; leave out --headless",
        { OverlapCycle: true, Headless: true } => "--overlap-cycle needs drawn frames; leave out --headless",
        { OverlapCycle: true, NoStepOverlap: true } => "--overlap-cycle and --no-step-overlap both choose the frame order; give one",
        _ => null,
    };
}
