using System.Reflection;

namespace DrivingSchool.Engine;

/// <summary>
/// Calls of a behaviour's method by name after a delay, once or repeating, in scaled time. A call is
/// due at the earliest in the frame after it was scheduled. Calls on an object that is inactive
/// are held back (a repeating one keeps its rhythm) and resume when it is active again.
/// </summary>
internal sealed class DelayedCallRunner
{
    sealed class Call
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public MethodInfo Method = null!;
        public double DueAt;
        public long EarliestFrame;
        public float Interval;
        public bool Cancelled;
    }

    readonly GameEngine _engine;
    readonly List<Call> _calls = new();
    static readonly object?[] s_noArgs = [];

    public DelayedCallRunner(GameEngine engine) => _engine = engine;

    public int Count => _calls.Count;

    public void Schedule(Behaviour owner, string name, float delay, float interval)
    {
        var method = MethodLookup.Find(owner.GetType(), name, null);
        if (method == null)
        {
            _engine.Log.Error($"{owner.GetType().Name} on '{owner.Object.Path}' has no method named {name} to call later");
            return;
        }
        _calls.Add(new Call
        {
            Owner = owner,
            Name = name,
            Method = method,
            DueAt = _engine.Time.Time + Math.Max(0f, delay),
            EarliestFrame = _engine.Time.FrameCount + 1,
            Interval = interval,
        });
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    public bool IsPending(Behaviour owner, string name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.Name == name) return true;
        return false;
    }

    public void Step()
    {
        double now = _engine.Time.Time;
        long frame = _engine.Time.FrameCount;
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled) continue;
            if (c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            if (c.EarliestFrame > frame || c.DueAt > now + 1e-9) continue;
            if (c.Interval >= 0f)
            {
                // A repeating call fires once per frame at most and keeps its schedule.
                c.DueAt += Math.Max(c.Interval, 1e-4f);
                c.EarliestFrame = frame + 1;
            }
            else
            {
                c.Cancelled = true;
            }
            if (!c.Owner.Object.ActiveInHierarchy) continue;
            try
            {
                c.Method.Invoke(c.Owner, s_noArgs);
            }
            catch (TargetInvocationException e)
            {
                _engine.ReportException(c.Owner, c.Name, e.InnerException ?? e);
            }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }
}
