using DrivingSchool.Engine;

namespace DrivingSchool.Game.effects;

/// <summary>Sets the volume of everything heard: silent on creation, then <see cref="fade"/> every frame (the scene animates it).</summary>
public sealed class FadeInAudio : Behaviour
{
    public float fade;

    protected override void OnCreated() => Engine.Audio.ListenerVolume = 0f;

    protected override void OnFrame() => Engine.Audio.ListenerVolume = fade;
}
