using System.Collections;
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Ringrise.Platform.Scene;

/// <summary>What a routine may yield: <c>null</c> waits one frame; these wait longer.</summary>
public abstract class Wait
{
    /// <summary>Resume after the frame has been rendered (end-of-frame stage).</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }
}

/// <summary>A started routine; <see cref="IsRunning"/> turns false when it finishes or is stopped.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        Deactivations = owner.Object.Deactivations;
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator Body { get; }

    internal double ResumeAt { get; set; }

    internal bool AtEndOfFrame { get; set; }

    internal long SteppedFrame { get; set; } = -1;

    /// <summary>The owner's deactivation count at the start: any later deactivation ends the routine, even if undone at once.</summary>
    internal int Deactivations { get; }

    public void Stop() => IsRunning = false;
}

/// <summary>Runs routines: resumable methods that wait a frame, some seconds, or for the end of the frame.</summary>
public sealed class Routines
{
    private readonly Engine _engine;
    private readonly List<Routine> _active = [];
    private readonly List<Routine> _started = [];

    internal Routines(Engine engine) => _engine = engine;

    public int Count => _active.Count + _started.Count;

    /// <summary>Starts <paramref name="body"/> on <paramref name="owner"/>; on a hidden or destroyed owner it does not run at all.</summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (!Alive(routine))
        {
            routine.IsRunning = false;
            _engine.Log.LogWarning("Routine on '{Path}' not started: its object is inactive", owner.Object.Path);
            return routine;
        }

        _started.Add(routine);

        // A routine runs to its first yield at once, as a method call would.
        Step(routine);
        return routine;
    }

    public Routine? Start(Component owner, string methodName)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var method = FindRoutineMethod(owner.GetType(), methodName);
        if (method is null)
        {
            _engine.Log.LogError("Routine '{Method}' on '{Path}': {Type} has no parameterless method of that name returning IEnumerator", methodName, owner.Object.Path, owner.GetType().Name);
            _engine.CountError();
            return null;
        }

        IEnumerator? body;
        try
        {
            body = (IEnumerator?)method.Invoke(owner, null);
        }
        catch (TargetInvocationException e)
        {
            _engine.ReportHandlerError(owner, methodName, e.InnerException ?? e);
            return null;
        }

        return body is null ? null : Start(owner, body);
    }

    /// <summary>Resumes routines waiting for the next frame or for time, after the frame handlers.</summary>
    internal void RunFrameStage() => Run(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrameStage() => Run(endOfFrame: true);

    internal void Clear()
    {
        foreach (var r in _active)
        {
            r.IsRunning = false;
        }

        foreach (var r in _started)
        {
            r.IsRunning = false;
        }

        _active.Clear();
        _started.Clear();
    }

    private void Run(bool endOfFrame)
    {
        if (_started.Count > 0)
        {
            _active.AddRange(_started);
            _started.Clear();
        }

        var now = _engine.Time.ScaledTime;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _active[i];
            // A routine that already ran this frame (started in it) waits for the next one, unless it waits for the frame's end.
            if (!Alive(r) || r.AtEndOfFrame != endOfFrame || r.ResumeAt > now || (!endOfFrame && r.SteppedFrame == _engine.Time.CurrentFrame))
            {
                continue;
            }

            Step(r);
        }

        _active.RemoveAll(Ended);
    }

    private static bool Alive(Routine r) =>
        r.IsRunning && !r.Owner.IsDestroyed && r.Owner.Object.ActiveInHierarchy && r.Owner.Object.Deactivations == r.Deactivations;

    private static bool Ended(Routine r)
    {
        if (Alive(r))
        {
            return false;
        }

        r.IsRunning = false;
        return true;
    }

    private static MethodInfo? FindRoutineMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.GetMethod(name, flags, Type.EmptyTypes) is { } m)
            {
                return typeof(IEnumerator).IsAssignableFrom(m.ReturnType) ? m : null;
            }
        }

        return null;
    }

    private void Step(Routine r)
    {
        // The frame in progress (or the last one, between frames): a yield of null resumes in a later frame.
        r.SteppedFrame = _engine.Time.CurrentFrame;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            _engine.ReportHandlerError(r.Owner, "routine", e);
            more = false;
        }

        if (!more)
        {
            r.IsRunning = false;
            return;
        }

        switch (r.Body.Current)
        {
            case Wait.EndOfFrameWait:
                r.AtEndOfFrame = true;
                r.ResumeAt = 0;
                break;
            case Wait.SecondsWait s:
                r.AtEndOfFrame = false;
                r.ResumeAt = _engine.Time.ScaledTime + s.Duration;
                break;
            default:
                r.AtEndOfFrame = false;
                r.ResumeAt = 0;
                break;
        }
    }
}
