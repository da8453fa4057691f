using DrivingSchool.Engine;

namespace DrivingSchool.Game.util;

/// <summary>
/// One phase of a breathing pulse: scale the object from where it stands now by a factor, with an
/// ease-in-out sine, in real time so the pulse keeps going while the game is paused.
/// </summary>
internal static class PulseCycle
{
    public static int Phase(Behaviour owner, float factor, float seconds, Action next) =>
        owner.Engine.Tweens.Scale(owner.Object, owner.Transform.LocalScale * factor, seconds)
            .SetEase(Ease.InOutSine)
            .SetUnscaled()
            .OnComplete(next)
            .Id;
}
