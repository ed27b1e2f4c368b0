/*
 * Checks the haptic path from HapticPulse and AndroidManager down to the player view, with a fake
 * runtime playing the Android side. The bridge is installed through PlatformInfo.UseAndroid, which
 * is process-wide, so the class joins a collection that does not run in parallel and clears the
 * bridge before and after each test. With no bridge, pulses reach the engine's haptics. With one,
 * they go through a manager that is made at the first pulse and kept until another bridge is
 * installed.
 */
using Microsoft.Extensions.Logging;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Platform.Tests.Services;

/// <summary>Tests that install a process-wide platform bridge run one at a time.</summary>
[CollectionDefinition(nameof(PlatformState), DisableParallelization = true)]
public sealed class PlatformState;

[Collection(nameof(PlatformState))]
public sealed class AndroidBridgeTests : IDisposable
{
    private readonly RecordingHaptics _haptics = new();
    private readonly Engine _engine;
    private readonly FakeAndroidRuntime _android = new();
    private readonly RecordingLogger _log = new();

    public AndroidBridgeTests()
    {
        _engine = new Engine(new EngineOptions { Haptics = _haptics });
        PlatformInfo.UseAndroid(null);
    }

    public void Dispose() => PlatformInfo.UseAndroid(null);

    [Fact]
    public void Off_android_the_pulse_plays_the_named_preset()
    {
        Assert.False(PlatformInfo.IsAndroid);

        HapticPulse.Play(_engine, HapticPreset.MediumImpact);
        HapticPulse.Play(_engine, HapticPreset.HeavyImpact);
        // This call takes no engine, so without a bridge it adds nothing to the two recorded
        // presets.
        AndroidManager.HapticFeedback();

        Assert.Equal([HapticPreset.MediumImpact, HapticPreset.HeavyImpact], _haptics.Played);
        Assert.Null(AndroidManager.Manager);
    }

    [Fact]
    public void On_android_the_first_pulse_makes_the_one_manager_and_every_pulse_asks_the_view()
    {
        // The fake answers 1 when a test sets nothing, so 7 proves that the argument sent to the
        // view was read from this constant.
        _android.StaticInts[(HapticFeedbackManager.ConstantsClass, HapticFeedbackManager.VirtualKeyField)] = 7;
        PlatformInfo.UseAndroid(_android, _log);
        Assert.True(PlatformInfo.IsAndroid);
        // Installing the bridge makes no manager; that waits for the first pulse.
        Assert.Null(AndroidManager.Manager);

        HapticPulse.Play(_engine, HapticPreset.MediumImpact);
        var manager = AndroidManager.Manager;
        HapticPulse.Play(_engine, HapticPreset.HeavyImpact);
        AndroidManager.HapticFeedback();

        Assert.NotNull(manager);
        Assert.Same(manager, AndroidManager.Manager);
        // Three pulses cause one read of the constant and one of the view, so the manager must
        // keep both after its first use.
        Assert.Equal([("android.view.HapticFeedbackConstants", "VIRTUAL_KEY")], _android.StaticReads);
        Assert.Equal(1, _android.PlayerViewReads);
        Assert.Equal(3, _android.MethodCalls.Count);
        Assert.All(_android.MethodCalls, call =>
        {
            Assert.Same(_android.PlayerView, call.Target);
            Assert.Equal("performHapticFeedback", call.Method);
            Assert.Equal(7, call.Argument);
        });
        Assert.Empty(_haptics.Played);
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Execute_returns_what_the_view_answered(bool answer)
    {
        _android.MethodResult = answer;

        var manager = new HapticFeedbackManager(_android, _log);

        Assert.Equal(answer, manager.Execute());
        Assert.Equal(1, manager.VirtualKey);
    }

    /// <summary>
    /// Each row gives a way to break the fake and the number of view calls three pulses then make.
    /// Without a constant or a view there is nothing to call, hence 0; a view that throws is still
    /// asked each time, hence 3.
    /// </summary>
    public static TheoryData<string, Action<FakeAndroidRuntime>, int> Failures => new()
    {
        { "constant cannot be read", a => a.StaticFailure = new InvalidOperationException("no such class"), 0 },
        { "constant missing", a => a.StaticInts.Clear(), 0 },
        { "no player view", a => a.PlayerView = null, 0 },
        { "view refuses", a => a.MethodFailure = new InvalidOperationException("view detached"), 3 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_bridge_is_logged_once_and_the_game_goes_on(string name, Action<FakeAndroidRuntime> breakIt, int methodCalls)
    {
        breakIt(_android);
        PlatformInfo.UseAndroid(_android, _log);

        // Three pulses, so that a warning for each failure would show up as three entries.
        for (var i = 0; i < 3; i++)
        {
            HapticPulse.Play(_engine, HapticPreset.MediumImpact);
        }

        Assert.True(methodCalls == _android.MethodCalls.Count, name);
        Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, _log.Entries[0].Level);
        // A failure comes back as false and not as an exception. When the view refuses, this is a
        // fourth failing call, and it must not add a second warning either.
        Assert.False(AndroidManager.Manager!.Execute());

        // The manager is kept: the runtime is not asked again for what failed.
        Assert.Single(_android.StaticReads);
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void Installing_another_bridge_drops_the_old_manager()
    {
        PlatformInfo.UseAndroid(_android, _log);
        AndroidManager.HapticFeedback();
        var other = new FakeAndroidRuntime();

        PlatformInfo.UseAndroid(other, _log);
        AndroidManager.HapticFeedback();

        // One call on each fake shows that the second pulse went to the new bridge alone.
        Assert.Single(_android.MethodCalls);
        Assert.Single(other.MethodCalls);
        Assert.Same(other.PlayerView, AndroidManager.Manager!.View);
    }
}
