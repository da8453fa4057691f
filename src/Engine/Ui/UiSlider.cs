using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> at the left to <see cref="MaxValue"/> at the right.
/// Pressing or dragging on its rectangle sets the value from the pointer. It shows the value through a
/// fill image (its fill amount), a fill rectangle (its right anchor) and a handle (its anchors' X),
/// whichever are set.
/// </summary>
public sealed class UiSlider : UiControl
{
    float _min;
    float _max = 1f;
    float _value;
    UiImage? _fillImage;
    RectTransform? _fillRect;
    RectTransform? _handle;

    /// <summary>Raised with the new value whenever it changes, by the pointer or by code.</summary>
    public UiEvent<float> ValueChanged { get; private set; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            if (_max < _min) _max = _min;
            Value = _value;
            Show();
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            if (_min > _max) _min = _max;
            Value = _value;
            Show();
        }
    }

    /// <summary>Rounds the value to whole numbers (a laps count, a difficulty level).</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, kept between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float Normalized
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>An image whose fill amount follows the value; one without a fill method is given a horizontal one.</summary>
    public UiImage? FillImage
    {
        get => _fillImage;
        set
        {
            _fillImage = value;
            if (value != null && value.FillMethod == FillMethod.None) value.FillMethod = FillMethod.Horizontal;
            Show();
        }
    }

    /// <summary>A rectangle whose right anchor follows the value (its left anchor stays where it is).</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            Show();
        }
    }

    /// <summary>A rectangle whose anchors' X follows the value: a knob riding on the track.</summary>
    public RectTransform? Handle
    {
        get => _handle;
        set
        {
            _handle = value;
            Show();
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (loading saved settings).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) value = _min;
        value = Math.Clamp(value, _min, _max);
        if (WholeNumbers) value = Math.Clamp(MathF.Round(value), _min, _max);
        if (value == _value) return;
        _value = value;
        Show();
        if (notify && Object != null) ValueChanged.Raise(this, "ValueChanged listener", value);
    }

    void Show()
    {
        float t = Normalized;
        if (_fillImage != null) _fillImage.FillAmount = t;
        if (_fillRect != null && _fillRect.AnchorMax.X != t) _fillRect.AnchorMax = new Vector2(t, _fillRect.AnchorMax.Y);
        if (_handle != null && (_handle.AnchorMin.X != t || _handle.AnchorMax.X != t))
        {
            _handle.AnchorMin = new Vector2(t, _handle.AnchorMin.Y);
            _handle.AnchorMax = new Vector2(t, _handle.AnchorMax.Y);
        }
    }

    internal override void OnPress(Vector2 pixels) => OnDrag(pixels);

    internal override void OnDrag(Vector2 pixels)
    {
        if (Object.Rect is not { } rect) return;
        var r = rect.ScreenRect;
        if (r.Width <= 0) return;
        Normalized = (pixels.X - r.X) / r.Width;
    }

    protected internal override void OnCopied(Behaviour original) => ValueChanged = ((UiSlider)original).ValueChanged.Clone();
}
