using System.Collections;
using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.menus;

/// <summary>
/// The vehicle screen's entrance: the headers slide into place together, then the right-hand
/// elements one after another, each to anchored position (0, 0). Waits in game time, slides in real time.
/// </summary>
public sealed class VehicleSelectionAnimationHolder : Behaviour
{
    public const float HeaderDelay = 0.5f;
    public const float HeaderSeconds = 0.1f;
    public const float ElementsDelay = 0.5f;
    public const float ElementGap = 0.1f;
    public const float ElementSeconds = 0.1f;

    public SceneObject[] objects_Right = [];
    public SceneObject[] headerObjects = [];

    protected override void OnSceneStart() => StartRoutine(Entrance());

    IEnumerator Entrance()
    {
        yield return Wait.Seconds(HeaderDelay);
        foreach (var header in headerObjects)
            Engine.Tweens.MoveAnchored(header, Vector2.Zero, HeaderSeconds).SetUnscaled();
        yield return Wait.Seconds(ElementsDelay);
        foreach (var element in objects_Right)
        {
            yield return Wait.Seconds(ElementGap);
            Engine.Tweens.MoveAnchored(element, Vector2.Zero, ElementSeconds).SetUnscaled();
        }
    }
}
