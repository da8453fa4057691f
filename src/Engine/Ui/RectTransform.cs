using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// The placement of a user-interface object inside its parent's rectangle, in canvas units with
/// +Y pointing down the screen. Anchors are fractions of the parent rectangle (0,0 top-left, 1,1
/// bottom-right); the pivot is the fraction of this rectangle that the anchored position places.
/// The transform's local scale scales the rectangle (and its children) about the pivot, its local
/// position's X and Y add to the anchored position (Z is ignored), and its rotation about Z turns the
/// drawing about the pivot.
/// </summary>
public partial class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);

    internal RectTransform(SceneObject owner) : base(owner)
    {
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; LayoutChanged(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; LayoutChanged(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; LayoutChanged(); }
    }

    /// <summary>Offset of the pivot from the anchor point (or the anchors' box), in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; LayoutChanged(); }
    }

    /// <summary>Size added to the anchors' box; with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; LayoutChanged(); }
    }

    /// <summary>Sets both anchors to one point of the parent (a fixed-size element).</summary>
    public RectTransform Anchor(float x, float y)
    {
        AnchorMin = AnchorMax = new Vector2(x, y);
        return this;
    }

    /// <summary>Makes the rectangle fill its parent, less the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    internal override void CopyFrom(Transform source)
    {
        base.CopyFrom(source);
        if (source is RectTransform r)
        {
            AnchorMin = r.AnchorMin;
            AnchorMax = r.AnchorMax;
            Pivot = r.Pivot;
            AnchoredPosition = r.AnchoredPosition;
            SizeDelta = r.SizeDelta;
        }
    }
}
