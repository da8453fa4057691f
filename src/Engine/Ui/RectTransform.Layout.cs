using System.Numerics;

namespace DrivingSchool.Engine;

// Layout: each rectangle is worked out from its parent's on demand and kept until something that
// can move it changes (any rect setting, a transform change, the window size, a canvas setting).
// Every such change bumps the user interface's layout version, which makes all cached rectangles
// stale at once; recomputing one is a handful of multiplications, so a few hundred per frame is nothing.
public partial class RectTransform
{
    int _layoutVersion;
    RectF _box;            // the layout box in the parent's frame, canvas units, before this object's scale
    Vector2 _frameOffset;  // this object's frame to canvas units: canvas = offset + scale * local
    Vector2 _frameScale = Vector2.One;
    float _pixelsPerUnit = 1f;
    UiCanvas? _canvas;

    /// <summary>The rectangle in canvas units relative to the parent rectangle's top-left corner, before scaling.</summary>
    public RectF Rect
    {
        get
        {
            EnsureLayout();
            if (Object.Parent?.Transform is RectTransform p)
                return new RectF(_box.X - p._box.X, _box.Y - p._box.Y, _box.Width, _box.Height);
            return _box;
        }
    }

    /// <summary>Width and height in canvas units, before scaling.</summary>
    public Vector2 Size
    {
        get
        {
            EnsureLayout();
            return _box.Size;
        }
    }

    /// <summary>The rectangle in canvas units from the canvas's top-left corner, scales of this object and its parents applied.</summary>
    public RectF CanvasRect
    {
        get
        {
            EnsureLayout();
            return Map(_box, 1f);
        }
    }

    /// <summary>The rectangle in window pixels, scales applied (rotation not).</summary>
    public RectF ScreenRect
    {
        get
        {
            EnsureLayout();
            return Map(_box, _pixelsPerUnit);
        }
    }

    /// <summary>The pivot point in window pixels; scaling and rotation keep it in place.</summary>
    public Vector2 ScreenPivot
    {
        get
        {
            EnsureLayout();
            var local = new Vector2(_box.X + _box.Width * _pivot.X, _box.Y + _box.Height * _pivot.Y);
            return (_frameOffset + _frameScale * local) * _pixelsPerUnit;
        }
    }

    /// <summary>The canvas this object is laid out on; null when no canvas is at the root of its tree.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            EnsureLayout();
            return _canvas;
        }
    }

    /// <summary>Window pixels per canvas unit on this object's canvas (1 without a canvas).</summary>
    public float PixelsPerUnit
    {
        get
        {
            EnsureLayout();
            return _pixelsPerUnit;
        }
    }

    /// <summary>Rotation on screen in degrees clockwise, from the local rotation about Z.</summary>
    public float ScreenRotation => RollDegrees(LocalRotation);

    /// <summary>The centre of the rectangle as drawn, in window pixels (rotation about the pivot included).</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            float degrees = ScreenRotation;
            var center = ScreenRect.Center;
            return degrees == 0f ? center : RotateAbout(center, ScreenPivot, degrees);
        }
    }

    /// <summary>True when a window point lies on this rectangle, taking its rotation about the pivot into account.</summary>
    public bool ContainsScreenPoint(Vector2 pixels)
    {
        var rect = ScreenRect;
        float degrees = ScreenRotation;
        // Turn the point back by the rotation and test the upright rectangle.
        if (degrees != 0f) pixels = RotateAbout(pixels, ScreenPivot, -degrees);
        return rect.Contains(pixels);
    }

    /// <summary>Turns a point clockwise on screen (+Y down) about a centre.</summary>
    static Vector2 RotateAbout(Vector2 point, Vector2 center, float degrees)
    {
        float rad = degrees * Rotations.DegToRad;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        var d = point - center;
        return center + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    /// <summary>Accumulated scale of this object and its user-interface parents (for font sizes and corner radii).</summary>
    internal Vector2 FrameScale
    {
        get
        {
            EnsureLayout();
            return _frameScale;
        }
    }

    RectF Map(RectF r, float k)
    {
        var a = (_frameOffset + _frameScale * r.Position) * k;
        var b = (_frameOffset + _frameScale * (r.Position + r.Size)) * k;
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    void LayoutChanged() => Object.Engine.Ui.InvalidateLayout();

    /// <summary>Any change of position, rotation, scale or parent moves the rectangle.</summary>
    protected override void OnChanged() => Object.Engine.Ui.InvalidateLayout();

    void EnsureLayout()
    {
        var ui = Object.Engine.Ui;
        if (_layoutVersion == ui.LayoutVersion) return;

        if (Object.Parent?.Transform is RectTransform parent)
        {
            parent.EnsureLayout();
            _canvas = parent._canvas;
            _pixelsPerUnit = parent._pixelsPerUnit;
            Place(parent._box, parent._frameOffset, parent._frameScale);
        }
        else
        {
            var (w, h) = ui.ScreenSize;
            var canvas = Object.GetBehaviour<UiCanvas>();
            if (canvas != null)
            {
                // A root canvas covers the window whatever its own settings say.
                float k = canvas.ScaleFactor;
                _canvas = canvas;
                _pixelsPerUnit = k;
                _box = new RectF(0, 0, w / k, h / k);
                _frameOffset = Vector2.Zero;
                _frameScale = Vector2.One;
            }
            else
            {
                // Not on a canvas: laid out on the bare window, one unit per pixel.
                _canvas = null;
                _pixelsPerUnit = 1f;
                Place(new RectF(0, 0, w, h), Vector2.Zero, Vector2.One);
            }
        }

        // Reading the world matrix leaves the transform clean, so its next change reports itself.
        _ = LocalToWorld;
        _layoutVersion = ui.LayoutVersion;
    }

    void Place(RectF parentBox, Vector2 parentOffset, Vector2 parentScale)
    {
        var origin = parentBox.Position;
        var anchorLo = origin + _anchorMin * parentBox.Size;
        var anchorHi = origin + _anchorMax * parentBox.Size;
        var size = Vector2.Max(Vector2.Zero, anchorHi - anchorLo + _sizeDelta);
        var offset = new Vector2(LocalPosition.X, LocalPosition.Y);
        var pivotAt = anchorLo + (anchorHi - anchorLo) * _pivot + _anchoredPosition + offset;
        var min = pivotAt - size * _pivot;
        _box = new RectF(min.X, min.Y, size.X, size.Y);

        // Scaling about the pivot: canvas = parentOffset + parentScale * (pivot + s * (local - pivot)).
        var s = new Vector2(LocalScale.X, LocalScale.Y);
        _frameScale = parentScale * s;
        _frameOffset = parentOffset + parentScale * pivotAt - _frameScale * pivotAt;
    }

    internal static float RollDegrees(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return 0f;
        float degrees = 2f * MathF.Atan2(q.Z, q.W) * Rotations.RadToDeg;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        return degrees;
    }
}
