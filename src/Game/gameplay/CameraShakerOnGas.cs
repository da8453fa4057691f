using DrivingSchool.Engine;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.CameraShake;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// Sits on the gas pedal and gives the camera one short shake the first time the pedal is held in an
/// attempt. "Shaker" remembers that the shake has happened until the scene is loaded again.
/// </summary>
public sealed class CameraShakerOnGas : Behaviour, IPointerTarget
{
    public const float Magnitude = 0.5f;
    public const float Roughness = 30f;
    public const float FadeInTime = 0.5f;
    public const float FadeOutTime = 2f;

    /// <summary>True while the pedal is held; the keyboard throttle may set it too.</summary>
    public bool pressing;

    // Only a changed value goes to the store: a write there is a disk commit on the drive's first frame.
    protected override void OnSceneStart()
    {
        var prefs = Engine.Preferences;
        if (!prefs.HasKey(PrefKeys.Shaker) || prefs.ReadInt(PrefKeys.Shaker, 0) != 0) prefs.WriteInt(PrefKeys.Shaker, 0);
    }

    public void PointerDown(PointerEvent e) => pressing = true;

    public void PointerUp(PointerEvent e) => pressing = false;

    protected override void OnFrame()
    {
        if (!pressing || Engine.Preferences.ReadInt(PrefKeys.Shaker, 0) != 0) return;
        CameraShaker.Instance?.ShakeOnce(Magnitude, Roughness, FadeInTime, FadeOutTime);
        Engine.Preferences.WriteInt(PrefKeys.Shaker, 1);
    }
}
