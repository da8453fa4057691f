using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// Keeps its marker object 5 units above the ground point under the pointer. Every frame a ray goes
/// from the main camera through the pointer; each hit on an object named "ground" moves the marker
/// there, so with several such hits the last one wins. Without one the marker stays put.
/// </summary>
public sealed class ReticleMovement : Behaviour
{
    public const string GroundName = "ground";
    public const float MarkerHeight = 5f;

    const int SearchInterval = 30;

    readonly List<RayHit> _hits = new();
    CameraView? _camera;
    long _nextSearchFrame;

    protected override void OnFrame()
    {
        var camera = MainCamera();
        if (camera == null) return;
        _hits.Clear();
        // The ray has no end: ground beyond the camera's far plane counts too.
        Engine.Physics.RaycastAllFromScreen(camera, Engine.Input.PointerPosition, float.PositiveInfinity, _hits, hitTriggers: true);
        foreach (var hit in _hits)
        {
            if (hit.Object.Name == GroundName)
                Transform.Position = new Vector3(hit.Point.X, MarkerHeight, hit.Point.Z);
        }
    }

    /// <summary>The first live main camera, looked up again only when the one found before is gone.</summary>
    CameraView? MainCamera()
    {
        if (_camera is { IsLive: true, IsMain: true }) return _camera;
        _camera = null;
        // Searching the scene costs garbage; without a camera, look again only now and then.
        if (Engine.Time.FrameCount < _nextSearchFrame) return null;
        _nextSearchFrame = Engine.Time.FrameCount + SearchInterval;
        foreach (var view in Engine.FindBehaviours<CameraView>())
        {
            if (view.IsLive && view.IsMain)
            {
                _camera = view;
                break;
            }
        }
        return _camera;
    }
}
