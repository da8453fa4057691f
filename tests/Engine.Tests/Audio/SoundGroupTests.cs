/*
 * Checks that muting a sound group silences the voices already playing without stopping them, and
 * that it also governs sounds started later. Scene builds an engine around a recording audio
 * device, loads one source in the Music group and one in its default group, and starts both. Each
 * test then works through the engine's audio or the sources and reads what reached the device,
 * where the radio holds voice 1 and the motor voice 2.
 */
using Xunit;
using DrivingSchool.Engine;

namespace DrivingSchool.Engine.Tests.Audio;

public sealed class SoundGroupTests
{
    sealed class VolumeLog : IAudioDevice
    {
        int _next;
        public readonly Dictionary<int, float> Volumes = [];
        /// <summary>
        /// Counts the calls to Play and never goes down, so an unchanged count proves a one-shot
        /// was skipped rather than played at volume zero.
        /// </summary>
        public int Started;
        public bool IsReady => true;
        public int Play(AudioClip clip, float volume, bool loop)
        {
            Started++;
            Volumes[++_next] = volume;
            return _next;
        }
        public void Stop(int voice) => Volumes.Remove(voice);
        /// <summary>
        /// Writing through the indexer would bring back an entry that Stop removed, which is how a
        /// test notices a volume sent to a stopped voice.
        /// </summary>
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
        public void SetPitch(int voice, float pitch) { }
        public float MasterVolume { set { } }
        public void Update() { }
        public void Dispose() { }
    }

    static readonly AudioClip s_clip = new("tone", new float[4410], 44100);

    static (GameEngine Engine, VolumeLog Device, SoundSource Radio, SoundSource Motor) Scene()
    {
        var device = new VolumeLog();
        var e = new GameEngine(new EngineOptions { AudioDevice = device });
        e.Scenes.Register("S", _ =>
        {
            var root = new SceneObject("Root");
            var radio = new SceneObject("Radio", root).AddBehaviour<SoundSource>();
            radio.Group = SoundGroup.Music;
            new SceneObject("Motor", root).AddBehaviour<SoundSource>();
        });
        e.Scenes.Load("S");
        // Load only requests the scene; this step carries out the switch, so the lookups below
        // would find nothing without it.
        e.Step(0.02);
        var radioSource = e.FindByName("Radio")!.GetBehaviour<SoundSource>()!;
        var motor = e.FindByName("Motor")!.GetBehaviour<SoundSource>()!;
        // The order matters: the radio plays first and gets voice 1, the motor gets voice 2.
        foreach (var s in new[] { radioSource, motor })
        {
            s.Clip = s_clip;
            s.Loop = true;
            s.Volume = 0.8f;
            s.Play();
        }
        return (e, device, radioSource, motor);
    }

    [Fact]
    public void Muting_a_group_silences_its_playing_sources_at_once_and_unmuting_restores_their_volume()
    {
        var (e, device, radio, motor) = Scene();
        using var _ = e;
        Assert.Equal([0.8f, 0.8f], device.Volumes.Values);

        e.Audio.SetMuted(SoundGroup.Music, true);
        Assert.Equal(0f, device.Volumes[1]);
        Assert.Equal(0.8f, device.Volumes[2]);
        Assert.True(radio.IsPlaying, "a muted loop keeps its place");

        // A volume set while muted stays off the device but is remembered, so unmuting yields 0.5
        // and not the earlier 0.8.
        radio.Volume = 0.5f;
        Assert.Equal(0f, device.Volumes[1]);
        e.Audio.SetMuted(SoundGroup.Music, false);
        Assert.Equal(0.5f, device.Volumes[1]);
        Assert.False(e.Audio.IsMuted(SoundGroup.Effects));
        Assert.Equal(0.8f, device.Volumes[2]);
        motor.Stop();
        e.Audio.SetMuted(SoundGroup.Effects, true);
        Assert.False(device.Volumes.ContainsKey(2), "a stopped voice is not touched again");
    }

    [Fact]
    public void A_source_started_in_a_muted_group_plays_silently_and_one_shots_of_that_group_are_skipped()
    {
        var (e, device, radio, motor) = Scene();
        using var _ = e;
        e.Audio.SetMuted(SoundGroup.Effects, true);
        motor.Play();
        // Voice numbers only rise, so the highest key is the voice just started, whatever became
        // of the motor's first one.
        int motorVoice = device.Volumes.Keys.Max();
        Assert.Equal(0f, device.Volumes[motorVoice]);

        int started = device.Started;
        motor.PlayOnce(s_clip);
        // With no group given, the call falls under the muted Effects group and starts nothing.
        e.Audio.PlayOnce(s_clip);
        Assert.Equal(started, device.Started);
        radio.PlayOnce(s_clip);
        e.Audio.PlayOnce(s_clip, 1f, SoundGroup.Music);
        Assert.Equal(started + 2, device.Started);

        // Moving a source into another group takes that group's switch.
        motor.Group = SoundGroup.Music;
        Assert.Equal(0.8f, device.Volumes[motorVoice]);
    }
}
