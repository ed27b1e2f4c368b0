using System.CommandLine;

namespace Ringrise.Desktop.Cli;

/// <summary>What the player asked for on the command line when starting the game (window or headless).</summary>
internal sealed record PlayOptions
{
    public const string DefaultScene = "SampleScene";

    public string Scene { get; init; } = DefaultScene;

    public string? DataDir { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    /// <summary>The seed of the random source; see <see cref="WithDefaultSeed"/> for the one used when none is given.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>Whether --seed was given.</summary>
    public bool SeedGiven { get; init; }

    /// <summary>Anti-aliasing samples asked for with --msaa (0, 2 or 4); null: the window's default.</summary>
    public int? Msaa { get; init; }

    public bool Verbose { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string? Screenshot { get; init; }

    public int? AtFrame { get; init; }

    /// <summary>A file of scripted input (see <see cref="Input.ScriptFileInput"/>); hidden, for tests.</summary>
    public string? Script { get; init; }

    /// <summary>A simulated gamepad's script (see <see cref="Input.SimulatedGamepad"/>); hidden, for window runs without one.</summary>
    public string? GamepadScript { get; init; }

    /// <summary>The autoplayer presses and steers instead of a person.</summary>
    public bool Bot { get; init; }

    /// <summary>How well the autoplayer plays: "expert", "casual" or "novice".</summary>
    public string BotSkill { get; init; } = Ringrise.Desktop.Bot.BotSkill.Expert.Name;

    /// <summary>Every layout draw places this layout (0–10): measuring one layout at a time.</summary>
    public int? Layout { get; init; }

    /// <summary>The stored level reads as this level all session long and level completes do not change it: measuring one level.</summary>
    public int? Level { get; init; }

    /// <summary>Runs of the level scene to play headless (a run ends when the level scene loads again).</summary>
    public int? Runs { get; init; }

    public string? Report { get; init; }

    public string? Record { get; init; }

    public string? Replay { get; init; }

    public string? Trace { get; init; }

    /// <summary>One line a frame fingerprinting the whole run (see <see cref="Headless.StateLog"/>); hidden, for tests.</summary>
    public string? StateLog { get; init; }

    /// <summary>Whether the window runs the next frame's physics steps while the GPU finishes the frame before.</summary>
    public bool StepOverlap { get; init; } = true;

    /// <summary>Instanced draws upload their matrices into a new buffer every time (the fallback way); hidden, for tests.</summary>
    public bool FreshInstanceBuffers { get; init; }

    /// <summary>Scenes and materials from this directory instead of the shipped content; hidden, for tests.</summary>
    public string? ContentDir { get; init; }

    /// <summary>Presentation effects (sparks, punches, shakes, fades, extra panel lines); off draws the bare game.</summary>
    public bool Effects { get; init; } = true;

    /// <summary>Frames advance by exactly 1/60 s and the random source repeats: headless runs and screenshots.</summary>
    public bool Deterministic => Headless || Screenshot is not null;

    /// <summary>Screenshots to take on the way to --screenshot's, with their text boxes and backgrounds; hidden, for tests.</summary>
    public string? Shots { get; init; }

    /// <summary>Whether the scene was asked for by name rather than left at the default.</summary>
    public bool SceneGiven { get; init; }

    /// <summary>Whether --width or --height was given: exact pixels, not scaled for the display.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Whether --bot-skill was given rather than left at the default.</summary>
    public bool BotSkillGiven { get; init; }

    /// <summary>
    /// The seed a session plays with when --seed was not given: the clock's (milliseconds since 1970) in the
    /// window, so every launch is a fresh game; 1 in deterministic modes, so reports, screenshots and tests repeat.
    /// </summary>
    public PlayOptions WithDefaultSeed(DateTimeOffset now) =>
        SeedFromClock ? this with { Seed = (ulong)now.ToUnixTimeMilliseconds() } : this;

    /// <summary>Whether the session's seed comes from the clock: the window, without --seed or a screenshot.</summary>
    public bool SeedFromClock => !SeedGiven && !Deterministic;
}

/// <summary>
/// The options of the play command and how they combine. A new option goes here (declared, added, read); its
/// checks go in <see cref="Check"/>.
/// </summary>
internal sealed class PlayOptionSet
{
    public Option<string> Scene { get; } = new("--scene") { Description = "Scene to start on: SampleScene (the title screen, the default) or \"Level 1\" (the level)", HelpName = "NAME" };

    public Option<string?> DataDir { get; } = new("--data-dir") { Description = "Where stored settings, analytics and screenshots go", HelpName = "DIR" };

    public Option<bool> Headless { get; } = new("--headless") { Description = "Run without a window (with --frames, --runs or --replay)" };

    public Option<int?> Frames { get; } = new("--frames") { Description = "Deterministic 1/60 s frames to run headless", HelpName = "N" };

    public Option<ulong?> Seed { get; } = new("--seed") { Description = "Seed of the random source (default: from the clock in the window; 1 headless and for screenshots)", HelpName = "S" };

    public Option<int?> Msaa { get; } = MsaaOption.Create();

    public Option<bool> Verbose { get; } = new("--verbose") { Description = "Log debug messages" };

    public Option<int> Width { get; } = new("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 540, HelpName = "PIXELS" };

    public Option<int> Height { get; } = new("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 960, HelpName = "PIXELS" };

    public Option<string?> Screenshot { get; } = new("--screenshot") { Description = "Save frame --at-frame as a PNG and exit (frames advance by exactly 1/60 s)", HelpName = "FILE" };

    public Option<int?> AtFrame { get; } = new("--at-frame") { Description = "Frame to save with --screenshot (from 1)", HelpName = "N" };

    public Option<bool> Bot { get; } = new("--bot") { Description = "Let the autoplayer press and steer" };

    public Option<string> BotSkill { get; } = new("--bot-skill") { Description = "How well the autoplayer plays: expert (the default), casual or novice", DefaultValueFactory = _ => Ringrise.Desktop.Bot.BotSkill.Expert.Name, HelpName = "SKILL" };

    public Option<int?> Layout { get; } = new("--layout") { Description = "Place this layout (0-10) whenever the level draws one", HelpName = "N" };

    public Option<int?> Level { get; } = new("--level") { Description = "Play at this level: the stored level reads as N and level completes leave it, in memory only", HelpName = "N" };

    public Option<int?> Runs { get; } = new("--runs") { Description = "With --headless: play N runs of the level scene (needs --bot or --replay)", HelpName = "N" };

    public Option<string?> Report { get; } = new("--report") { Description = "With --runs: write a JSON report of every run", HelpName = "FILE" };

    public Option<string?> Record { get; } = new("--record") { Description = "Write the session's input to FILE (a replay repeats it exactly)", HelpName = "FILE" };

    public Option<string?> Replay { get; } = new("--replay") { Description = "Feed the input recorded in FILE and print the final state hash", HelpName = "FILE" };

    public Option<string?> Trace { get; } = new("--trace") { Description = "Write one JSON line per frame with the player's position and the run state", HelpName = "FILE" };

    public Option<bool> NoStepOverlap { get; } = new("--no-step-overlap") { Description = "Run each frame's physics steps after the swap, not while the frame before is rasterised", Hidden = true };

    public Option<bool> FreshInstanceBuffers { get; } = new("--fresh-instance-buffers") { Description = "Upload the instance matrices into a new buffer for every instanced draw, as when the GL lacks the calls to keep them", Hidden = true };

    public Option<bool> NoEffects { get; } = new("--no-effects") { Description = "Draw without presentation effects (sparks, shakes, fades, extra panel lines); the game plays the same" };

    public Option<string?> Script { get; } = new("--script") { Description = "Scripted input file", HelpName = "FILE", Hidden = true };

    public Option<string?> GamepadScript { get; } = new("--gamepad-script") { Description = "Simulated gamepad script", HelpName = "FILE", Hidden = true };

    public Option<string?> StateLog { get; } = new("--state-log") { Description = "Write one line per frame fingerprinting every object's transform, the camera, sounds, haptics, analytics and settings", HelpName = "FILE", Hidden = true };

    public Option<string?> Shots { get; } = new("--shots") { Description = "Lines of 'FRAME FILE [esc|settings|controls|mute|reduced]': screenshots on the way, each with FILE.json (the drawn texts' boxes) and FILE.under.png (the frame without the texts' ink)", HelpName = "FILE", Hidden = true };

    public Option<string?> ContentDir { get; } = new("--content") { Description = "Content directory to read scenes and materials from", HelpName = "DIR", Hidden = true };

    public void AddTo(Command command)
    {
        foreach (var option in (Option[])[Scene, DataDir, Headless, Frames, Seed, Msaa, Verbose, Width, Height, Screenshot, AtFrame, Bot, BotSkill, Layout, Level, Runs, Report, Record, Replay, Trace, NoEffects, NoStepOverlap, FreshInstanceBuffers, Script, GamepadScript, Shots, ContentDir, StateLog])
        {
            command.Options.Add(option);
        }
    }

    public PlayOptions Read(ParseResult r) => new()
    {
        Scene = r.GetValue(Scene) ?? PlayOptions.DefaultScene,
        SceneGiven = r.GetResult(Scene) is { Implicit: false },
        SizeGiven = r.GetResult(Width) is { Implicit: false } || r.GetResult(Height) is { Implicit: false },
        DataDir = r.GetValue(DataDir),
        Headless = r.GetValue(Headless),
        Frames = r.GetValue(Frames),
        Seed = r.GetValue(Seed) ?? 1,
        SeedGiven = r.GetValue(Seed) is not null,
        Msaa = r.GetValue(Msaa),
        Verbose = r.GetValue(Verbose),
        Width = r.GetValue(Width),
        Height = r.GetValue(Height),
        Screenshot = r.GetValue(Screenshot),
        AtFrame = r.GetValue(AtFrame),
        Script = r.GetValue(Script),
        GamepadScript = r.GetValue(GamepadScript),
        Bot = r.GetValue(Bot),
        BotSkill = r.GetValue(BotSkill) ?? Ringrise.Desktop.Bot.BotSkill.Expert.Name,
        BotSkillGiven = r.GetResult(BotSkill) is { Implicit: false },
        Layout = r.GetValue(Layout),
        Level = r.GetValue(Level),
        Runs = r.GetValue(Runs),
        Report = r.GetValue(Report),
        Record = r.GetValue(Record),
        Replay = r.GetValue(Replay),
        Trace = r.GetValue(Trace),
        StateLog = r.GetValue(StateLog),
        ContentDir = r.GetValue(ContentDir),
        Shots = r.GetValue(Shots),
        Effects = !r.GetValue(NoEffects),
        StepOverlap = !r.GetValue(NoStepOverlap),
        FreshInstanceBuffers = r.GetValue(FreshInstanceBuffers),
    };

    /// <summary>The first problem with how the options combine, or null when they make sense together.</summary>
    public static string? Check(PlayOptions o) => OutputPaths.Blank(o) ?? (o switch
    {
        { Frames: < 1 } => "--frames must be at least 1",
        { AtFrame: < 1 } => "--at-frame must be at least 1",
        { Width: < 100 or > 8192 } or { Height: < 100 or > 8192 } => "--width and --height must be between 100 and 8192",
        _ when string.IsNullOrWhiteSpace(o.Scene) => "--scene needs a scene name",
        { Runs: < 1 } => "--runs must be at least 1",
        { Headless: true, Screenshot: not null } => "--screenshot needs the window (screenshots are drawn by it); leave out --headless",
        _ when Ringrise.Desktop.Bot.BotSkill.Named(o.BotSkill) is null => $"--bot-skill must be one of {string.Join(", ", Ringrise.Desktop.Bot.BotSkill.All.Select(s => s.Name))}",
        { BotSkillGiven: true, Bot: false } => "--bot-skill goes with --bot",
        { Layout: < 0 or > 10 } => "--layout must be between 0 and 10",
        { Level: < 1 or > Hosting.HeldLevelSettings.MaxLevel } => $"--level must be between 1 and {Hosting.HeldLevelSettings.MaxLevel}",
        { Headless: true, Frames: null, Runs: null, Replay: null } => "--headless needs --frames N, --runs N or --replay FILE",
        { Runs: not null, Headless: false } => "--runs goes with --headless",
        { Runs: not null, Frames: not null } => "--frames and --runs cannot be used together",
        { Record: not null, Headless: false } => "--record goes with --headless",
        { Runs: not null, Bot: false, Replay: null } => "--runs needs --bot or --replay",
        { Report: not null, Runs: null } => "--report goes with --runs",
        { Bot: true, Replay: not null } => "--bot and --replay cannot be used together",
        { Replay: not null, Script: not null } or { Bot: true, Script: not null } => "--script cannot be combined with --bot or --replay",
        { Replay: not null, Headless: false } => "--replay goes with --headless",
        { Trace: not null, Headless: false, Screenshot: null } => "--trace goes with --headless or --screenshot",
        { StateLog: not null, Headless: false, Screenshot: null } => "--state-log goes with --headless or --screenshot",
        { Headless: false, Frames: not null } => "--frames goes with --headless",
        { Headless: true, Msaa: not null } => "--msaa goes with the window; leave out --headless",
        _ when (o.Screenshot is null) != (o.AtFrame is null) => "--screenshot and --at-frame go together",
        { Shots: not null, Screenshot: null } => "--shots goes with --screenshot",
        { Shots: { } plan } when !File.Exists(plan) => $"--shots: no file '{plan}'",
        { ContentDir: not null } when !Directory.Exists(o.ContentDir) => $"--content: no directory '{o.ContentDir}'",
        _ => null,
    });
}
