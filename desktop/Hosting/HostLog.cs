/*
 * Gives the host's messages one typed extension method each, with bodies the logging source
 * generator writes from the attributes. A call checks its level first and builds text only if that
 * level is enabled, though the caller's arguments are evaluated either way. HostLogging sets the
 * threshold to Information, or Debug with --verbose, so warnings show in both cases. Placeholders
 * bind to parameters by name, ignoring case and position, so rename the two together.
 */
using Microsoft.Extensions.Logging;

namespace Ringrise.Desktop.Hosting;

/// <summary>The host's log messages, generated so that disabled levels cost nothing.</summary>
internal static partial class HostLog
{
    [LoggerMessage(Level = LogLevel.Warning, Message = "No sound device: the game runs silent.")]
    public static partial void NoSoundDevice(this ILogger log);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Sound device ready with {Count} synthesized clips.")]
    public static partial void SoundReady(this ILogger log, int count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "No sound named '{Clip}'; it stays silent.")]
    public static partial void UnknownClip(this ILogger log, string clip);

    /// <summary>
    /// The state completes the sentence: "on" gives "Sound on."
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Sound {State}.")]
    public static partial void SoundToggled(this ILogger log, string state);

    /// <summary>
    /// Both arguments are strings, so a swap still compiles: first the scene that was asked for,
    /// then the built-in one used instead.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "No '{Requested}' in the content yet: starting on the built-in '{Scene}' scene.")]
    public static partial void FellBackToBuiltIn(this ILogger log, string requested, string scene);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Started on scene '{Scene}' with seed {Seed}; data directory {Dir}.")]
    public static partial void SessionStarted(this ILogger log, string scene, ulong seed, string dir);

    [LoggerMessage(Level = LogLevel.Debug, Message = "No scenes in {Dir}.")]
    public static partial void NoContentScenes(this ILogger log, string dir);

    /// <summary>
    /// HeadlessMode.Play logs this after the session has ended, so a run that throws never reaches
    /// it. The scene is an empty string when the engine has none, and the level stays Information
    /// whatever the error count.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Ran {Frames} frames of '{Scene}' ({Errors} handler errors).")]
    public static partial void HeadlessDone(this ILogger log, int frames, string scene, int errors);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Screen sleep timeout {Seconds} s asked for; the desktop leaves it to the system.")]
    public static partial void ScreenSleepIgnored(this ILogger log, int seconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "Ringrise {Version}: window {Width}x{Height}, {Depth}-bit depth, {Stencil}-bit stencil buffer.")]
    public static partial void WindowOpened(this ILogger log, string version, int width, int height, int depth, int stencil);

    /// <summary>
    /// PlayerOptions.Load trims the full stop from an exception's message because the problem sits
    /// inside parentheses here. A missing file, or a single value out of range, does not lead to
    /// this warning.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Cannot read the window options in '{Path}' ({Problem}): using the defaults.")]
    public static partial void OptionsUnreadable(this ILogger log, string path, string problem);

    /// <summary>
    /// PlayerOptions.Save catches the failure and logs this instead of throwing. Without the
    /// directory's lock it returns before writing, so nothing is logged then.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Cannot write the window options to '{Path}': {Problem}.")]
    public static partial void OptionsUnwritable(this ILogger log, string path, string problem);

    [LoggerMessage(Level = LogLevel.Information, Message = "Display scale {Scale}: the window is {Width}x{Height}.")]
    public static partial void DisplayScaled(this ILogger log, float scale, int width, int height);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The framebuffer has no stencil: outlines are not drawn.")]
    public static partial void NoStencil(this ILogger log);

    [LoggerMessage(Level = LogLevel.Information, Message = "Screenshot saved to {Path}.")]
    public static partial void ScreenshotSaved(this ILogger log, string path);

    /// <summary>
    /// The template adds the closing full stop, so a reason that brings its own prints two.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Could not save a screenshot to {Path}: {Reason}.")]
    public static partial void ScreenshotFailed(this ILogger log, string path, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Mesh '{Mesh}' has {Count} vertices, more than the {Max} one draw can index; it is not drawn.")]
    public static partial void MeshTooBig(this ILogger log, string mesh, int count, int max);

    [LoggerMessage(Level = LogLevel.Warning, Message = "another Ringrise is using {Dir}: progress of this game is kept in memory only")]
    public static partial void DataDirectoryBusy(this ILogger log, string dir);

    /// <summary>
    /// Differs from DataDirectoryBusy in the cause, hence the reason: here the locking itself
    /// failed, there another game has the directory. The outcome for progress is the same.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Cannot lock the data directory '{Dir}' ({Reason}): progress of this game is kept in memory only.")]
    public static partial void DataDirectoryUnlockable(this ILogger log, string dir, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Fonts not found in {Dir}; text uses the built-in pixel font.")]
    public static partial void FontsMissing(this ILogger log, string dir);

    [LoggerMessage(Level = LogLevel.Information, Message = "Anti-aliasing: {Quality}.")]
    public static partial void AntiAliasing(this ILogger log, string quality);

    /// <summary>
    /// The p95 is the time that about 95% of the frames stay within, so over 30 frames one or two
    /// may be slower. Both values are milliseconds rounded to one decimal: 21.34 prints as 21.3.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Adaptive quality: multisampling off, the last 30 frames' p95 was {P95:0.0} ms, over the {Budget:0.0} ms budget.")]
    public static partial void QualityReduced(this ILogger log, double p95, double budget);

    /// <summary>
    /// Says "against" the budget, not "over" it, so the line makes no claim about which of the two
    /// is larger.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Adaptive quality: multisampling off, edges smoothed after drawing; the last 30 frames' p95 was {P95:0.0} ms against the {Budget:0.0} ms budget.")]
    public static partial void EdgesSmoothedAfterDrawing(this ILogger log, double p95, double budget);

    /// <summary>
    /// The last step down: multisampling is already off here, and the smoothing after drawing goes
    /// too.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Adaptive quality: no anti-aliasing at all, the last 30 frames' p95 was {P95:0.0} ms, over the {Budget:0.0} ms budget even without multisampling.")]
    public static partial void EdgeSmoothingOff(this ILogger log, double p95, double budget);

    /// <summary>
    /// Takes a limit where the messages above take a budget, so the two figures need not match.
    /// Seconds print without decimals.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Adaptive quality: back to MSAA {Samples}x, the last 30 frames' p95 stayed under {Limit:0.0} ms for {Seconds:0} s.")]
    public static partial void QualityRestored(this ILogger log, int samples, double limit, double seconds);

    /// <summary>
    /// Parameter order differs from the sentence: plain is the second argument but the fourth value
    /// printed. Both counts are frames, and the three times are whole milliseconds.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Frame order: {Ahead} frames ran their physics steps while the frame before was drawn and rasterised ({HiddenMs:0} ms of step beside the drawing, {JoinMs:0} ms joining and after), {Plain} in the plain order; {SwapMs:0} ms waiting at the swap.")]
    public static partial void StepOverlapDone(this ILogger log, int ahead, int plain, double hiddenMs, double joinMs, double swapMs);

    /// <summary>
    /// Late is a count and lateMs the threshold it was counted against: 3 and 25 print as "3 longer
    /// than 25.0 ms". The work figures leave out the pacing wait, so they can be far below the
    /// period.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Frame pacing: {Count} swaps, period p50 {P50:0.0} ms, p95 {P95:0.0} ms, p99 {P99:0.0} ms, {Late} longer than {LateMs:0.0} ms; frame cost without the pacing wait p50 {WorkP50:0.0} ms, p95 {WorkP95:0.0} ms.")]
    public static partial void Pacing(this ILogger log, int count, double p50, double p95, double p99, int late, double lateMs, double workP50, double workP95);

    [LoggerMessage(Level = LogLevel.Warning, Message = "No multisampling ({Reason}): edges are drawn without anti-aliasing.")]
    public static partial void NoMultisampling(this ILogger log, string reason);

    [LoggerMessage(Level = LogLevel.Debug, Message = "The environment asks the GL driver to run its calls on a thread of its own ({Variable}); shapes and text are flushed in short runs.")]
    public static partial void DriverThreadAsked(this ILogger log, string variable);

    [LoggerMessage(Level = LogLevel.Warning, Message = "This GL lacks the buffer calls for kept instance buffers: each instanced draw uploads its matrices into a new buffer.")]
    public static partial void NoInstanceBuffers(this ILogger log);

    /// <summary>
    /// One argument fills both places: seed 42 prints "Seed 42, from the clock: --seed 42 plays
    /// this game again." Information level keeps it visible without --verbose; at Debug, an
    /// ordinary run would not show the number needed to repeat it.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Seed {Seed}, from the clock: --seed {Seed} plays this game again.")]
    public static partial void SeedFromClock(this ILogger log, ulong seed);

    [LoggerMessage(Level = LogLevel.Warning, Message = "No window icon from {Path}: {Reason}.")]
    public static partial void NoWindowIcon(this ILogger log, string path, string reason);
}
