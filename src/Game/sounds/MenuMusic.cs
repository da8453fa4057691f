using DrivingSchool.Engine;

namespace DrivingSchool.Game.sounds;

/// <summary>
/// The menus' tune, synthesized here: twelve bars of a relaxed progression at 100 beats a minute
/// (28.8 s) with a soft pad, a plucked arpeggio, a round bass, a light kick and hi-hat and a short
/// bell melody over the second half. Notes that ring past the end wrap round to the start, so the
/// loop has no seam. Made once per process, on first use.
/// </summary>
public static class MenuMusic
{
    public const int SampleRate = 22050;
    public const float Bpm = 100f;
    public const int Bars = 12;

    /// <summary>Seconds of one 16th-note step.</summary>
    public const float Step = 60f / Bpm / 4f;

    /// <summary>Length of the loop in seconds.</summary>
    public const float Length = Bars * 16 * Step;

    static readonly Lazy<AudioClip> s_loop = new(Render);

    // One chord per bar, as MIDI note numbers (root first).
    static readonly int[][] s_chords =
    [
        [48, 52, 55, 59], // Cmaj7
        [45, 48, 52, 55], // Am7
        [50, 53, 57, 60], // Dm7
        [43, 47, 50, 53], // G7
        [48, 52, 55, 59], // Cmaj7
        [52, 55, 59, 62], // Em7
        [41, 45, 48, 52], // Fmaj7
        [43, 47, 50, 55], // G
        [45, 48, 52, 55], // Am7
        [41, 45, 48, 52], // Fmaj7
        [50, 53, 57, 60], // Dm7
        [43, 48, 50, 55], // Gsus4
    ];

    // The bell line over bars 7 to 12: (bar, step in bar, note, steps long).
    static readonly (int Bar, int At, int Note, int Steps)[] s_melody =
    [
        (6, 0, 76, 4), (6, 4, 74, 2), (6, 6, 72, 2), (6, 8, 69, 8),
        (7, 0, 71, 4), (7, 4, 74, 4), (7, 8, 79, 8),
        (8, 0, 76, 6), (8, 6, 72, 2), (8, 8, 76, 4), (8, 12, 79, 4),
        (9, 0, 77, 8), (9, 8, 76, 4), (9, 12, 72, 4),
        (10, 0, 74, 4), (10, 4, 77, 4), (10, 8, 81, 4), (10, 12, 77, 4),
        (11, 0, 79, 8), (11, 8, 74, 8),
    ];

    /// <summary>The loop; it plays seamlessly on a looping source.</summary>
    public static AudioClip Loop => s_loop.Value;

    /// <summary>True once the loop has been made; reading <see cref="Loop"/> before then waits for it.</summary>
    public static bool IsReady => s_loop.IsValueCreated;

    /// <summary>Starts making the loop on a worker thread so the first menu does not wait for it.</summary>
    public static void Prepare()
    {
        if (!s_loop.IsValueCreated) ThreadPool.QueueUserWorkItem(static _ => _ = s_loop.Value);
    }

    static AudioClip Render()
    {
        int n = (int)MathF.Round(Length * SampleRate);
        var mix = new float[n];
        int stepSamples = (int)MathF.Round(Step * SampleRate);
        uint noise = 0x9E3779B9u;
        for (int bar = 0; bar < Bars; bar++)
        {
            int barStart = bar * 16 * stepSamples;
            var chord = s_chords[bar];
            // Pad: the upper three chord tones, slow swell over the bar.
            for (int k = 1; k < chord.Length; k++)
                Note(mix, barStart, 16 * stepSamples + stepSamples * 2, Hz(chord[k] + 12), 0.045f, Timbre.Pad);
            // Plucked arpeggio on eighths: up and down the chord an octave higher.
            for (int e = 0; e < 8; e++)
            {
                int tone = e < 4 ? e : 7 - e;
                Note(mix, barStart + e * 2 * stepSamples, stepSamples * 5, Hz(chord[tone] + 24), 0.07f, Timbre.Pluck);
            }
            // Bass: root on beat one, fifth on beat three, root again on the last eighth.
            int root = chord[0] - 12;
            Note(mix, barStart, stepSamples * 7, Hz(root), 0.16f, Timbre.Bass);
            Note(mix, barStart + 8 * stepSamples, stepSamples * 5, Hz(root + 7), 0.13f, Timbre.Bass);
            Note(mix, barStart + 14 * stepSamples, stepSamples * 2, Hz(root), 0.11f, Timbre.Bass);
            // Drums: a soft kick on one and three, a closed hat on every off-beat eighth.
            Kick(mix, barStart);
            Kick(mix, barStart + 8 * stepSamples);
            for (int e = 0; e < 4; e++) Hat(mix, barStart + (e * 4 + 2) * stepSamples, ref noise);
        }
        foreach (var (bar, at, note, steps) in s_melody)
            Note(mix, (bar * 16 + at) * stepSamples, steps * stepSamples + stepSamples * 4, Hz(note), 0.06f, Timbre.Bell);

        // Normalise so the loudest moment sits comfortably below full scale.
        float peak = 1e-6f;
        foreach (float s in mix) peak = MathF.Max(peak, MathF.Abs(s));
        float gain = 0.7f / peak;
        for (int i = 0; i < n; i++) mix[i] *= gain;
        return new AudioClip("Menu Music", mix, SampleRate);
    }

    enum Timbre { Pad, Pluck, Bass, Bell }

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // Adds one note; samples past the end of the loop wrap to its start.
    static void Note(float[] mix, int start, int length, float hz, float volume, Timbre timbre)
    {
        int n = mix.Length;
        float w = 2f * MathF.PI * hz / SampleRate;
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)SampleRate;
            float left = (length - i) / (float)SampleRate;
            float phase = w * i;
            float s = timbre switch
            {
                // Two slightly detuned triangles-ish (sine plus a little third harmonic), swelling in and out.
                Timbre.Pad => (MathF.Sin(phase) + MathF.Sin(phase * 1.004f) + 0.2f * MathF.Sin(phase * 3f))
                    * MathF.Min(1f, t / 0.6f) * MathF.Min(1f, left / 0.5f),
                Timbre.Pluck => (MathF.Sin(phase) + 0.35f * MathF.Sin(phase * 2f) * MathF.Exp(-t * 12f))
                    * MathF.Exp(-t * 5f) * MathF.Min(1f, t / 0.004f) * MathF.Min(1f, left / 0.03f),
                Timbre.Bass => (MathF.Sin(phase) + 0.25f * MathF.Sin(phase * 2f))
                    * MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 1.2f) * MathF.Min(1f, left / 0.06f),
                _ => (MathF.Sin(phase) + 0.3f * MathF.Sin(phase * 2.76f) * MathF.Exp(-t * 6f))
                    * MathF.Exp(-t * 2.2f) * MathF.Min(1f, t / 0.003f) * MathF.Min(1f, left / 0.05f),
            };
            mix[(start + i) % n] += s * volume;
        }
    }

    static void Kick(float[] mix, int start)
    {
        int length = SampleRate / 4;
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)SampleRate;
            phase += (45f + 90f * MathF.Exp(-t * 30f)) / SampleRate;
            mix[(start + i) % mix.Length] += MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-t * 14f) * 0.22f;
        }
    }

    static void Hat(float[] mix, int start, ref uint noise)
    {
        int length = SampleRate / 25;
        float last = 0f;
        for (int i = 0; i < length; i++)
        {
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            float white = noise / (float)uint.MaxValue * 2f - 1f;
            // A first difference keeps only the hiss.
            float high = white - last;
            last = white;
            mix[(start + i) % mix.Length] += high * MathF.Exp(-i / (float)SampleRate * 90f) * 0.025f;
        }
    }
}
