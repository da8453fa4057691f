using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// The engine's tweens: smooth moves, turns and scales of objects, numbers handed to a callback, and
/// calls made after a wait. They step once per frame after routines and delayed calls (see
/// <see cref="GameEngine"/>); the timing rules are on <see cref="Tween"/>. Tweens of an inactive object
/// keep running, so a hidden panel can slide into place; a tween whose object is destroyed is dropped
/// without its completion callback. Exceptions from callbacks are logged and never stop the runner.
/// </summary>
/// <remarks>
/// Stepping running tweens allocates nothing: the list is walked by index, in creation order (which is
/// also id order, so a lookup by id is a binary search), and ended tweens leave it by compaction after
/// the walk.
/// </remarks>
public sealed partial class TweenRunner
{
    readonly GameEngine _engine;
    readonly List<Tween> _tweens = new();
    int _nextId = 1;
    int _running;

    internal TweenRunner(GameEngine engine) => _engine = engine;

    /// <summary>Tweens that have not yet completed or been cancelled, including those still waiting out a delay.</summary>
    public int RunningCount => _running;

    /// <summary>Moves an object to a world position.</summary>
    public Tween Move(SceneObject o, Vector3 worldTarget, float seconds) =>
        AddTransform(o, TweenChannel.Position, worldTarget, seconds);

    /// <summary>Moves an object to a position relative to its parent.</summary>
    public Tween MoveLocal(SceneObject o, Vector3 localTarget, float seconds) =>
        AddTransform(o, TweenChannel.LocalPosition, localTarget, seconds);

    /// <summary>Moves a user-interface object's anchored position.</summary>
    /// <exception cref="ArgumentException">The object has no <see cref="RectTransform"/>.</exception>
    public Tween MoveAnchored(SceneObject o, Vector2 target, float seconds)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.Rect == null) throw new ArgumentException($"'{o.Path}' is not a user-interface object.", nameof(o));
        return AddTransform(o, TweenChannel.AnchoredPosition, new Vector3(target, 0f), seconds);
    }

    /// <summary>Moves a user-interface object's anchored position; z is ignored.</summary>
    public Tween MoveAnchored(SceneObject o, Vector3 target, float seconds) =>
        MoveAnchored(o, new Vector2(target.X, target.Y), seconds);

    /// <summary>Turns an object to local Euler angles in degrees, each angle the shortest way round.</summary>
    public Tween Rotate(SceneObject o, Vector3 localEulerTarget, float seconds) =>
        AddTransform(o, TweenChannel.LocalEulerAngles, localEulerTarget, seconds);

    /// <summary>Scales an object to a local scale.</summary>
    public Tween Scale(SceneObject o, Vector3 target, float seconds) =>
        AddTransform(o, TweenChannel.LocalScale, target, seconds);

    /// <summary>
    /// Shakes an object's local scale around its start value: it swings <paramref name="vibrato"/>
    /// times, first out by <paramref name="amount"/>, ever less far, and ends exactly on the start scale.
    /// <paramref name="elasticity"/> (0..1) is how far the swings to the other side go compared with the
    /// swings outwards: 0 never shrinks below the start scale.
    /// </summary>
    public Tween PunchScale(SceneObject o, Vector3 amount, float seconds, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(o);
        CheckSeconds(seconds, nameof(seconds));
        ArgumentOutOfRangeException.ThrowIfLessThan(vibrato, 1);
        if (float.IsNaN(elasticity)) throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "Elasticity must be a number.");
        return Add(new PunchScaleTween(this, _nextId++, o, amount, seconds, vibrato, Math.Clamp(elasticity, 0f, 1f)));
    }

    /// <summary>Hands a number going from <paramref name="from"/> to <paramref name="to"/> to <paramref name="onUpdate"/> every step.</summary>
    public Tween Value(float from, float to, float seconds, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        CheckSeconds(seconds, nameof(seconds));
        return Add(new FloatTween(this, _nextId++, from, to, seconds, onUpdate));
    }

    /// <summary>Hands a vector going from <paramref name="from"/> to <paramref name="to"/> to <paramref name="onUpdate"/> every step.</summary>
    public Tween Value(Vector3 from, Vector3 to, float seconds, Action<Vector3> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        CheckSeconds(seconds, nameof(seconds));
        return Add(new VectorTween(this, _nextId++, from, to, seconds, onUpdate));
    }

    /// <summary>A tween that only waits <paramref name="seconds"/>, then makes <paramref name="call"/> (before its completion callback).</summary>
    public Tween DelayedCall(float seconds, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        CheckSeconds(seconds, nameof(seconds));
        return Add(new DelayedCallTween(this, _nextId++, seconds, call));
    }

    /// <summary>Stops a tween where it is, without its completion callback. False (and nothing done) for an unknown or ended id.</summary>
    public bool Cancel(int id) => Find(id)?.Kill() ?? false;

    /// <summary>Cancels every tween belonging to <paramref name="o"/> (not to its children); returns how many.</summary>
    public int CancelAll(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        int cancelled = 0;
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Target == o && _tweens[i].Kill()) cancelled++;
        return cancelled;
    }

    /// <summary>True while the tween with this id has neither completed nor been cancelled.</summary>
    public bool IsRunning(int id) => Find(id)?.IsRunning ?? false;

    internal void Step()
    {
        var clock = _engine.Time;
        long frame = clock.FrameCount;
        float scaled = clock.DeltaTime;
        float unscaled = clock.UnscaledDeltaTime;
        // Tweens made by callbacks during this walk are appended behind it and wait for the next frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsRunning && t.FirstFrame <= frame) t.Advance(t.Unscaled ? unscaled : scaled);
        }
        Compact();
    }

    internal void KillTargetsOf(SceneObject root)
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].BelongsUnder(root)) _tweens[i].Kill();
    }

    internal void KillDestroyedTargets()
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].TargetDestroyed) _tweens[i].Kill();
    }

    internal void Ended() => _running--;

    internal void Report(Tween t, string what, Exception e) => _engine.ReportException(null, $"tween {t.Id} {what}", e);

    internal static void CheckSeconds(float seconds, string name)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(name, seconds, "Seconds must be a finite number, 0 or more.");
    }

    Tween AddTransform(SceneObject o, TweenChannel channel, Vector3 target, float seconds)
    {
        ArgumentNullException.ThrowIfNull(o);
        CheckSeconds(seconds, nameof(seconds));
        return Add(new TransformTween(this, _nextId++, o, channel, target, seconds));
    }

    Tween Add(Tween t)
    {
        t.FirstFrame = _engine.Time.FrameCount + 1;
        _tweens.Add(t);
        _running++;
        return t;
    }

    Tween? Find(int id)
    {
        int lo = 0, hi = _tweens.Count - 1;
        while (lo <= hi)
        {
            int mid = lo + (hi - lo) / 2;
            int at = _tweens[mid].Id;
            if (at == id) return _tweens[mid];
            if (at < id) lo = mid + 1;
            else hi = mid - 1;
        }
        return null;
    }

    void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsRunning) _tweens[kept++] = t;
        }
        if (kept < _tweens.Count) _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
