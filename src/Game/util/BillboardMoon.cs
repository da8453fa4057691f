using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.util;

/// <summary>Keeps its object facing a camera (the moon and sprites in the sky): forward points at <see cref="cam"/>.</summary>
public sealed class BillboardMoon : Behaviour
{
    /// <summary>The object looked at, usually the camera.</summary>
    public SceneObject? cam;

    protected override void OnFrame()
    {
        if (cam == null || cam.IsDestroyed) return;
        Transform.LookAt(cam.Transform.Position, Axes.Up);
    }
}
