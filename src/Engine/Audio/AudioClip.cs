namespace DrivingSchool.Engine;

/// <summary>A sound in memory: mono samples in −1..1 at a sample rate. The game builds its sounds itself.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The device's copy of this clip, made on first play.</summary>
    internal object? DeviceData { get; set; }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}

/// <summary>Builds simple sounds from waves and envelopes: clicks, beeps, engine hums, noise bursts.</summary>
public static class SoundSynth
{
    public enum Wave { Sine, Square, Triangle, Saw, Noise }

    /// <summary>A tone gliding from <paramref name="startHz"/> to <paramref name="endHz"/> with an attack/decay envelope.</summary>
    public static AudioClip Tone(string name, Wave wave, float startHz, float endHz, float seconds, float volume = 0.5f,
        float attack = 0.005f, float release = 0.05f, int sampleRate = 44100, int seed = 1)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var data = new float[n];
        double phase = 0;
        uint noise = (uint)seed * 2654435761u | 1u;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float f = startHz + (endHz - startHz) * (i / (float)n);
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
            float s = wave switch
            {
                Wave.Sine => MathF.Sin((float)(phase * 2 * Math.PI)),
                Wave.Square => phase < 0.5 ? 1f : -1f,
                Wave.Triangle => (float)(4 * Math.Abs(phase - 0.5) - 1),
                Wave.Saw => (float)(2 * phase - 1),
                _ => NextNoise(ref noise),
            };
            float env = Math.Min(1f, t / Math.Max(attack, 1e-5f)) * Math.Min(1f, (seconds - t) / Math.Max(release, 1e-5f));
            data[i] = s * Math.Clamp(env, 0f, 1f) * volume;
        }
        return new AudioClip(name, data, sampleRate);
    }

    /// <summary>Mixes clips (all of one sample rate) into one, each starting at its offset in seconds.</summary>
    public static AudioClip Mix(string name, params (AudioClip Clip, float Offset)[] parts)
    {
        int rate = parts.Length > 0 ? parts[0].Clip.SampleRate : 44100;
        int n = 1;
        foreach (var (c, o) in parts) n = Math.Max(n, (int)(o * rate) + c.Samples.Length);
        var data = new float[n];
        foreach (var (c, o) in parts)
        {
            int start = (int)(o * rate);
            for (int i = 0; i < c.Samples.Length; i++) data[start + i] += c.Samples[i];
        }
        for (int i = 0; i < n; i++) data[i] = Math.Clamp(data[i], -1f, 1f);
        return new AudioClip(name, data, rate);
    }

    static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
