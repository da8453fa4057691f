using DrivingSchool.Engine;

namespace DrivingSchool.Game.effects;

/// <summary>
/// The burning barrel's flames: every frame each element of <see cref="particles"/> grows back, in list
/// order. The sprinkler's water knocks them down through <see cref="Douse"/>.
/// </summary>
public sealed class Fire : Behaviour
{
    public List<ParticleHelper> particles = new();

    protected override void OnFrame()
    {
        foreach (var helper in particles) helper.Grow();
    }

    /// <summary>One shrink step for every element, in list order.</summary>
    public void Douse()
    {
        foreach (var helper in particles) helper.Shrink();
    }
}
