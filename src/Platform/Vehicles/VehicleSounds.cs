namespace DrivingSchool.Platform.Vehicles;

/// <summary>
/// The vehicle's sounds on a child object "Vehicle Sounds": the engine's hum while it runs, the horn,
/// the starter and the switch-off. The hum is a set of seamless loops a few semitones apart; the
/// controller picks the one nearest the revs, bends its pitch to the exact revs (so the note glides
/// instead of stepping) and sets the volume from revs and throttle.
/// </summary>
internal sealed class VehicleSounds
{
    public const string ObjectName = "Vehicle Sounds";
    public const float HornSeconds = 0.35f;

    static readonly EngineLocal<VehicleClips> s_clips = new();

    readonly SoundSource _engine;
    readonly SoundSource _horn;
    readonly SoundSource _effects;
    readonly VehicleClips _clips;
    int _band = -1;

    VehicleSounds(SoundSource engine, SoundSource horn, SoundSource effects, VehicleClips clips)
    {
        _engine = engine;
        _horn = horn;
        _effects = effects;
        _clips = clips;
    }

    /// <summary>The sounds of a live vehicle, made on first use; null while the vehicle is not in a running scene.</summary>
    public static VehicleSounds? Find(VehicleController vehicle)
    {
        if (!vehicle.Object.ActiveInHierarchy)
            return null;
        var holder = vehicle.Object.Find(ObjectName) ?? new SceneObject(ObjectName, vehicle.Object);
        var sources = new List<SoundSource>(3);
        holder.GetBehaviours(sources);
        while (sources.Count < 3)
            sources.Add(holder.AddBehaviour<SoundSource>());
        var clips = s_clips.Value ??= new VehicleClips();
        sources[0].Loop = true;
        sources[1].Clip = clips.Horn;
        return new VehicleSounds(sources[0], sources[1], sources[2], clips);
    }

    public float PlayHorn(bool audible)
    {
        if (audible)
        {
            _horn.Clip = _clips.Horn;
            _horn.Volume = 0.9f;
            _horn.Play();
        }
        return _clips.Horn.Length;
    }

    public void EngineSwitched(bool on, bool audible)
    {
        if (!on)
        {
            _engine.Stop();
            _band = -1;
        }
        if (!audible)
            return;
        _effects.Clip = on ? _clips.Starter : _clips.SwitchOff;
        _effects.Volume = 0.8f;
        _effects.Play();
    }

    public void Update(VehicleController vehicle, float dt)
    {
        if (!vehicle.EngineRunning || !vehicle.SoundsEnabled)
        {
            if (_band >= 0)
            {
                _engine.Stop();
                _band = -1;
            }
            return;
        }
        float share = vehicle.MaxRpm > 0f ? Math.Clamp(vehicle.EngineRpm / vehicle.MaxRpm, 0f, 1f) : 0f;
        int band = BandFor(share, _band, _clips.EngineLoops.Length);
        if (band != _band || !_engine.IsPlaying)
        {
            _band = band;
            _engine.Clip = _clips.EngineLoops[band];
            _engine.Play();
        }
        _engine.Pitch = VehicleClips.HumHz(share) / _clips.BandHz[band];
        _engine.Volume = 0.25f + 0.45f * share + 0.2f * vehicle.Controls.Throttle;
    }

    public void Silence()
    {
        _engine.Stop();
        _horn.Stop();
        _effects.Stop();
        _band = -1;
    }

    /// <summary>The loop nearest the revs; the current loop is kept until the revs are well into the next band.</summary>
    internal static int BandFor(float revShare, int current, int bands)
    {
        float at = revShare * (bands - 1);
        int nearest = Math.Clamp((int)MathF.Round(at), 0, bands - 1);
        if (current >= 0 && current < bands && MathF.Abs(at - current) < 0.7f)
            return current;
        return nearest;
    }
}

/// <summary>The synthesized clips every vehicle of one engine shares.</summary>
internal sealed class VehicleClips
{
    const int Rate = 22050;
    const int Bands = 8;
    const float LowHz = 28f;
    const float HighHz = 190f;

    public VehicleClips()
    {
        EngineLoops = new AudioClip[Bands];
        BandHz = new float[Bands];
        for (int b = 0; b < Bands; b++)
        {
            BandHz[b] = HumHz(b / (float)(Bands - 1));
            EngineLoops[b] = EngineLoop(BandHz[b], b);
        }
        Horn = SoundSynth.Mix("horn",
            (SoundSynth.Tone("horn low", SoundSynth.Wave.Square, 420f, 420f, VehicleSounds.HornSeconds, 0.22f, 0.01f, 0.04f, Rate), 0f),
            (SoundSynth.Tone("horn high", SoundSynth.Wave.Square, 525f, 525f, VehicleSounds.HornSeconds, 0.2f, 0.01f, 0.04f, Rate), 0f));
        Starter = SoundSynth.Mix("engine start",
            (SoundSynth.Tone("starter", SoundSynth.Wave.Saw, 18f, 26f, 0.55f, 0.35f, 0.02f, 0.05f, Rate), 0f),
            (SoundSynth.Tone("starter grind", SoundSynth.Wave.Noise, 0f, 0f, 0.55f, 0.08f, 0.02f, 0.05f, Rate, seed: 7), 0f),
            (SoundSynth.Tone("catch", SoundSynth.Wave.Saw, 60f, 34f, 0.45f, 0.45f, 0.01f, 0.3f, Rate), 0.5f));
        SwitchOff = SoundSynth.Tone("engine stop", SoundSynth.Wave.Saw, 34f, 12f, 0.5f, 0.35f, 0.005f, 0.35f, Rate);
    }

    public AudioClip[] EngineLoops { get; }

    /// <summary>The note each loop was made at.</summary>
    public float[] BandHz { get; }

    /// <summary>The hum's note at a share of the red line (0 idle .. 1 red line).</summary>
    public static float HumHz(float revShare) => LowHz * MathF.Pow(HighHz / LowHz, Math.Clamp(revShare, 0f, 1f));

    public AudioClip Horn { get; }

    public AudioClip Starter { get; }

    public AudioClip SwitchOff { get; }

    /// <summary>A seamless loop of whole cycles: a few harmonics with a firing pulse and some grit.</summary>
    static AudioClip EngineLoop(float hz, int seed)
    {
        int cycles = Math.Max(2, (int)MathF.Round(hz * 0.25f));
        int n = (int)MathF.Round(cycles * Rate / hz);
        float period = n / (float)cycles;
        var data = new float[n];
        uint noise = (uint)(seed + 1) * 2654435761u | 1u;
        float grit = 0f;
        for (int i = 0; i < n; i++)
        {
            float phase = i / period * 2f * MathF.PI;
            float s = 0f;
            for (int k = 1; k <= 6; k++)
                s += MathF.Sin(k * phase + k * 0.7f) / k;
            float pulse = 0.65f + 0.35f * MathF.Abs(MathF.Sin(phase * 0.5f));
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            grit += ((noise / (float)uint.MaxValue * 2f - 1f) - grit) * 0.2f;
            data[i] = Math.Clamp((s * 0.3f * pulse) + grit * 0.15f, -1f, 1f);
        }
        return new AudioClip($"engine {hz:0} Hz", data, Rate);
    }
}
