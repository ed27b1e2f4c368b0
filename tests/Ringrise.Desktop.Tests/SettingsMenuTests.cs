/*
 * Drives the settings panel and the menus around it on a real engine, with options stored in a
 * temporary folder. The constructor wires SettingsMenu, HostMenus and RememberedWindow together,
 * and xUnit builds a new instance for each test case, so no state carries over. Step and Enter
 * only queue input; nothing happens until Run plays the queue through the engine. Other tests
 * click buttons or call Escape directly. Results are read from memory through _remembered and from
 * disk through Stored.
 */
using Ringrise.Desktop.Hosting;
using Ringrise.Desktop.Tests.Support;
using Ringrise.Platform.Input;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Tests;

/// <summary>The settings panel driven as a player drives it, through the engine's menu input, kept in options.json.</summary>
public sealed class SettingsMenuTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Shared with the engine's input source: the tests add at one end while Keys takes from the
    /// other.
    /// </summary>
    private readonly Queue<InputFrame> _keys = new();
    private readonly Engine _engine;
    private readonly RememberedWindow _remembered;
    private readonly HostMenus _menus;
    /// <summary>
    /// Set by the quit callback given to HostMenus, so a test can show that closing a panel did not
    /// quit the game.
    /// </summary>
    private bool _quit;

    public SettingsMenuTests()
    {
        // Claims the folder before options are loaded from it; any outcome but Taken fails the
        // test here.
        Assert.Equal(DataDirectoryLock.Outcome.Taken, DataDirectoryLock.TryTake(_dir.Path, out _));
        _engine = new Engine(new EngineOptions { Input = new Keys(_keys) });
        _remembered = new RememberedWindow(_dir.Path, PlayerOptions.Load(_dir.Path, new RecordingLogger()), active: true, new RecordingLogger());
        // The menu and its host need each other, so the callbacks read the _menus field when they
        // are called. It is still null on this line, and calling one before the next assignment
        // would throw.
        var settings = new SettingsMenu(() => _remembered.Current, _remembered.Set, () => _menus!.Close(), () => _menus!.Open(HostScreen.Controls));
        _menus = new HostMenus(_engine, settings, () => _quit = true);
    }

    public void Dispose() => _dir.Dispose();

    private sealed class Keys(Queue<InputFrame> frames) : IInputSource
    {
        /// <summary>
        /// An empty queue reads as a frame with nothing held, so the engine can run on without
        /// input.
        /// </summary>
        public InputFrame Read() => frames.TryDequeue(out var f) ? f : default;
    }

    /// <summary>Tab (+1) or Shift+Tab (−1) presses, each followed by a frame with nothing held.</summary>
    private void Step(int times)
    {
        for (var i = 0; i < Math.Abs(times); i++)
        {
            _keys.Enqueue(new InputFrame { Navigate = Math.Sign(times) });
            // The empty frame is the key's release; without it two equal presses in a row would
            // look like one key held down.
            _keys.Enqueue(default);
        }
    }

    private void Enter()
    {
        _keys.Enqueue(new InputFrame { Submit = true });
        _keys.Enqueue(default);
    }

    private void Run()
    {
        // Ends because each engine frame takes input from the queue through Keys. The last queued
        // frame is a release, so no key stays held for the next batch.
        while (_keys.Count > 0)
        {
            _engine.RunFrame(1 / 60f);
        }
    }

    /// <summary>
    /// Loads afresh from the folder, so a change that stayed in memory would be noticed.
    /// </summary>
    private PlayerOptions Stored() => PlayerOptions.Load(_dir.Path, new RecordingLogger());

    [Fact]
    public void Keys_alone_change_every_setting_and_each_change_is_in_options_json_at_once()
    {
        _menus.Open(HostScreen.Settings);

        // The buttons in reading order: volume − and +, sound, anti-aliasing, fullscreen, reduced motion, controls, back.
        Step(1);
        Enter();
        Enter();
        Run();
        // Two presses of − at 10 each take the volume from 100 to 80.
        Assert.Equal(80, Stored().Volume);

        // From here + brings 80 back to 90, sound is muted, two presses take anti-aliasing from
        // ADAPTIVE over OFF to 2×, and fullscreen and reduced motion are switched on.
        Step(1);
        Enter();
        Step(1);
        Enter();
        Step(1);
        Enter();
        Enter();
        Step(1);
        Enter();
        Step(1);
        Enter();
        Run();
        var stored = Stored();
        Assert.Equal(new PlayerOptions { Volume = 90, Muted = true, Msaa = 2, Adaptive = false, Fullscreen = true, ReducedMotion = true }, stored);
        Assert.Equal(stored, _remembered.Current);

        // Shift+Tab back past the start wraps round to BACK, which closes the panel and lets the game run.
        Step(-6);
        // Focus was on reduced motion, sixth of eight buttons: five steps back reach volume −, and
        // the sixth wraps to BACK.
        Enter();
        Run();
        Assert.Equal(HostScreen.None, _menus.Showing);
        Assert.False(_engine.Paused);
        Assert.False(_quit);
    }

    /// <summary>
    /// An explicit Msaa of 0 shows as OFF even with Adaptive set; ADAPTIVE is shown when Msaa is
    /// null.
    /// </summary>
    [Theory]
    [InlineData(null, true, "ADAPTIVE")] // the defaults
    [InlineData(0, true, "OFF")]
    [InlineData(2, false, "2\u00d7")]
    [InlineData(4, false, "4\u00d7")]
    public void Anti_aliasing_cycles_through_off_2x_4x_and_adaptive(int? msaa, bool adaptive, string shown)
    {
        var from = new PlayerOptions { Msaa = msaa, Adaptive = adaptive };
        Assert.Equal(shown, SettingsMenu.Describe(from));
        var seen = new List<string>();
        var o = from;
        // Four steps go once round: from 2× they give 4×, ADAPTIVE, OFF and 2×. Four distinct
        // names ending at the start show that no choice is skipped.
        for (var i = 0; i < 4; i++)
        {
            o = SettingsMenu.NextAntiAliasing(o);
            seen.Add(SettingsMenu.Describe(o));
        }

        Assert.Equal(shown, seen[^1]);
        Assert.Equal(4, seen.Distinct().Count());
    }

    [Fact]
    public void Volume_stops_at_0_and_100()
    {
        _menus.Open(HostScreen.Settings);
        var less = _menus.Settings.Rows[0].Main;
        var more = _menus.Settings.Rows[0].More!;
        more.Click();
        Assert.Equal(100, _remembered.Current.Volume);
        // Ten clicks take 100 down to 0; the other two would give −20 without the lower limit.
        for (var i = 0; i < 12; i++)
        {
            less.Click();
        }

        Assert.Equal(0, Stored().Volume);
    }

    [Fact]
    public void Screens_opened_from_others_go_back_to_them_and_esc_never_pauses_the_title()
    {
        // No scene: as on the title, Esc opens nothing.
        _menus.Escape();
        Assert.Equal(HostScreen.None, _menus.Showing);
        Assert.False(_engine.Paused);

        // Opened on top of one another, these three are left in reverse order, one per Escape, and
        // the engine stays paused until the last is closed.
        _menus.Open(HostScreen.Pause);
        _menus.Open(HostScreen.Settings);
        _menus.Open(HostScreen.Controls);
        Assert.Same(_menus.Controls, _engine.PauseMenu);
        _menus.Escape();
        Assert.Equal(HostScreen.Settings, _menus.Showing);
        Assert.Same(_menus.Settings.Panel, _engine.PauseMenu);
        _menus.Escape();
        Assert.Equal(HostScreen.Pause, _menus.Showing);
        Assert.True(_engine.Paused);
        _menus.Escape();
        Assert.Equal(HostScreen.None, _menus.Showing);
        Assert.False(_engine.Paused);
    }
}
