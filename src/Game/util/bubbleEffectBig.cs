using DrivingSchool.Engine;

namespace DrivingSchool.Game.util;

/// <summary>
/// A big, slow pulse for decorations: grows to 1.5 times in 1 s, then returns to its starting size in
/// 0.6 s (the second phase undoes the first exactly, so repeated cycles never drift in size).
/// Starts whenever enabled; stops, where it stands, when disabled.
/// </summary>
public sealed class bubbleEffectBig : Behaviour
{
    public const float GrowFactor = 1.5f;
    public const float GrowSeconds = 1.0f;
    public const float ShrinkFactor = 1f / 1.5f;
    public const float ShrinkSeconds = 0.6f;

    public int id1;
    public int id2;

    protected override void OnEnabled() => Grow();

    protected override void OnDisabled()
    {
        Engine.Tweens.Cancel(id1);
        Engine.Tweens.Cancel(id2);
    }

    void Grow() => id1 = PulseCycle.Phase(this, GrowFactor, GrowSeconds, Shrink);

    void Shrink() => id2 = PulseCycle.Phase(this, ShrinkFactor, ShrinkSeconds, Grow);
}
