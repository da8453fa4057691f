using DrivingSchool.Engine;

namespace DrivingSchool.Game.util;

/// <summary>
/// The slow pulse on the HUD's time labels: shrinks to 0.9 and grows back over 0.6 s each way, for
/// ever. It starts the first time it is enabled; disabling it does not stop a pulse already running.
/// </summary>
public sealed class bubbleEffect : Behaviour
{
    public const float ShrinkFactor = 0.9f;
    public const float GrowFactor = 1f / 0.9f;
    public const float PhaseSeconds = 0.6f;

    static readonly EngineLocal<bubbleEffect> s_instance = new();

    /// <summary>The pulse started last.</summary>
    public static bubbleEffect? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>Id of the tween of the running phase.</summary>
    public int id;

    bool _started;

    protected override void OnEnabled()
    {
        if (_started) return;
        _started = true;
        instance = this;
        Shrink();
    }

    void Shrink() => id = PulseCycle.Phase(this, ShrinkFactor, PhaseSeconds, Grow);

    void Grow() => id = PulseCycle.Phase(this, GrowFactor, PhaseSeconds, Shrink);

    protected override void OnCopied(Behaviour original) => _started = false;
}
