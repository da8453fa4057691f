using DrivingSchool.Engine;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.ui;

/// <summary>
/// Three star pictures side by side, the first ones lit: the result screen's stars of the attempt and
/// a level tile's best. The "New best" tag, where there is one, shows only with a result that beat the kept one.
/// </summary>
public sealed class StarRow : Behaviour
{
    /// <summary>An earned star.</summary>
    public static readonly Rgba Lit = Theme.Accent;

    /// <summary>A star still to earn: the same picture, faint.</summary>
    public static readonly Rgba Unlit = Rgba.FromHex("#FFFFFF2E");

    /// <summary>The star pictures, left to right.</summary>
    public List<UiImage> stars = new();

    /// <summary>The "New best" tag; hidden unless <see cref="Show"/> is told the result is one.</summary>
    public SceneObject? newBest;

    /// <summary>Whether the lit stars pop one after another when shown (the result screen's); a tile's just light.</summary>
    public bool popIn;

    /// <summary>Wait before the first star pops, and between one star and the next, unscaled seconds.</summary>
    public const float PopDelay = 0.35f;

    /// <summary>Length of one star's pop.</summary>
    public const float PopSeconds = 0.5f;

    /// <summary>Stars lit now.</summary>
    public int Shown { get; private set; }

    /// <summary>Lights the first <paramref name="count"/> stars (held within 0 … 3) and shows the tag for a new best.</summary>
    public void Show(int count, bool isNewBest = false)
    {
        Shown = Math.Clamp(count, 0, Stars.Most);
        for (int i = 0; i < stars.Count; i++) stars[i].Color = i < Shown ? Lit : Unlit;
        newBest?.SetActive(isNewBest && Shown > 0);
        if (!popIn) return;
        for (int i = 0; i < Shown && i < stars.Count; i++)
        {
            var star = stars[i].Object;
            Engine.Tweens.PunchScale(star, new System.Numerics.Vector3(0.45f, 0.45f, 0f), PopSeconds, vibrato: 4)
                .SetDelay(PopDelay * (i + 1)).SetUnscaled().TieTo(star);
        }
    }
}
