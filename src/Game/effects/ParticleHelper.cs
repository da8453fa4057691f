using DrivingSchool.Engine;

namespace DrivingSchool.Game.effects;

/// <summary>
/// The tuning of one flame element of a <see cref="Fire"/>: which of its values vary, between which
/// bounds and how fast, and the steps that grow and shrink them. Each step reads the value, tests it
/// against one bound and writes the new value; the bound only decides whether the step runs, so one
/// step may carry the value past it. A growth step adds a random flicker of up to its variation, whole,
/// on top of the rate × frame time.
/// </summary>
public sealed class ParticleHelper
{
    public ParticleSystem? part;
    public LightSource? light;
    public bool varyAlpha;
    public bool varyEmission;
    public bool varyIntensity;
    public bool varyRange;
    public float minAlpha, maxAlpha, alphaIncreaseRate, alphaDecreaseRate, alphaVariation;
    public float minEmission, maxEmission, emissionIncreaseRate, emissionDecreaseRate, emissionVariation;
    public float minIntensity, maxIntensity, intensityIncreaseRate, intensityDecreaseRate, intensityVariation;
    public float minRange, maxRange, rangeIncreaseRate, rangeDecreaseRate, rangeVariation;

    public void IncreaseAlpha()
    {
        if (part == null) return;
        var color = part.StartColor;
        if (color.A < maxAlpha) part.StartColor = color.WithAlpha(color.A + alphaIncreaseRate * FrameTime(part) + Flicker(part, alphaVariation));
    }

    public void DecreaseAlpha()
    {
        if (part == null) return;
        var color = part.StartColor;
        if (color.A > minAlpha) part.StartColor = color.WithAlpha(color.A - alphaDecreaseRate * FrameTime(part));
    }

    public void IncreaseEmission()
    {
        if (part == null) return;
        float rate = part.EmissionRate;
        if (rate < maxEmission) part.EmissionRate = rate + emissionIncreaseRate * FrameTime(part) + Flicker(part, emissionVariation);
    }

    public void DecreaseEmission()
    {
        if (part == null) return;
        float rate = part.EmissionRate;
        if (rate > minEmission) part.EmissionRate = rate - emissionDecreaseRate * FrameTime(part);
    }

    public void IncreaseIntensity()
    {
        if (light == null) return;
        float intensity = light.Intensity;
        if (intensity < maxIntensity) light.Intensity = intensity + intensityIncreaseRate * FrameTime(light) + Flicker(light, intensityVariation);
    }

    public void DecreaseIntensity()
    {
        if (light == null) return;
        float intensity = light.Intensity;
        if (intensity > minIntensity) light.Intensity = intensity - intensityDecreaseRate * FrameTime(light);
    }

    public void IncreaseRange()
    {
        if (light == null) return;
        float range = light.Range;
        if (range < maxRange) light.Range = range + rangeIncreaseRate * FrameTime(light) + Flicker(light, rangeVariation);
    }

    public void DecreaseRange()
    {
        if (light == null) return;
        float range = light.Range;
        if (range > minRange) light.Range = range - rangeDecreaseRate * FrameTime(light);
    }

    /// <summary>Every growth step this element is set to vary, in the fixed order alpha, emission, intensity, range.</summary>
    internal void Grow()
    {
        if (varyAlpha) IncreaseAlpha();
        if (varyEmission) IncreaseEmission();
        if (varyIntensity) IncreaseIntensity();
        if (varyRange) IncreaseRange();
    }

    /// <summary>Every shrink step this element is set to vary, in the same order.</summary>
    internal void Shrink()
    {
        if (varyAlpha) DecreaseAlpha();
        if (varyEmission) DecreaseEmission();
        if (varyIntensity) DecreaseIntensity();
        if (varyRange) DecreaseRange();
    }

    static float FrameTime(Behaviour on) => on.Engine.Time.DeltaTime;

    static float Flicker(Behaviour on, float variation) => (float)on.Engine.Random.NextDouble() * variation;
}
