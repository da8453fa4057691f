using System.Collections;
using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.menus;

/// <summary>
/// The main menu's entrance: the headers spring into place, then the right- and left-hand elements
/// slide in pair by pair. Each element is laid out displaced from its anchors and comes to rest at
/// anchored position (0, 0). The waits run in game time, the slides in real time.
/// </summary>
public sealed class MainMenuAnimationHolder : Behaviour
{
    public const float HeaderDelay = 0.3f;
    public const float HeaderSeconds = 0.45f;
    public const float ElementsDelay = 0.5f;
    public const float ElementGap = 0.1f;
    public const float ElementSeconds = 0.1f;

    public SceneObject[] objects_Right = [];
    public SceneObject[] objects_Left = [];
    public SceneObject[] headerObjects = [];

    protected override void OnSceneStart() => StartRoutine(Entrance());

    /// <summary>
    /// Makes the element's present place its resting place at anchored position (0, 0), by moving its
    /// pivot, and sets it <paramref name="offset"/> away from there, ready to slide in. Only for elements
    /// anchored to one point; their look does not change.
    /// </summary>
    /// <exception cref="ArgumentException">The element is not a user-interface object anchored to a point, or has no size.</exception>
    public static void PlaceForEntrance(SceneObject element, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(element);
        var rect = element.Rect ?? throw new ArgumentException($"'{element.Path}' is not a user-interface object.", nameof(element));
        var size = rect.SizeDelta;
        if (rect.AnchorMin != rect.AnchorMax || size.X <= 0 || size.Y <= 0)
            throw new ArgumentException($"'{element.Path}' must be anchored to one point and have a size to slide in.", nameof(element));
        rect.Pivot -= rect.AnchoredPosition / size;
        rect.AnchoredPosition = offset;
    }

    IEnumerator Entrance()
    {
        yield return Wait.Seconds(HeaderDelay);
        foreach (var header in headerObjects)
            Engine.Tweens.MoveAnchored(header, Vector2.Zero, HeaderSeconds).SetEase(Ease.OutElastic).SetUnscaled();
        yield return Wait.Seconds(ElementsDelay);
        for (int i = 0; i < objects_Right.Length; i++)
        {
            yield return Wait.Seconds(ElementGap);
            Engine.Tweens.MoveAnchored(objects_Right[i], Vector2.Zero, ElementSeconds).SetUnscaled();
            // A left-hand list shorter than the right-hand one simply runs out.
            if (i < objects_Left.Length)
                Engine.Tweens.MoveAnchored(objects_Left[i], Vector2.Zero, ElementSeconds).SetUnscaled();
        }
    }
}
