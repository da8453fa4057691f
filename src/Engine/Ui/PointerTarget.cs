using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>A pointer going down on, or coming up from, a user-interface control.</summary>
/// <param name="Position">Pointer position in window pixels.</param>
/// <param name="Target">The object whose behaviours receive the event.</param>
/// <param name="IsOverTarget">For a release: whether the pointer is still over the target (false when it
/// slid off, or the target was hidden while held). Always true for a press.</param>
public readonly record struct PointerEvent(Vector2 Position, SceneObject Target, bool IsOverTarget);

/// <summary>
/// A behaviour on a user-interface object that wants the raw pointer press and release on it, such as a
/// pedal the player holds down. The release always comes, to the same behaviour, even when the pointer
/// was let go elsewhere or the object was hidden meanwhile.
/// </summary>
/// <remarks>
/// The object needs something hit-testable (an image with <see cref="UiGraphic.RaycastTarget"/>) on itself
/// or a child; a press on a child that has no handler of its own goes to the nearest parent that has one.
/// </remarks>
public interface IPointerTarget
{
    void PointerDown(PointerEvent e);

    void PointerUp(PointerEvent e);
}
