using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>A short message shown near the bottom of the screen for a while ("Settings saved").</summary>
/// <param name="Message">The text shown.</param>
/// <param name="Seconds">How long it shows, in real (unscaled) seconds.</param>
/// <param name="ShownAt">The engine's unscaled time when it appeared.</param>
public sealed record Toast(string Message, float Seconds, double ShownAt)
{
    public double EndsAt => ShownAt + Seconds;
}

// The draw list: what the window host renders of the user interface, back to front.
public sealed partial class UiSystem
{
    const float ToastFadeSeconds = 0.3f;
    Toast? _toast;

    /// <summary>The toast on screen now; null when none is, or the last one has run out.</summary>
    public Toast? CurrentToast
    {
        get
        {
            if (_toast != null && _engine.Time.UnscaledTime >= _toast.EndsAt) _toast = null;
            return _toast;
        }
    }

    /// <summary>Shows a message near the bottom of the screen for <paramref name="seconds"/> of real time, replacing any other.</summary>
    public void ShowToast(string message, float seconds = 2f)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!(seconds > 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a toast needs a positive, finite duration");
        _toast = new Toast(message, seconds, _engine.Time.UnscaledTime);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with everything to draw: the live canvases in
    /// ascending sort order, each depth-first with a parent before its children, then the toast on top.
    /// On one object its image draws before its texts. Nothing is allocated once the list has grown.
    /// </summary>
    public void BuildDrawList(List<UiDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsLive && canvas.IsRoot) Draw(canvas.Object, 1f, into);
        }
        DrawToast(into);
    }

    static void Draw(SceneObject o, float alpha, List<UiDrawItem> into)
    {
        if (!o.ActiveInHierarchy || o.Transform is not RectTransform rect) return;
        var behaviours = o.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is UiCanvasGroup { IsLive: true } group) alpha *= group.Alpha;
        if (alpha <= 0f) return;

        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is UiImage { IsLive: true } image) image.Draw(into, rect, alpha);
        for (int i = 0; i < behaviours.Count; i++)
        {
            switch (behaviours[i])
            {
                case UiText { IsLive: true } text:
                    text.Draw(into, rect, alpha);
                    break;
                case UiTextField { IsLive: true } field:
                    field.Draw(into, rect, alpha);
                    break;
            }
        }

        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Draw(children[i], alpha, into);
    }

    void DrawToast(List<UiDrawItem> into)
    {
        if (CurrentToast is not { } toast) return;
        var (w, h) = _screenSize;
        // Sized like a 1920x1080 canvas matching width and height evenly would size it.
        float k = UiCanvas.ScaleFor(w, h, new Vector2(1920, 1080), 0.5f);
        float font = 34f * k;
        float pad = 24f * k;
        // No fonts here to measure with: an average glyph is about half the font size wide.
        float textWidth = toast.Message.Length * font * 0.55f;
        float width = MathF.Min(w * 0.9f, textWidth + 2 * pad);
        int lines = Math.Max(1, (int)MathF.Ceiling(textWidth / MathF.Max(1f, width - 2 * pad)));
        float height = lines * font * 1.25f + 2 * pad;
        var rect = new RectF((w - width) * 0.5f, h * 0.88f - height, width, height);
        float left = (float)(toast.EndsAt - _engine.Time.UnscaledTime);
        float fade = Math.Clamp(left / ToastFadeSeconds, 0f, 1f);
        var pivot = rect.Center;
        into.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Panel,
            Rect = rect,
            Color = new Rgba(0.08f, 0.08f, 0.1f, 0.85f * fade),
            FillAmount = 1f,
            FillOrigin = FillOrigin.Left,
            CornerRadius = MathF.Min(height * 0.5f, font),
            Pivot = pivot,
        });
        into.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Text,
            Rect = rect.Inset(pad * 0.5f),
            Color = Rgba.White.WithAlpha(fade),
            FillAmount = 1f,
            FillOrigin = FillOrigin.Left,
            Text = toast.Message,
            FontSize = font,
            TextAlign = TextAlign.MiddleCenter,
            Wrap = true,
            Pivot = pivot,
        });
    }
}
