/*
 * Keeps iterator-based routines going across frames. RoutineRunner.Start runs a routine to its
 * first yield at once, and Advance turns the yielded value into wait fields on the Routine. Step
 * tests those fields on later passes and advances the routine again once its wait is over.
 * Stopping only clears IsRunning; the entry leaves the list at the end of a Step pass.
 */
using System.Collections;

namespace DrivingSchool.Engine;

/// <summary>A running stepped routine. Yield another routine from a routine to wait for it to end.</summary>
public sealed class Routine
{
    internal IEnumerator Steps = null!;
    internal Behaviour Owner = null!;
    internal string? StartName;
    /// <summary>
    /// First frame in which Step may look at the routine again; Advance sets it one past the
    /// current frame, so even a zero-second wait costs a frame.
    /// </summary>
    internal long ResumeFrame;
    internal double ResumeAt;
    internal bool ResumeScaled;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    /// <summary>The method name it was started by, when started by name.</summary>
    public string? Name => StartName;

    public bool IsRunning { get; internal set; }

    /// <summary>Ends the routine where it stands; it does not resume.</summary>
    public void Stop() => IsRunning = false;
}

/// <summary>Runs every stepped routine of one engine, once per frame after the per-frame step.</summary>
internal sealed class RoutineRunner
{
    readonly GameEngine _engine;
    readonly List<Routine> _running = new();

    public RoutineRunner(GameEngine engine) => _engine = engine;

    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator steps, string? name)
    {
        var r = new Routine { Steps = steps, Owner = owner, StartName = name, IsRunning = true };
        // The caller still gets a Routine, already stopped, and none of its steps run.
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            _engine.Log.Warn($"routine {name ?? "(unnamed)"} not started: '{owner.Object.Path}' is inactive");
            r.IsRunning = false;
            return r;
        }
        // Listed before the first step runs, so that StopAll or StopByName called from inside that
        // step finds it.
        _running.Add(r);
        Advance(r);
        return r;
    }

    public void StopByName(Behaviour owner, string name)
    {
        foreach (var r in _running)
            if (r.Owner == owner && r.StartName == name) r.IsRunning = false;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    public void Step()
    {
        var clock = _engine.Time;
        // Routines started during the pass are appended past this count, and removal waits until
        // after the loop, so the indices hold.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.ResumeFrame > clock.FrameCount) continue;
            if (r.Awaited != null)
            {
                // Finishing and being stopped both end the wait. A routine listed before the one
                // it awaits sees the end only in the next pass.
                if (r.Awaited.IsRunning) continue;
                r.Awaited = null;
            }
            else if (r.Condition != null)
            {
                bool done;
                try { done = r.Condition(); }
                catch (Exception e) { _engine.ReportException(r.Owner, "a routine's wait condition", e); r.IsRunning = false; continue; }
                if (!done) continue;
                r.Condition = null;
            }
            else if (r.ResumeAt > (r.ResumeScaled ? clock.Time : clock.UnscaledTime) + 1e-9)
            {
                continue;
            }
            Advance(r);
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            _engine.ReportException(r.Owner, "routine " + (r.StartName ?? r.Steps.GetType().Name), e);
            more = false;
        }
        // A step may stop its own routine and still yield; that yielded value is then ignored.
        if (!more || !r.IsRunning)
        {
            r.IsRunning = false;
            return;
        }
        var clock = _engine.Time;
        r.ResumeFrame = clock.FrameCount + 1;
        // Clears the last timed wait; zero lets a plain frame wait pass the time test in Step.
        r.ResumeAt = 0;
        switch (r.Steps.Current)
        {
            case null:
            case FrameWait:
                break;
            case SecondsWait w:
                r.ResumeScaled = w.Scaled;
                r.ResumeAt = (w.Scaled ? clock.Time : clock.UnscaledTime) + w.Length;
                break;
            case ConditionWait c:
                r.Condition = c.Condition;
                break;
            case Routine other:
                r.Awaited = other;
                break;
            default:
                _engine.Log.Warn($"routine {r.StartName ?? "(unnamed)"} yielded {r.Steps.Current.GetType().Name}; waiting one frame");
                break;
        }
    }
}
