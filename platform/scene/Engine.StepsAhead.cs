using Ringrise.Platform.Time;

namespace Ringrise.Platform.Scene;

// A host that waits while the frame before is drawn and rasterised can begin the next frame's fixed steps first.
public sealed partial class Engine
{
    // Between BeginStepsAhead and FinishStepsAhead: whether the first step's handlers ran and its physics step
    // was started, and what starting it cost on this thread.
    private bool _aheadStepStarted;
    private bool _inBackground;
    private double _aheadStartSeconds;

    /// <summary>
    /// Of <see cref="PhysicsStepSeconds"/>, the seconds the library's step ran on its own thread beside the host's
    /// work between <see cref="BeginStepsAhead"/> and <see cref="FinishStepsAhead"/>: what the overlap hid.
    /// </summary>
    public double PhysicsHiddenSeconds { get; private set; }

    /// <summary>Whether <see cref="BeginStepsAhead"/> began a frame that no <see cref="RunFrame"/> has run yet.</summary>
    public bool SteppingAhead => _stepsAheadDelta is not null;

    /// <summary>
    /// Begins the next frame early, for a host that waits while the frame before is drawn and rasterised: starts
    /// the frame's time as if <paramref name="delta"/> passes (the pacing schedule's guess), runs the first due
    /// fixed step's physics-step handlers, and starts its physics step on a thread of its own. The host may then
    /// draw what it gathered in the render stage, but must not touch the scene or the physics world (the world
    /// throws) until <see cref="FinishStepsAhead"/>, which joins the step, reports its triggers and runs any
    /// further due steps. The next <see cref="RunFrame"/> then reads the input and runs the rest of the frame.
    /// The steps come before the interface sees the frame's input, which changes nothing as long as no
    /// physics-step or trigger handler reads input. Not while paused, and only once before each RunFrame;
    /// returns whether the frame began.
    /// </summary>
    public bool BeginStepsAhead(float delta)
    {
        if (Paused || _stepsAheadDelta is not null || !float.IsFinite(delta) || delta < 0)
        {
            return false;
        }

        Time.BeginFrame(delta);
        Graphics.Cues.BeginFrame();
        _stepsThisFrame = 0;
        _stepsAheadDelta = delta;
        _stepsAheadScaled = Time.Delta;
        _accumulator += Time.Delta;
        if (NextStepDue())
        {
            _physicsStep.ForEach(_runPhysicsStep);
            var start = StepClock?.Seconds ?? 0;
            _aheadStepStarted = true;
            _inBackground = Physics.StartStep(GameTime.FixedStep, inBackground: true);
            _aheadStartSeconds = (StepClock?.Seconds ?? 0) - start;
        }

        return true;
    }

    /// <summary>Joins the step <see cref="BeginStepsAhead"/> started, reports its triggers, and runs the other steps due.</summary>
    public void FinishStepsAhead()
    {
        if (_aheadStepStarted)
        {
            _aheadStepStarted = false;
            if (_inBackground)
            {
                _inBackground = false;
                var start = StepClock?.Seconds ?? 0;
                Physics.FinishStep();
                if (StepClock is not null)
                {
                    // The step's cost: this thread's two halves without the wait at the join, and the step itself.
                    var hidden = (Physics.LastSolveMs - Physics.LastJoinWaitMs) / 1000.0;
                    PhysicsStepSeconds += _aheadStartSeconds + (StepClock.Seconds - start) + hidden;
                    PhysicsHiddenSeconds += hidden;
                }
            }

            Physics.DispatchReports();
        }

        while (NextStepDue())
        {
            RunStep();
        }
    }

    /// <summary><see cref="BeginStepsAhead"/> and <see cref="FinishStepsAhead"/> with nothing between.</summary>
    public void RunStepsAhead(float delta)
    {
        if (BeginStepsAhead(delta))
        {
            FinishStepsAhead();
        }
    }
}
