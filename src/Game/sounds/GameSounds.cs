using System.Globalization;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.sounds;

/// <summary>
/// The car's sounds, all synthesized here: four radio stations (short looping tunes of different
/// styles, each with bass, chords, a melody and drums made from noise), the horn, the button click and
/// the low-fuel chimes.
/// The clips are made once per process and shared; the stations take a moment, so they are made on
/// first use.
/// </summary>
public static class GameSounds
{
    /// <summary>Sample rate of every clip made here; plenty for these timbres and half the work of 44.1 kHz.</summary>
    public const int SampleRate = 22050;

    static readonly Lazy<AudioClip[]> s_stations = new(() => [.. Songs.All.Select(Render)]);
    static readonly Lazy<AudioClip> s_horn = new(MakeHorn);
    static readonly Lazy<AudioClip> s_click = new(MakeClick);

    /// <summary>The four stations, in dial order: pop, lo-fi, rock, synthwave. Each loops seamlessly.</summary>
    public static IReadOnlyList<AudioClip> Stations => s_stations.Value;

    /// <summary>
    /// Starts making the stations on a worker thread, so the first press of the radio does not stall a
    /// frame for half a second. The making touches nothing but its own buffers; whoever asks for
    /// <see cref="Stations"/> before it is done waits for it.
    /// </summary>
    public static void Prepare()
    {
        if (!s_stations.IsValueCreated) ThreadPool.QueueUserWorkItem(static _ => _ = s_stations.Value);
    }

    /// <summary>A two-tone car horn, about half a second.</summary>
    public static AudioClip Horn => s_horn.Value;

    /// <summary>A short dry tick for buttons and the radio dial.</summary>
    public static AudioClip Click => s_click.Value;

    static readonly Lazy<AudioClip> s_fuelLow = new(() => MakeChime("Fuel low", [880f, 660f], 0.14f, 0.05f));
    static readonly Lazy<AudioClip> s_fuelVeryLow = new(() => MakeChime("Fuel very low", [988f, 740f, 988f, 740f], 0.1f, 0.03f));

    /// <summary>The dashboard's chime when the tank falls to a quarter: two soft falling beeps, under half a second.</summary>
    public static AudioClip FuelLow => s_fuelLow.Value;

    /// <summary>The chime when the tank is nearly empty: four quicker, higher beeps, more urgent than <see cref="FuelLow"/>.</summary>
    public static AudioClip FuelVeryLow => s_fuelVeryLow.Value;

    // ---- songs ----------------------------------------------------------------------------------

    enum Voice { Kick, Snare, Clap, Hat, OpenHat, Crash, BassPluck, BassSub, BassDrive, EPiano, Pad, PowerChord, Arp, LeadSquare, LeadFlute, LeadSaw }

    /// <summary>
    /// One station's loop on a 16th-note grid. Drum and rhythm lines are 16 characters per bar and repeat
    /// every bar ('x' a hit, 'X' an accent, '.' nothing; 'o' an open hi-hat; in <see cref="ChordRhythm"/> '-' holds the chord).
    /// <see cref="Bass"/> names chord tones per step ('R' root, 'O' the octave above, '5' the fifth, '3' the
    /// third, '-' holds). <see cref="Melody"/> runs through the whole loop as "note:steps" tokens, '-' a rest.
    /// </summary>
    sealed record Song(string Name, float Bpm, string[] Chords, string ChordRhythm, Voice ChordVoice, string Bass, Voice BassVoice,
        string Melody, Voice LeadVoice, string Kick, string Snare, string Hat, float Swing = 0f, bool Crackle = false, string? Arp = null,
        Voice SnareVoice = Voice.Snare, int CrashEveryBars = 0);

    static class Songs
    {
        // Bright pop in C: I–V–vi–IV twice, electric piano on the off-beats, plucked bass, square lead.
        static readonly Song Pop = new("Sunny FM", 120,
            ["C4 E4 G4", "G3 B3 D4", "A3 C4 E4", "F3 A3 C4", "C4 E4 G4", "G3 B3 D4", "A3 C4 E4", "F3 A3 C4"],
            "..x-..x-..x-..x-", Voice.EPiano,
            "R-.R..R.R-.5..O.", Voice.BassPluck,
            "E5:2 G5:2 A5:2 G5:2 E5:4 -:4 D5:2 E5:2 G5:4 D5:4 -:4 " +
            "C5:2 E5:2 A5:4 G5:2 E5:2 -:4 F5:2 E5:2 C5:4 A4:4 -:4 " +
            "E5:2 G5:2 C6:4 B5:2 G5:2 -:4 D5:2 E5:2 G5:2 B5:2 A5:4 G5:4 " +
            "E5:2 D5:2 C5:4 E5:4 -:4 F5:2 A5:2 G5:4 E5:2 D5:2 C5:4", Voice.LeadSquare,
            Kick: "x.......x.x.....", Snare: "....x.......x...", Hat: "x.x.x.x.x.x.x.x.");

        // Lo-fi in D minor at a slow swing: jazzy ninth chords held, round sub bass, soft flute, vinyl crackle.
        static readonly Song LoFi = new("Lo-fi Lane", 84,
            ["D3 F3 A3 C4 E4", "G3 B3 D4 F4 A4", "C3 E3 G3 B3 D4", "A3 C#4 E4 G4"],
            "x-------..x-----", Voice.EPiano,
            "R--.....R..5-...", Voice.BassSub,
            "A4:3 C5:1 D5:4 -:2 F5:2 E5:4 -:4 D5:2 C5:2 A4:6 G4:2 " +
            "A4:8 -:4 G4:2 E4:2 E4:3 G4:1 A4:4 C5:4 -:4", Voice.LeadFlute,
            Kick: "x.........x..x..", Snare: "....x.......x...", Hat: "x.x.x.xxx.x.x.x.", Swing: 0.28f, Crackle: true);

        // Highway rock in E: distorted power chords on straight eighths, driving bass, heavy snare.
        static readonly Song Rock = new("Highway Rock", 140,
            ["E3 B3 E4", "E3 B3 E4", "C3 G3 C4", "D3 A3 D4", "E3 B3 E4", "E3 B3 E4", "G3 D4 G4", "D3 A3 D4"],
            "x-x-x-x-x-x-x-x-", Voice.PowerChord,
            "R.R.R.R.R.R.O.R.", Voice.BassDrive,
            "-:16 B4:4 D5:4 E5:6 D5:2 B4:8 A4:4 G4:4 E4:12 -:4 " +
            "-:16 B4:4 D5:4 G5:6 F#5:2 E5:4 D5:4 B4:8 A4:8 B4:4 -:4", Voice.LeadSaw,
            Kick: "x.....x.x.......", Snare: "....X.......X...", Hat: "x.x.x.x.x.x.x.x.", CrashEveryBars: 4);

        // Night-drive synthwave in A minor: wide pads, sixteenth arpeggios, octave bass, big clap.
        static readonly Song Synthwave = new("Night Drive", 100,
            ["A3 C4 E4", "F3 A3 C4", "C4 E4 G4", "G3 B3 D4"],
            "x---------------", Voice.Pad,
            "RORORORORORORORO", Voice.BassPluck,
            "E5:6 D5:2 C5:4 B4:4 A4:6 C5:2 E5:8 G5:6 F5:2 E5:4 D5:4 D5:6 E5:2 B4:8", Voice.LeadSaw,
            Kick: "x...x...x...x...", Snare: "....x.......x...", Hat: "..o...o...o...xx", Arp: "0120312021303121",
            SnareVoice: Voice.Clap);

        public static readonly Song[] All = [Pop, LoFi, Rock, Synthwave];
    }

    // ---- rendering -------------------------------------------------------------------------------

    static AudioClip Render(Song song)
    {
        const int stepsPerBar = 16;
        int bars = song.Chords.Length;
        double step = 60.0 / song.Bpm / 4.0;
        int length = (int)Math.Round(bars * stepsPerBar * step * SampleRate);
        var mix = new Mix(length, (int)(song.Bpm * 7919));
        var chords = song.Chords.Select(ParseChord).ToArray();

        double At(int globalStep) => globalStep * step + (globalStep % 2 == 1 ? song.Swing * step : 0.0);

        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar];
            int root = chord[0] % 12 + 36; // bass register: C2..B2
            for (int s = 0; s < stepsPerBar; s++)
            {
                int g = bar * stepsPerBar + s;
                DrumHit(mix, song.Kick[s], Voice.Kick, At(g));
                DrumHit(mix, song.Snare[s], song.SnareVoice, At(g));
                DrumHit(mix, song.Hat[s], song.Hat[s] == 'o' ? Voice.OpenHat : Voice.Hat, At(g));

                char c = song.ChordRhythm[s];
                if (c == 'x')
                {
                    double dur = Held(song.ChordRhythm, s) * step;
                    foreach (int note in chord) mix.Play(song.ChordVoice, At(g), dur, note, 1f / chord.Length);
                }

                char b = song.Bass[s];
                if (b != '.' && b != '-')
                {
                    int note = b switch { 'O' => root + 12, '5' => root + 7, '3' => root + (chord[1] - chord[0] + 12) % 12, _ => root };
                    mix.Play(song.BassVoice, At(g), Held(song.Bass, s) * step, note, 1f);
                }

                if (song.Arp is { } arp && arp[s] is >= '0' and <= '9')
                {
                    int i = arp[s] - '0';
                    int note = chord[i % chord.Length] + 12 * (1 + i / chord.Length);
                    mix.Play(Voice.Arp, At(g), step * 0.9, note, 0.55f);
                }
            }
            if (song.CrashEveryBars > 0 && bar % song.CrashEveryBars == 0) mix.Play(Voice.Crash, At(bar * stepsPerBar), step * 16, 0, 0.8f);
        }

        int cursor = 0;
        foreach (var token in song.Melody.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':', StringComparison.Ordinal);
            int steps = int.Parse(token[(colon + 1)..], CultureInfo.InvariantCulture);
            string name = token[..colon];
            if (name != "-") mix.Play(song.LeadVoice, At(cursor), steps * step * 0.92, ParseNote(name), 1f);
            cursor += steps;
        }
        if (cursor != bars * stepsPerBar)
            throw new InvalidOperationException($"the melody of {song.Name} runs {cursor} steps, its loop {bars * stepsPerBar}");

        if (song.Crackle) mix.Crackle();
        return new AudioClip(song.Name, mix.Finish(0.8f), SampleRate);
    }

    static void DrumHit(Mix mix, char c, Voice voice, double at)
    {
        if (c == '.') return;
        mix.Play(voice, at, 0.5, 0, c == 'X' ? 1f : voice is Voice.Hat or Voice.OpenHat ? 0.7f : 0.85f);
    }

    /// <summary>How many steps a hit at <paramref name="s"/> lasts: itself and the '-' holds after it.</summary>
    static int Held(string line, int s)
    {
        int n = 1;
        while (s + n < line.Length && line[s + n] == '-') n++;
        return n;
    }

    static int[] ParseChord(string text) => [.. text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(ParseNote)];

    /// <summary>A note name such as "C4", "F#5" or "Bb3" as a MIDI number (C4 = 60).</summary>
    static int ParseNote(string name)
    {
        int pitch = "C D EF G A B".IndexOf(name[0], StringComparison.Ordinal);
        if (pitch < 0) throw new FormatException($"'{name}' is not a note");
        int i = 1;
        if (name[i] == '#') { pitch++; i++; }
        else if (name[i] == 'b') { pitch--; i++; }
        int octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pitch;
    }

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>The loop being rendered. Every note writes around the end, so its tail rings into the loop's start.</summary>
    sealed class Mix(int length, int seed)
    {
        readonly float[] _data = new float[length];
        uint _noise = (uint)seed | 1u;

        float Noise()
        {
            _noise ^= _noise << 13;
            _noise ^= _noise >> 17;
            _noise ^= _noise << 5;
            return _noise / (float)uint.MaxValue * 2f - 1f;
        }

        public void Play(Voice voice, double at, double seconds, int midi, float velocity)
        {
            int start = (int)Math.Round(at * SampleRate);
            float f = Hz(midi);
            float dur = (float)seconds;
            float tail = voice switch
            {
                Voice.Kick => 0.35f,
                Voice.Snare or Voice.Clap => 0.3f,
                Voice.Hat => 0.06f,
                Voice.OpenHat => 0.25f,
                Voice.Crash => 1.6f,
                Voice.Pad => dur + 0.8f,
                Voice.EPiano => dur + 0.35f,
                _ => dur + 0.12f,
            };
            int n = (int)(tail * SampleRate);
            double phase = 0, phase2 = 0, phase3 = 0;
            float low = 0, low2 = 0, lastNoise = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                float s;
                switch (voice)
                {
                    case Voice.Kick:
                        {
                            float sweep = 45f + 110f * MathF.Exp(-t * 28f);
                            phase += sweep / SampleRate;
                            s = MathF.Sin((float)(phase * Math.Tau)) * MathF.Exp(-t * 9f) * 0.95f;
                            if (t < 0.004f) s += Noise() * 0.4f * (1f - t / 0.004f);
                            break;
                        }
                    case Voice.Snare:
                        {
                            phase += 185f / SampleRate;
                            float body = Tri(phase) * MathF.Exp(-t * 30f) * 0.45f;
                            float nz = Noise();
                            float bright = nz - lastNoise;
                            lastNoise = nz;
                            s = body + (nz * 0.35f + bright * 0.25f) * MathF.Exp(-t * 16f);
                            break;
                        }
                    case Voice.Clap:
                        {
                            // Three quick bursts, then a long noisy tail: a big reverberant clap.
                            float nz = Noise();
                            low += 0.35f * (nz - low);
                            float bursts = t < 0.03f ? MathF.Exp(-(t % 0.01f) * 300f) : 0f;
                            s = (nz - low) * (bursts * 0.7f + MathF.Exp(-t * 9f) * 0.45f);
                            break;
                        }
                    case Voice.Hat:
                    case Voice.OpenHat:
                    case Voice.Crash:
                        {
                            float nz = Noise();
                            float high = nz - lastNoise;
                            lastNoise = nz;
                            float decay = voice == Voice.Hat ? 60f : voice == Voice.OpenHat ? 12f : 2.6f;
                            s = high * MathF.Exp(-t * decay) * (voice == Voice.Crash ? 0.32f : 0.2f);
                            break;
                        }
                    case Voice.BassPluck:
                        {
                            phase += f / SampleRate;
                            float raw = Saw(phase);
                            float cutoff = 0.04f + 0.25f * MathF.Exp(-t * 18f);
                            low += cutoff * (raw - low);
                            low2 += cutoff * (low - low2);
                            s = low2 * Gate(t, dur, 0.003f, 0.04f) * 0.9f;
                            break;
                        }
                    case Voice.BassSub:
                        {
                            phase += f / SampleRate;
                            s = (MathF.Sin((float)(phase * Math.Tau)) + 0.25f * MathF.Sin((float)(phase * 2 * Math.Tau))) * Gate(t, dur, 0.01f, 0.08f) * 0.7f;
                            break;
                        }
                    case Voice.BassDrive:
                        {
                            phase += f / SampleRate;
                            low += 0.12f * (Saw(phase) - low);
                            s = MathF.Tanh(low * 3f) * Gate(t, dur, 0.003f, 0.03f) * 0.55f;
                            break;
                        }
                    case Voice.EPiano:
                        {
                            // Sine tines with a bell overtone that dies fast, and a gentle tremolo.
                            phase += f / SampleRate;
                            float tine = MathF.Sin((float)(phase * Math.Tau));
                            float bell = MathF.Sin((float)(phase * 7 * Math.Tau)) * MathF.Exp(-t * 14f) * 0.25f;
                            float trem = 1f + 0.12f * MathF.Sin(t * 5.5f * MathF.Tau);
                            s = (tine + bell) * trem * MathF.Exp(-t * 2.2f) * Gate(t, dur, 0.004f, 0.3f) * 0.5f;
                            break;
                        }
                    case Voice.Pad:
                        {
                            phase += f * 0.996f / SampleRate;
                            phase2 += f * 1.004f / SampleRate;
                            phase3 += f * 0.5f / SampleRate;
                            float raw = Saw(phase) + Saw(phase2) + 0.5f * Tri(phase3);
                            low += 0.05f * (raw - low);
                            s = low * Gate(t, dur, 0.35f, 0.8f) * 0.32f;
                            break;
                        }
                    case Voice.PowerChord:
                        {
                            phase += f / SampleRate;
                            phase2 += f * 1.003f / SampleRate;
                            low += 0.3f * (Saw(phase) + Saw(phase2) - low);
                            s = MathF.Tanh(low * 4f) * Gate(t, dur, 0.002f, 0.05f) * 0.33f;
                            break;
                        }
                    case Voice.Arp:
                        {
                            phase += f / SampleRate;
                            low += 0.22f * (Square(phase, 0.3) - low);
                            s = low * MathF.Exp(-t * 9f) * Gate(t, dur, 0.002f, 0.03f) * 0.45f;
                            break;
                        }
                    case Voice.LeadSquare:
                        {
                            phase += f * Vibrato(t) / SampleRate;
                            low += 0.3f * (Square(phase, 0.5) - low);
                            s = low * Gate(t, dur, 0.01f, 0.06f) * 0.32f;
                            break;
                        }
                    case Voice.LeadFlute:
                        {
                            phase += f * Vibrato(t) / SampleRate;
                            float breath = Noise() * 0.08f * MathF.Exp(-t * 6f);
                            s = (Tri(phase) * 0.8f + MathF.Sin((float)(phase * 2 * Math.Tau)) * 0.15f + breath) * Gate(t, dur, 0.05f, 0.12f) * 0.5f;
                            break;
                        }
                    default:
                        {
                            phase += f * Vibrato(t) / SampleRate;
                            phase2 += f * 1.005f * Vibrato(t) / SampleRate;
                            low += 0.18f * (Saw(phase) + Saw(phase2) - low);
                            s = low * Gate(t, dur, 0.01f, 0.1f) * 0.22f;
                            break;
                        }
                }
                int k = (start + i) % _data.Length;
                _data[k] += s * velocity;
            }
        }

        /// <summary>The dust on an old record: sparse soft clicks under the whole loop.</summary>
        public void Crackle()
        {
            for (int i = 0; i < _data.Length; i++)
            {
                float r = Noise();
                if (r > 0.9993f) _data[i] += Noise() * 0.12f;
                _data[i] += Noise() * 0.004f;
            }
        }

        /// <summary>Scales the loop so its loudest sample reaches <paramref name="peak"/>, rounding off the very top.</summary>
        public float[] Finish(float peak)
        {
            float max = 1e-6f;
            foreach (float v in _data) max = MathF.Max(max, MathF.Abs(v));
            float k = 1.25f * peak / max;
            for (int i = 0; i < _data.Length; i++) _data[i] = MathF.Tanh(_data[i] * k) * (peak / MathF.Tanh(1.25f));
            return _data;
        }
    }

    static float Saw(double phase) => (float)(2.0 * (phase - Math.Floor(phase)) - 1.0);

    static float Tri(double phase) => (float)(4.0 * Math.Abs(phase - Math.Floor(phase) - 0.5) - 1.0);

    static float Square(double phase, double duty) => phase - Math.Floor(phase) < duty ? 1f : -1f;

    /// <summary>A gentle vibrato that comes in after the note has sounded for a moment.</summary>
    static float Vibrato(float t) => 1f + 0.006f * MathF.Min(1f, t * 3f) * MathF.Sin(t * 5.8f * MathF.Tau);

    /// <summary>Rises over <paramref name="attack"/>, holds for the note, falls over <paramref name="release"/> after it.</summary>
    static float Gate(float t, float duration, float attack, float release)
    {
        float rise = MathF.Min(1f, t / attack);
        float fall = t <= duration ? 1f : MathF.Max(0f, 1f - (t - duration) / release);
        return rise * fall;
    }

    // ---- effects ---------------------------------------------------------------------------------

    static AudioClip MakeHorn()
    {
        // Two horns a little under a minor third apart, reedy (square through a soft low-pass), with a
        // quick swell and a short fade: the classic car "honk".
        const float seconds = 0.55f;
        int n = (int)(seconds * SampleRate);
        var data = new float[n];
        double a = 0, b = 0;
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            a += 415.0 / SampleRate;
            b += 494.0 / SampleRate;
            float raw = Square(a, 0.45) + Square(b, 0.45);
            low += 0.25f * (raw - low);
            float env = MathF.Min(1f, t / 0.02f) * MathF.Min(1f, (seconds - t) / 0.06f);
            data[i] = MathF.Tanh(low * 1.4f) * env * 0.7f;
        }
        return new AudioClip("Horn", data, SampleRate);
    }

    // Sine beeps with a little triangle for body, as a dashboard chime, one after another with a gap.
    static AudioClip MakeChime(string name, float[] notes, float beep, float gap)
    {
        var parts = new (AudioClip, float)[notes.Length * 2];
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * (beep + gap);
            parts[2 * i] = (SoundSynth.Tone(name + " tone", SoundSynth.Wave.Sine, notes[i], notes[i], beep, 0.4f, attack: 0.004f, release: 0.06f, sampleRate: SampleRate), at);
            parts[2 * i + 1] = (SoundSynth.Tone(name + " body", SoundSynth.Wave.Triangle, notes[i] * 2, notes[i] * 2, beep, 0.08f, attack: 0.004f, release: 0.06f, sampleRate: SampleRate), at);
        }
        return SoundSynth.Mix(name, parts);
    }

    static AudioClip MakeClick()
    {
        var tick = SoundSynth.Tone("Click tick", SoundSynth.Wave.Sine, 2400, 1400, 0.03f, 0.45f, attack: 0.001f, release: 0.025f, sampleRate: SampleRate);
        var snap = SoundSynth.Tone("Click snap", SoundSynth.Wave.Noise, 0, 0, 0.008f, 0.25f, attack: 0.0005f, release: 0.007f, sampleRate: SampleRate, seed: 9);
        return SoundSynth.Mix("Click", (tick, 0f), (snap, 0f));
    }
}
