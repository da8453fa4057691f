namespace DrivingSchool.Engine;

/// <summary>Something drawn on a user-interface object: an image or a text.</summary>
public abstract class UiGraphic : Behaviour
{
    private protected UiGraphic(bool raycastTarget) => RaycastTarget = raycastTarget;

    /// <summary>The colour (and alpha) the graphic is drawn with.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Whether the pointer can hit this graphic; a hit stops the pointer reaching what lies beneath.</summary>
    public bool RaycastTarget { get; set; }

    internal abstract void Draw(List<UiDrawItem> into, RectTransform rect, float alpha);

    internal static Rgba Multiply(Rgba a, Rgba b, float alpha) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A * alpha);
}

/// <summary>
/// A rectangle of colour or a sprite. With a fill method it shows only part of itself, as a progress
/// bar, a gauge or a countdown ring does.
/// </summary>
public sealed class UiImage : UiGraphic
{
    float _fillAmount = 1f;
    float _cornerRadius;

    public UiImage() : base(raycastTarget: true)
    {
    }

    /// <summary>The picture; without one the image is a flat panel of its colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>How much shows with a fill method, 0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; }

    public FillOrigin FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise (the default) or anticlockwise.</summary>
    public bool Clockwise { get; set; } = true;

    /// <summary>Draws the sprite at its own aspect ratio, as large as fits, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Radius of rounded corners in canvas units.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>The button whose look tints this image, set while that button is live.</summary>
    internal UiButton? LookOf;

    /// <summary>The origin a fill really starts from.</summary>
    public FillOrigin EffectiveFillOrigin => FillOrigin != FillOrigin.Auto ? FillOrigin : FillMethod switch
    {
        FillMethod.Vertical => FillOrigin.Bottom,
        FillMethod.Radial360 => FillOrigin.Top,
        _ => FillOrigin.Left,
    };

    internal override void Draw(List<UiDrawItem> into, RectTransform rect, float alpha)
    {
        var color = Color;
        if (LookOf is { IsDestroyed: false } button && button.IsLive) color = Multiply(color, button.CurrentLookColor, 1f);
        color = color with { A = color.A * alpha };
        if (color.A <= 0f) return;
        if (FillMethod != FillMethod.None && _fillAmount <= 0f) return;

        var r = rect.ScreenRect;
        if (PreserveAspect && Sprite != null && r.Width > 0 && r.Height > 0)
        {
            float aspect = Sprite.AspectRatio;
            float w = r.Width, h = r.Width / aspect;
            if (h > r.Height)
            {
                h = r.Height;
                w = h * aspect;
            }
            r = new RectF(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
        var scale = rect.FrameScale;
        into.Add(new UiDrawItem
        {
            Kind = Sprite != null ? UiDrawKind.Image : UiDrawKind.Panel,
            Rect = r,
            Color = color,
            Sprite = Sprite,
            FillAmount = FillMethod == FillMethod.None ? 1f : _fillAmount,
            FillMethod = FillMethod,
            FillOrigin = EffectiveFillOrigin,
            Clockwise = Clockwise,
            CornerRadius = _cornerRadius * rect.PixelsPerUnit * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
            Rotation = rect.ScreenRotation,
            Pivot = rect.ScreenPivot,
            Source = Object,
        });
    }
}

/// <summary>A text drawn in its object's rectangle. It lets the pointer through unless told otherwise.</summary>
public sealed class UiText : UiGraphic
{
    float _fontSize = 32f;
    string _text = "";

    public UiText() : base(raycastTarget: false)
    {
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>A drop shadow drawn under the text so it reads over any background; none while transparent.</summary>
    public Rgba ShadowColor { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>How far the shadow sits below and to the right of the text, canvas units.</summary>
    public float ShadowOffset { get; set; } = 3f;

    internal override void Draw(List<UiDrawItem> into, RectTransform rect, float alpha)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var color = Color with { A = Color.A * alpha };
        if (color.A <= 0f || _fontSize <= 0f) return;
        var pixels = rect.ScreenRect;
        if (ShadowColor.A > 0f)
        {
            float d = ShadowOffset * rect.PixelsPerUnit;
            var shadow = ShadowColor with { A = ShadowColor.A * color.A };
            into.Add(TextItem(UiDrawKind.Text, rect, pixels with { X = pixels.X + d, Y = pixels.Y + d }, Text, shadow, _fontSize, Alignment, Wrap, Bold, Object));
        }
        into.Add(TextItem(UiDrawKind.Text, rect, pixels, Text, color, _fontSize, Alignment, Wrap, Bold, Object));
    }

    internal static UiDrawItem TextItem(UiDrawKind kind, RectTransform rect, RectF pixels, string text, Rgba color,
        float fontSize, TextAlign align, bool wrap, bool bold, SceneObject source) => new()
        {
            Kind = kind,
            Rect = pixels,
            Color = color,
            FillAmount = 1f,
            FillOrigin = FillOrigin.Left,
            Text = text,
            FontSize = fontSize * rect.PixelsPerUnit * MathF.Abs(rect.FrameScale.Y),
            TextAlign = align,
            Wrap = wrap,
            Bold = bold,
            Rotation = rect.ScreenRotation,
            Pivot = rect.ScreenPivot,
            Source = source,
        };
}
