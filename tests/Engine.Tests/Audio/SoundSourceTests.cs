/*
 * Checks that a source's pitch reaches its voice on the audio device, stays within limits and
 * shortens the playing time. The recording device hands out voices from 1 and keeps each pitch it
 * is sent.
 */
using Xunit;
using DrivingSchool.Engine;

namespace DrivingSchool.Engine.Tests.Audio;

public sealed class SoundSourceTests
{
    sealed class PitchLog : IAudioDevice
    {
        int _next;
        public readonly List<(int Voice, float Pitch)> Pitches = [];
        public bool IsReady => true;
        public int Play(AudioClip clip, float volume, bool loop) => ++_next;
        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) => Pitches.Add((voice, pitch));
        public float MasterVolume { set { } }
        public void Update() { }
        public void Dispose() { }
    }

    [Fact]
    public void Pitch_reaches_the_voice_is_clamped_and_shortens_a_one_shot()
    {
        var device = new PitchLog();
        using var e = new GameEngine(new EngineOptions { AudioDevice = device });
        e.Scenes.Register("S", _ => new SceneObject("Speaker").AddBehaviour<SoundSource>());
        e.Scenes.Load("S");
        e.Step(0.02);
        var source = e.FindBehaviour<SoundSource>()!;
        source.Clip = new AudioClip("beep", new float[44100], 44100);

        source.Pitch = 2f;
        source.Play();
        Assert.Equal((1, 2f), device.Pitches[^1]);
        // 44100 samples at 44100 Hz last one second, so at pitch 2 the clip ends after 0.5 s;
        // running 0.6 s leaves a margin of five frames.
        e.Run(0.6, 0.02);
        Assert.False(source.IsPlaying, "a one-second clip at double speed is over after half a second");

        source.Pitch = 100f;
        Assert.Equal(SoundSource.MaxPitch, source.Pitch);
        // NaN fails every comparison and would slip through a plain clamp, so the source must
        // handle it separately, and it falls back to 1.
        source.Pitch = float.NaN;
        Assert.Equal(1f, source.Pitch);
    }
}
