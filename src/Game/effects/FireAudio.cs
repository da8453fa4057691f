using DrivingSchool.Engine;

namespace DrivingSchool.Game.effects;

/// <summary>The crackle of the flames: every frame its object's sound follows twice the alpha of its object's flames (so it is full from an alpha of 0.5 up).</summary>
public sealed class FireAudio : Behaviour
{
    SoundSource? _sound;
    ParticleSystem? _flames;

    protected override void OnCreated()
    {
        _sound = GetBehaviour<SoundSource>();
        _flames = GetBehaviour<ParticleSystem>();
    }

    protected override void OnFrame()
    {
        if (_sound == null || _flames == null) return;
        _sound.Volume = 2f * _flames.StartColor.A;
    }
}
