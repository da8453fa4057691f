using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// The stars as the screens show them, drawn with the game's own star picture (the text font may have
/// no star glyph): a row of three for a result or a level tile, and the player's total on a pill.
/// </summary>
public static class StarBadges
{
    static readonly Vector2 Top = new(0.5f, 0);
    static readonly Vector2 Left = new(0, 0.5f);
    static readonly Vector2 Right = new(1, 0.5f);

    /// <summary>How much bigger the middle star of a podium row is.</summary>
    const float PodiumScale = 1.3f;

    /// <summary>
    /// Three unlit stars <paramref name="size"/> wide and <paramref name="gap"/> apart ("Star1" … "Star3").
    /// A <paramref name="podium"/> row lifts the middle star and makes it bigger, as a result screen shows them.
    /// </summary>
    public static StarRow Row(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size, float gap, Vector2? pivot = null, bool podium = false)
    {
        float middle = podium ? size * PodiumScale : size;
        float width = 2 * size + middle + 2 * gap;
        var node = UiKit.Node(parent, name, anchor, position, new Vector2(width, middle), pivot);
        var row = node.AddBehaviour<StarRow>();
        float x = -width / 2;
        for (int i = 0; i < 3; i++)
        {
            float s = i == 1 ? middle : size;
            // The side stars of a podium sit lower, their bottoms level with the middle one's.
            float y = middle - s;
            row.stars.Add(UiKit.Picture(node, "Star" + (i + 1), SpriteFactory.Icon("star"), Top, new Vector2(x + s / 2, y), new Vector2(s, s), StarRow.Unlit, Top));
            x += s + gap;
        }
        row.Show(0);
        return row;
    }

    /// <summary>
    /// The player's stars over every lesson and mission, "14 / 105" beside the star picture, on a pill
    /// <paramref name="size"/> big; returns the label.
    /// </summary>
    public static UiText Total(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, (int Earned, int Possible) total,
        Rgba background, Vector2? pivot = null, float fontSize = 36)
    {
        var pill = UiKit.Panel(parent, name, anchor, position, size, background, size.Y / 2, pivot).Object;
        float icon = Math.Min(size.Y * 0.62f, 52f), margin = Math.Min(size.Y * 0.3f, 26f);
        UiKit.Picture(pill, "Star", SpriteFactory.Icon("star"), Left, new Vector2(margin, 0), new Vector2(icon, icon), StarRow.Lit, Left);
        float textLeft = margin + icon + 8;
        return UiKit.Label(pill, "Count", TotalText(total), fontSize, Right, new Vector2(-margin, 0), new Vector2(size.X - textLeft - margin, size.Y),
            TextAlign.MiddleRight, Theme.Text, bold: true, Right);
    }

    /// <summary>"14 / 105".</summary>
    public static string TotalText((int Earned, int Possible) total) =>
        total.Earned.ToString(CultureInfo.InvariantCulture) + " / " + total.Possible.ToString(CultureInfo.InvariantCulture);
}
