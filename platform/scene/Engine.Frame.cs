using Microsoft.Extensions.Logging;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Platform.Scene;

public sealed partial class Engine
{
    /// <summary>Runs one frame of <paramref name="delta"/> real seconds (exactly 1/60 in deterministic mode).</summary>
    public void RunFrame(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0)
        {
            // A broken clock must not poison game time: the frame runs as if no time passed.
            if (!_warnedBadDelta)
            {
                _warnedBadDelta = true;
                Log.LogWarning("Frame delta {Delta} is not a finite, non-negative number of seconds; running the frame with no time passing", delta);
            }

            delta = 0;
        }

        if (_stepsAheadDelta is { } ahead)
        {
            // The frame began, and ran its fixed steps, before the host's swap (see RunStepsAhead). It runs to the
            // end even if a pause came in meanwhile; the pause holds from the next frame. A delta that turned out
            // longer than the one the steps were run for adds its extra steps here, in the plain order.
            _stepsAheadDelta = null;
            if (delta != ahead)
            {
                Time.Restate(delta);
            }

            Input.Update(_options.Input.Read());
            _ui.Update(Graphics, Input, ScreenSize);
            _accumulator += Time.Delta - _stepsAheadScaled;
            RunFixedSteps(addDelta: false);
        }
        else if (Paused)
        {
            RunPausedFrame();
            return;
        }
        else
        {
            Time.BeginFrame(delta);
            Graphics.Cues.BeginFrame();
            Input.Update(_options.Input.Read());
            _ui.Update(Graphics, Input, ScreenSize);
            RunFixedSteps();
        }

        RunPendingCreation();
        _frame.ForEach(_runFrame);
        TimedCalls.RunDue();
        Routines.RunFrameStage();
        _late.ForEach(_runLate);
        Tweens.Advance(Time.Delta);
        AfterLateFrame?.Invoke();
        Render?.Invoke();
        Routines.RunEndOfFrameStage();
        RunDestroys();
        Settings.Flush();
        Time.EndFrame();

        if (_pendingScene is { } name)
        {
            _pendingScene = null;
            TryLoad(name);
        }
    }

    /// <summary>
    /// Begins the next frame early, for a host that waits at its swap while the frame before is rasterised: starts
    /// the frame's time as if <paramref name="delta"/> passes (the pacing schedule's guess) and runs its fixed
    /// steps, so that they use the wait. The next <see cref="RunFrame"/> then reads the input and runs the rest.
    /// The steps come before the interface sees the frame's input, which changes nothing as long as no physics-step
    /// or trigger handler reads input. Not while paused, and only once before each <see cref="RunFrame"/>.
    /// </summary>
    public void RunStepsAhead(float delta)
    {
        if (Paused || _stepsAheadDelta is not null || !float.IsFinite(delta) || delta < 0)
        {
            return;
        }

        Time.BeginFrame(delta);
        Graphics.Cues.BeginFrame();
        _stepsAheadDelta = delta;
        _stepsAheadScaled = Time.Delta;
        _accumulator += Time.Delta;
        RunFixedSteps(addDelta: false);
    }

    private void RunPausedFrame()
    {
        Input.Update(_options.Input.Read());
        _ui.Update(Graphics, Input, ScreenSize, PauseMenu ?? NoMenu);
        Render?.Invoke();
        if (_pendingScene is { } name)
        {
            _pendingScene = null;
            TryLoad(name);
        }
    }

    private void RunFixedSteps(bool addDelta = true)
    {
        if (addDelta)
        {
            _accumulator += Time.Delta;
        }

        var steps = 0;
        while (_accumulator >= GameTime.FixedStep - 1e-9)
        {
            if (steps == _options.MaxStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }

            _accumulator -= GameTime.FixedStep;
            steps++;
            _physicsStep.ForEach(_runPhysicsStep);
            var stepStart = StepClock?.Seconds ?? 0;
            Physics.Step(GameTime.FixedStep);
            PhysicsStepSeconds += (StepClock?.Seconds ?? 0) - stepStart;
            Physics.DispatchReports();
        }
    }

    private void RunPendingCreation()
    {
        // Creation handlers may create more components; those join this same pass.
        for (var i = 0; i < _pendingCreation.Count; i++)
        {
            var c = _pendingCreation[i];
            if (c.IsDestroyed || c.IsCreated)
            {
                continue;
            }

            c.CreationQueued = false;
            if (!c.IsEnabled || !c.Object.ActiveInHierarchy)
            {
                // Switched off again before its creation came up: it is created on its next activation.
                continue;
            }

            c.IsCreated = true;
            Guard(c, "Created", static x => x.Created());
            if (!c.IsDestroyed && c.IsEnabled && c.Object.ActiveInHierarchy && !c.IsRunning)
            {
                StartRunning(c);
            }
        }

        _pendingCreation.Clear();
    }
}
