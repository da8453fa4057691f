using DrivingSchool.Engine;

namespace DrivingSchool.Game.sounds;

/// <summary>
/// The water and fire sounds of the menu's sprinkler corner, synthesized here: the hiss of the spray
/// opening, its steady loop, a few splashes on barrels and the crackle of the flames. Made once per
/// process on first use.
/// </summary>
public static class EffectSounds
{
    const int Rate = GameSounds.SampleRate;

    static readonly Lazy<AudioClip> s_start = new(MakeSprayStart);
    static readonly Lazy<AudioClip> s_loop = new(MakeSprayLoop);
    static readonly Lazy<AudioClip[]> s_splashes = new(MakeSplashes);
    static readonly Lazy<AudioClip> s_crackle = new(MakeCrackle);

    /// <summary>The valve opening: a hiss rising to full spray in about 0.4 s.</summary>
    public static AudioClip SprayStart => s_start.Value;

    /// <summary>A steady spray hiss of 2 s that loops without a seam.</summary>
    public static AudioClip SprayLoop => s_loop.Value;

    /// <summary>Three short splashes of different sizes.</summary>
    public static IReadOnlyList<AudioClip> Splashes => s_splashes.Value;

    /// <summary>Flames crackling: a soft roar under random pops, 3 s, looping.</summary>
    public static AudioClip Crackle => s_crackle.Value;

    static AudioClip MakeSprayStart()
    {
        int n = (int)(0.45f * Rate);
        var data = new float[n];
        var noise = new Noise(11);
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // The valve opens: the hiss brightens and swells, then settles to the loop's level.
            float open = MathF.Min(1f, t * 2.2f);
            float cut = 0.05f + 0.35f * open;
            low += cut * (noise.Next() - low);
            float hiss = noise.Next() - low;
            data[i] = (0.5f * hiss * open + 0.25f * low) * MathF.Min(1f, (1f - t) * 12f + 0.6f);
        }
        return new AudioClip("spray start", data, Rate);
    }

    static AudioClip MakeSprayLoop()
    {
        int n = 2 * Rate;
        var data = new float[n];
        var noise = new Noise(23);
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            low += 0.4f * (noise.Next() - low);
            // A slow flutter, whole cycles over the loop so its ends meet.
            float flutter = 0.85f + 0.15f * MathF.Sin(i * MathF.Tau * 3f / n);
            data[i] = (0.32f * (noise.Next() - low) + 0.2f * low) * flutter;
        }
        // Cross-fade the last 50 ms into the first, so the loop has no click.
        int fade = Rate / 20;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            data[n - fade + i] = data[n - fade + i] * (1f - k) + data[i] * k;
        }
        return new AudioClip("spray loop", data, Rate);
    }

    static AudioClip[] MakeSplashes()
    {
        var clips = new AudioClip[3];
        for (int c = 0; c < clips.Length; c++)
        {
            float seconds = 0.12f + 0.06f * c;
            int n = (int)(seconds * Rate);
            var data = new float[n];
            var noise = new Noise(31u + (uint)c);
            float low = 0, cut = 0.25f - 0.06f * c;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)n;
                low += cut * (noise.Next() - low);
                // A drop: a short falling blip on top of a wet burst.
                float blip = MathF.Sin(MathF.Tau * (900f - 500f * t - 150f * c) * i / Rate) * MathF.Exp(-t * 14f);
                data[i] = (0.6f * low + 0.25f * blip) * MathF.Exp(-t * 6f) * MathF.Min(1f, i / 40f);
            }
            clips[c] = new AudioClip("splash " + (c + 1), data, Rate);
        }
        return clips;
    }

    static AudioClip MakeCrackle()
    {
        int n = 3 * Rate;
        var data = new float[n];
        var noise = new Noise(47);
        float roar = 0;
        int pop = 0;
        float popLevel = 0;
        for (int i = 0; i < n; i++)
        {
            roar += 0.02f * (noise.Next() - roar);
            // About 14 pops a second, each a few milliseconds of bright noise.
            if (pop <= 0 && noise.Next() > 1f - 2f * 14f / Rate)
            {
                pop = 40 + (int)(noise.Next01() * 200);
                popLevel = 0.3f + 0.5f * noise.Next01();
            }
            float crack = 0;
            if (pop > 0)
            {
                crack = noise.Next() * popLevel * (pop / 240f);
                pop--;
            }
            data[i] = Math.Clamp(1.6f * roar + crack, -1f, 1f);
        }
        int fade = Rate / 20;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            data[n - fade + i] = data[n - fade + i] * (1f - k) + data[i] * k;
        }
        return new AudioClip("crackle", data, Rate);
    }

    /// <summary>A small repeatable noise source (the clips are the same in every run).</summary>
    struct Noise(uint seed)
    {
        uint _state = seed * 2654435761u | 1u;

        public float Next() => Next01() * 2f - 1f;

        public float Next01()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue;
        }
    }
}
