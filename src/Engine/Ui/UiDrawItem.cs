using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>What one entry of the user interface's draw list is.</summary>
public enum UiDrawKind
{
    /// <summary>A flat (possibly rounded) rectangle of colour.</summary>
    Panel,

    /// <summary>A sprite stretched over the rectangle, tinted by the colour.</summary>
    Image,

    /// <summary>Text laid out in the rectangle.</summary>
    Text,

    /// <summary>A text field's caret: drawn just after <see cref="UiDrawItem.Text"/> as laid out in the rectangle.</summary>
    TextCaret,
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlign
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

public static class TextAlignExtensions
{
    /// <summary>The alignment as fractions of the rectangle: (0, 0) top-left, (0.5, 0.5) centre, (1, 1) bottom-right.</summary>
    public static Vector2 Fraction(this TextAlign align)
    {
        int i = (int)align;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }
}

/// <summary>How an image is partly drawn according to its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Always drawn whole.</summary>
    None,

    /// <summary>A strip from the left or right edge.</summary>
    Horizontal,

    /// <summary>A strip from the bottom or top edge.</summary>
    Vertical,

    /// <summary>A pie slice swept around the centre.</summary>
    Radial360,
}

/// <summary>Where a fill starts: an edge for strips, the direction from the centre for radial fills.</summary>
public enum FillOrigin
{
    /// <summary>Left for horizontal fills, bottom for vertical ones, top for radial ones.</summary>
    Auto,
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// One thing for the window host to draw. Everything is already in window pixels and final colours:
/// canvas-group alpha and button looks are multiplied in. Items come in draw order, back to front.
/// </summary>
public readonly struct UiDrawItem
{
    public UiDrawKind Kind { get; init; }

    /// <summary>The rectangle in window pixels, before rotation.</summary>
    public RectF Rect { get; init; }

    public Rgba Color { get; init; }

    public Sprite? Sprite { get; init; }

    /// <summary>How much of the image shows, 0..1 (1 for anything without a fill).</summary>
    public float FillAmount { get; init; }

    public FillMethod FillMethod { get; init; }

    /// <summary>Never <see cref="FillOrigin.Auto"/>: already resolved for the fill method.</summary>
    public FillOrigin FillOrigin { get; init; }

    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool Clockwise { get; init; }

    /// <summary>Radius of rounded corners in pixels; 0 for square ones.</summary>
    public float CornerRadius { get; init; }

    public string? Text { get; init; }

    /// <summary>Font size in pixels.</summary>
    public float FontSize { get; init; }

    public TextAlign TextAlign { get; init; }

    public bool Wrap { get; init; }

    public bool Bold { get; init; }

    /// <summary>Rotation in degrees clockwise about <see cref="Pivot"/>.</summary>
    public float Rotation { get; init; }

    /// <summary>The point the item rotates about, in window pixels.</summary>
    public Vector2 Pivot { get; init; }

    /// <summary>The object that produced the item (null for the toast).</summary>
    public SceneObject? Source { get; init; }

    public override string ToString() => $"{Kind} {Rect} {Color} '{Text}' from {Source?.Path ?? "-"}";
}
