using Microsoft.Extensions.Logging;
using Ringrise.Platform.Input;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Platform.Scene;

public sealed partial class Engine
{
    private readonly InputState _menuInput = new();

    // Whether the menu's input state has followed the pointer since the pause began.
    private bool _menuInputCurrent;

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
            // The frame began, and ran its fixed steps, before the host's swap (see BeginStepsAhead). It runs to the
            // end even if a pause came in meanwhile; the pause holds from the next frame. A delta that turned out
            // longer than the one the steps were run for adds its extra steps here, in the plain order.
            FinishStepsAhead();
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
            _stepsThisFrame = 0;
            Input.Update(_options.Input.Read());
            _ui.Update(Graphics, Input, ScreenSize);
            RunFixedSteps();
        }

        _menuInputCurrent = false;
        RunPendingCreation();
        _frame.ForEach(_runFrame);
        TimedCalls.RunDue();
        Routines.RunFrameStage();
        _late.ForEach(_runLate);
        Tweens.Advance(Time.Delta);
        AfterLateFrame?.Invoke();
        Render?.Invoke();
        var endStart = StepClock?.Seconds ?? 0;
        Routines.RunEndOfFrameStage();
        EndOfFrameSeconds = (StepClock?.Seconds ?? 0) - endStart;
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
    /// A paused frame reads the pointer into the menu's own input state: the game's keeps what it saw before the
    /// pause, so the first frame after it compares the pointer with that. A release during the pause reaches the
    /// game as a release, a press held through it as a press, and neither is used up by frames the game never ran.
    /// </summary>
    private void RunPausedFrame()
    {
        EndOfFrameSeconds = 0;
        if (!_menuInputCurrent)
        {
            _menuInput.ContinueFrom(Input);
            _menuInputCurrent = true;
        }

        _menuInput.Update(_options.Input.Read());
        _ui.Update(Graphics, _menuInput, ScreenSize, PauseMenu ?? NoMenu);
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

        while (NextStepDue())
        {
            RunStep();
        }
    }

    /// <summary>Takes the next fixed step off the accumulator if one is due and the frame may run another.</summary>
    private bool NextStepDue()
    {
        if (_accumulator < GameTime.FixedStep - 1e-9)
        {
            return false;
        }

        if (_stepsThisFrame == _options.MaxStepsPerFrame)
        {
            _accumulator = 0;
            return false;
        }

        _accumulator -= GameTime.FixedStep;
        _stepsThisFrame++;
        return true;
    }

    private void RunStep()
    {
        _physicsStep.ForEach(_runPhysicsStep);
        var stepStart = StepClock?.Seconds ?? 0;
        Physics.Step(GameTime.FixedStep);
        PhysicsStepSeconds += (StepClock?.Seconds ?? 0) - stepStart;
        Physics.DispatchReports();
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
