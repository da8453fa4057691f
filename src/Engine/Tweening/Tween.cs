using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>How a tween repeats once it has reached its target.</summary>
public enum LoopMode
{
    /// <summary>Plays once; a loop count is ignored.</summary>
    None,

    /// <summary>Each cycle jumps back to the start value and plays to the target again.</summary>
    Restart,

    /// <summary>Each cycle plays to the target and back to the start (twice the tween's seconds).</summary>
    PingPong,
}

/// <summary>
/// A handle to one tween made by the <see cref="TweenRunner"/>. The settings return the tween so they
/// chain: <c>engine.Tweens.Move(panel, to, 0.3f).SetEase(Ease.OutBack).OnComplete(Shown)</c>. Settings are
/// meant to be made in the frame the tween is created, before its first step.
/// </summary>
/// <remarks>
/// The timing rules, relied on by game code:
/// <list type="bullet">
/// <item>a tween created in frame N (or between frames, after frame N) takes its first step in frame
/// N + 1 and from then on advances by each frame's delta, scaled or unscaled;</item>
/// <item>its delay counts first, in that same time; the time left over in the frame the delay runs out
/// already moves the tween;</item>
/// <item>it reads its start value when it takes its first step after the delay, not when it is made;</item>
/// <item>it ends in the frame in which its elapsed time reaches its full length (within 10 µs, so that
/// rounded frame times never cost an extra frame): the final value is applied exactly, then the
/// update callback, then the completion callback. A 1 s tween stepped at 60 frames a second ends in
/// its 60th frame; a tween of 0 s (whatever its loop) ends in its first step;</item>
/// <item>an endless loop never ends by itself and never calls its completion callback.</item>
/// </list>
/// </remarks>
public abstract class Tween
{
    // Frame times are floats; this keeps their rounding from costing an extra frame at the end.
    const double Slack = 1e-5;

    readonly TweenRunner _runner;
    Ease _ease = Ease.Linear;
    LoopMode _loop;
    int _loopCount;
    double _delayLeft;
    double _elapsed;
    bool _started;
    bool _unscaled;
    Action? _onComplete;
    Action<float>? _onUpdate;
    State _state;

    enum State : byte
    {
        Running,
        Completed,
        Cancelled,
    }

    private protected Tween(TweenRunner runner, int id, SceneObject? target, float seconds)
    {
        _runner = runner;
        Id = id;
        Target = target;
        Duration = seconds;
    }

    /// <summary>Unique within the engine, increasing, never 0.</summary>
    public int Id { get; }

    /// <summary>The object the tween belongs to: the one it moves, or the one it was tied to; null for a free one.</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>Seconds of one play from start to target, without the delay.</summary>
    public float Duration { get; }

    /// <summary>True until the tween has completed or was cancelled (a tween still waiting out its delay is running).</summary>
    public bool IsRunning => _state == State.Running;

    /// <summary>The ease curve of the motion; linear unless set.</summary>
    public Tween SetEase(Ease ease)
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        _ease = ease;
        return this;
    }

    /// <summary>
    /// Repeats the tween. <paramref name="count"/> is the number of extra cycles after the first, -1 for
    /// ever. A restart cycle is start→target and ends on the target; a ping-pong cycle is
    /// start→target→start and ends on the start value, so <c>SetLoop(LoopMode.PingPong, 0)</c> plays there
    /// and back once.
    /// </summary>
    public Tween SetLoop(LoopMode mode, int count = -1)
    {
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown loop mode.");
        if (count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Use -1 to loop for ever.");
        _loop = mode;
        _loopCount = count;
        return this;
    }

    /// <summary>Waits this many seconds (in the tween's own time, scaled or unscaled) before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        TweenRunner.CheckSeconds(seconds, nameof(seconds));
        if (_started) throw new InvalidOperationException($"Tween {Id} has already started; its delay can no longer change.");
        _delayLeft = seconds;
        return this;
    }

    /// <summary>Runs in real time, unaffected by the time scale (menus that move while the game is paused).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        _unscaled = unscaled;
        return this;
    }

    /// <summary>Runs once when the tween ends by itself, after its final value; never on cancel. Replaces an earlier one.</summary>
    public Tween OnComplete(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _onComplete = action;
        return this;
    }

    /// <summary>
    /// Runs after every step with the tween's position before easing: 0 at the start value, 1 at the
    /// target (falling back towards 0 on the way back of a ping-pong). Replaces an earlier one.
    /// </summary>
    public Tween OnUpdate(Action<float> progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        _onUpdate = progress;
        return this;
    }

    /// <summary>
    /// Ties a value tween or delayed call to an object: it is dropped when the object is destroyed and
    /// <see cref="TweenRunner.CancelAll(SceneObject)"/> reaches it. Transform tweens are tied to their object already.
    /// </summary>
    public Tween TieTo(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (Target != null && Target != owner)
            throw new InvalidOperationException($"Tween {Id} already belongs to '{Target.Path}'.");
        Target = owner;
        return this;
    }

    /// <summary>Stops the tween where it is, without its completion callback; nothing happens if it has ended.</summary>
    public void Cancel() => End(State.Cancelled);

    /// <summary>The frame of the tween's first step.</summary>
    internal long FirstFrame { get; set; }

    internal bool Unscaled => _unscaled;

    /// <summary>True when the tween belongs to <paramref name="root"/> or one of its descendants.</summary>
    internal bool BelongsUnder(SceneObject root)
    {
        for (var o = Target; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    internal bool TargetDestroyed => Target is { IsDestroyed: true };

    /// <summary>Cancels without callbacks; true when the tween was running.</summary>
    internal bool Kill() => End(State.Cancelled);

    /// <summary>One frame of the tween; <paramref name="delta"/> is the frame's seconds in the tween's own time.</summary>
    internal void Advance(float delta)
    {
        if (TargetDestroyed)
        {
            End(State.Cancelled);
            return;
        }
        double dt = delta;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > Slack) return;
            dt = Math.Max(0, -_delayLeft);
            _delayLeft = 0;
        }
        if (!_started)
        {
            _started = true;
            Capture();
        }
        _elapsed += dt;
        bool ended = Locate(out float position);
        Apply(Easing.Evaluate(_ease, position));
        if (_onUpdate != null && IsRunning)
        {
            try { _onUpdate(position); }
            catch (Exception e) { Report("OnUpdate", e); }
        }
        if (!ended || !End(State.Completed)) return;
        Finished();
        if (_onComplete != null)
        {
            try { _onComplete(); }
            catch (Exception e) { Report("OnComplete", e); }
        }
    }

    /// <summary>Reads the start value from the target, once, when the tween starts.</summary>
    private protected abstract void Capture();

    /// <summary>Applies the eased position: exactly 0 is the start value, exactly 1 the target.</summary>
    private protected abstract void Apply(float eased);

    /// <summary>Runs when the tween has ended by itself, before the completion callback.</summary>
    private protected virtual void Finished()
    {
    }

    private protected void Report(string what, Exception e) => _runner.Report(this, what, e);

    // Where the tween stands after _elapsed seconds of play; true when it has reached its end.
    bool Locate(out float position)
    {
        bool pingPong = _loop == LoopMode.PingPong;
        double d = Duration;
        if (d <= 0)
        {
            position = pingPong ? 0f : 1f;
            return true;
        }
        double cycle = pingPong ? 2 * d : d;
        if (_loop == LoopMode.None || _loopCount >= 0)
        {
            double cycles = _loop == LoopMode.None ? 1 : _loopCount + 1.0;
            if (_elapsed >= cycle * cycles - Slack)
            {
                position = pingPong ? 0f : 1f;
                return true;
            }
        }
        else if (_elapsed >= cycle)
        {
            // An endless loop keeps its clock within one cycle so it stays precise for hours.
            _elapsed %= cycle;
        }
        double f = _elapsed % cycle / d;
        position = (float)(pingPong && f > 1 ? 2 - f : f);
        return false;
    }

    bool End(State how)
    {
        if (_state != State.Running) return false;
        _state = how;
        _runner.Ended();
        return true;
    }
}

/// <summary>Which value of an object a transform tween drives.</summary>
internal enum TweenChannel
{
    Position,
    LocalPosition,
    AnchoredPosition,
    LocalEulerAngles,
    LocalScale,
}

/// <summary>Moves, turns or scales an object from its value at the start to a target.</summary>
internal sealed class TransformTween : Tween
{
    readonly TweenChannel _channel;
    readonly Transform _transform;
    readonly Vector3 _target;
    Vector3 _from;
    Vector3 _to;

    public TransformTween(TweenRunner runner, int id, SceneObject o, TweenChannel channel, Vector3 target, float seconds)
        : base(runner, id, o, seconds)
    {
        _channel = channel;
        _transform = o.Transform;
        _target = target;
    }

    private protected override void Capture()
    {
        _from = Read();
        _to = _target;
        if (_channel == TweenChannel.LocalEulerAngles)
            _to = _from + new Vector3(ShortestTurn(_from.X, _target.X), ShortestTurn(_from.Y, _target.Y), ShortestTurn(_from.Z, _target.Z));
    }

    private protected override void Apply(float eased)
    {
        if (eased == 1f) Write(_target);
        else if (eased == 0f) Write(_from);
        else Write(Vector3.Lerp(_from, _to, eased));
    }

    // The signed turn in degrees, -180..180, that takes one angle to another.
    static float ShortestTurn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    Vector3 Read()
    {
        switch (_channel)
        {
            case TweenChannel.Position: return _transform.Position;
            case TweenChannel.LocalPosition: return _transform.LocalPosition;
            case TweenChannel.LocalEulerAngles: return _transform.LocalEulerAngles;
            case TweenChannel.LocalScale: return _transform.LocalScale;
            default:
                var a = ((RectTransform)_transform).AnchoredPosition;
                return new Vector3(a.X, a.Y, 0f);
        }
    }

    void Write(Vector3 v)
    {
        switch (_channel)
        {
            case TweenChannel.Position: _transform.Position = v; break;
            case TweenChannel.LocalPosition: _transform.LocalPosition = v; break;
            case TweenChannel.LocalEulerAngles: _transform.LocalEulerAngles = v; break;
            case TweenChannel.LocalScale: _transform.LocalScale = v; break;
            default: ((RectTransform)_transform).AnchoredPosition = new Vector2(v.X, v.Y); break;
        }
    }
}

/// <summary>Shakes an object's local scale around its start value and settles back on it exactly.</summary>
internal sealed class PunchScaleTween : Tween
{
    readonly Transform _transform;
    readonly Vector3 _amount;
    readonly int _swings;
    readonly float _elasticity;
    Vector3 _from;

    public PunchScaleTween(TweenRunner runner, int id, SceneObject o, Vector3 amount, float seconds, int swings, float elasticity)
        : base(runner, id, o, seconds)
    {
        _transform = o.Transform;
        _amount = amount;
        _swings = swings;
        _elasticity = elasticity;
    }

    private protected override void Capture() => _from = _transform.LocalScale;

    private protected override void Apply(float eased)
    {
        if (eased == 0f || eased == 1f)
        {
            _transform.LocalScale = _from;
            return;
        }
        // Half-waves of a sine, the first towards the amount, fading linearly to nothing; swings to the
        // other side are shortened by the elasticity.
        float s = MathF.Sin(MathF.PI * _swings * eased) * (1f - eased);
        if (s < 0f) s *= _elasticity;
        _transform.LocalScale = _from + _amount * s;
    }
}

/// <summary>Hands a number moving between two values to a callback.</summary>
internal sealed class FloatTween : Tween
{
    readonly float _from;
    readonly float _to;
    readonly Action<float> _set;

    public FloatTween(TweenRunner runner, int id, float from, float to, float seconds, Action<float> set)
        : base(runner, id, null, seconds)
    {
        _from = from;
        _to = to;
        _set = set;
    }

    private protected override void Capture()
    {
    }

    private protected override void Apply(float eased)
    {
        float v = eased == 1f ? _to : eased == 0f ? _from : _from + (_to - _from) * eased;
        try { _set(v); }
        catch (Exception e) { Report("value callback", e); }
    }
}

/// <summary>Hands a vector moving between two values to a callback.</summary>
internal sealed class VectorTween : Tween
{
    readonly Vector3 _from;
    readonly Vector3 _to;
    readonly Action<Vector3> _set;

    public VectorTween(TweenRunner runner, int id, Vector3 from, Vector3 to, float seconds, Action<Vector3> set)
        : base(runner, id, null, seconds)
    {
        _from = from;
        _to = to;
        _set = set;
    }

    private protected override void Capture()
    {
    }

    private protected override void Apply(float eased)
    {
        var v = eased == 1f ? _to : eased == 0f ? _from : Vector3.Lerp(_from, _to, eased);
        try { _set(v); }
        catch (Exception e) { Report("value callback", e); }
    }
}

/// <summary>Only waits, then makes its call.</summary>
internal sealed class DelayedCallTween : Tween
{
    readonly Action _call;

    public DelayedCallTween(TweenRunner runner, int id, float seconds, Action call)
        : base(runner, id, null, seconds) => _call = call;

    private protected override void Capture()
    {
    }

    private protected override void Apply(float eased)
    {
    }

    private protected override void Finished()
    {
        try { _call(); }
        catch (Exception e) { Report("delayed call", e); }
    }
}
