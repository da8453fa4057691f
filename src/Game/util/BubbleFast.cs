using DrivingSchool.Engine;

namespace DrivingSchool.Game.util;

/// <summary>
/// The quick pulse on buttons that want a press (Next, Play): 0.92 and back in 0.2 s each way.
/// It starts whenever it is enabled and stops, where it stands, when it is disabled.
/// </summary>
public sealed class BubbleFast : Behaviour
{
    public const float ShrinkFactor = 0.92f;
    public const float GrowFactor = 1f / 0.92f;
    public const float PhaseSeconds = 0.2f;

    public int id1;
    public int id2;

    protected override void OnEnabled() => Shrink();

    protected override void OnDisabled()
    {
        Engine.Tweens.Cancel(id1);
        Engine.Tweens.Cancel(id2);
    }

    void Shrink() => id1 = PulseCycle.Phase(this, ShrinkFactor, PhaseSeconds, Grow);

    void Grow() => id2 = PulseCycle.Phase(this, GrowFactor, PhaseSeconds, Shrink);
}
