/*
 * Turns the engine's UI draw list into raylib and rlgl calls, one item at a time and in list
 * order, so later items cover earlier ones. Draw fetches the list, sends a source-less panel and
 * text pair to DrawToast, and hands other items to DrawItem, which applies rotation and picks the
 * image or text path. Toasts come back through DrawItem once their size is known. Text is laid out
 * by one shared painter whose lines are read straight after each layout, and radial fills share
 * one angle buffer, so drawing is not re-entrant.
 */
using System.Numerics;
using Raylib_cs;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>
/// Draws the engine's user-interface draw list over the 3D scene: panels (rounded or square),
/// sprites with their fills (strips clip the picture, radial fills sweep a pie over the rectangle),
/// texts with alignment and wrapping, the text caret, and the toast.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    readonly List<UiDrawItem> _items = new();
    readonly FontCache _fonts;
    /// <summary>
    /// Holds the lines of its latest Layout call, so take what you need from Lines before anything
    /// else is laid out.
    /// </summary>
    readonly TextPainter _painter = new();
    readonly GpuCache _gpu;
    /// <summary>
    /// Scratch angles for DrawRadial. A sweep of less than a turn needs at most six: its two ends
    /// and four corners.
    /// </summary>
    readonly float[] _fanAngles = new float[16];

    /// <summary>
    /// The font cache is created here and belongs to this object; the GPU cache is the caller's.
    /// </summary>
    public UiRenderer(GameLog log, GpuCache gpu)
    {
        _fonts = new FontCache(log);
        _gpu = gpu;
    }

    public FontCache Fonts => _fonts;

    /// <summary>Items drawn last frame.</summary>
    public int LastItemCount { get; private set; }

    public void Draw(GameEngine engine, int width, int height)
    {
        engine.Ui.BuildDrawList(_items);
        LastItemCount = _items.Count;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            // The toast comes as a panel and its text without a source; fit the pill to the measured text.
            if (item.Source == null && item.Kind == UiDrawKind.Panel && i + 1 < _items.Count
                && _items[i + 1] is { Source: null, Kind: UiDrawKind.Text } toastText)
            {
                DrawToast(item, toastText, width);
                // The pair's text was drawn with its panel, so step over it or it would appear
                // twice.
                i++;
                continue;
            }
            DrawItem(item);
        }
    }

    void DrawItem(in UiDrawItem item)
    {
        if (item.Color.A <= 0.001f) return;
        bool rotated = MathF.Abs(item.Rotation) > 0.01f;
        if (rotated)
        {
            // The last transform applies to the vertices first: the pivot moves to the origin, the
            // item turns, then it moves back. The push must be matched by the pop below, or the
            // rotation would leak into later items.
            Rlgl.PushMatrix();
            Rlgl.Translatef(item.Pivot.X, item.Pivot.Y, 0);
            Rlgl.Rotatef(item.Rotation, 0, 0, 1);
            Rlgl.Translatef(-item.Pivot.X, -item.Pivot.Y, 0);
        }
        switch (item.Kind)
        {
            case UiDrawKind.Panel:
            case UiDrawKind.Image:
                DrawImage(item);
                break;
            case UiDrawKind.Text:
                // Rounding positions to whole pixels only makes sense on an upright item, so
                // rotated text keeps its fractional position.
                DrawText(item, caret: false, snap: !rotated);
                break;
            case UiDrawKind.TextCaret:
                DrawText(item, caret: true, snap: !rotated);
                break;
        }
        if (rotated) Rlgl.PopMatrix();
    }

    // ---- images and panels ------------------------------------------------------------------------

    void DrawImage(in UiDrawItem item)
    {
        var r = item.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var color = SceneRenderer.ToColor(item.Color);
        float fill = Math.Clamp(item.FillAmount, 0f, 1f);
        // A panel ignores any sprite it carries and is drawn as a plain or rounded rectangle.
        var sprite = item.Kind == UiDrawKind.Image ? item.Sprite : null;
        // The fill amount counts only when there is a fill method; without one, an amount of zero
        // still draws the item.
        if (item.FillMethod != FillMethod.None && fill <= 0f) return;

        Texture2D? texture = null;
        var src = new Rectangle(0, 0, 1, 1);
        if (sprite != null)
        {
            texture = _gpu.Get(sprite.Image).Texture;
            var reg = sprite.Region;
            src = new Rectangle(reg.X, reg.Y, reg.Width, reg.Height);
        }

        // From 0.999 up the pie counts as full and falls through to the ordinary rectangle path,
        // which also keeps the sweep below one whole turn.
        if (item.FillMethod == FillMethod.Radial360 && fill < 0.999f)
        {
            DrawRadial(r, src, texture, color, fill, item.FillOrigin, item.Clockwise);
            return;
        }

        var dst = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (fill < 0.999f)
        {
            switch (item.FillMethod)
            {
                case FillMethod.Horizontal:
                    ClipStrip(ref dst, ref src, fill, horizontal: true, fromStart: item.FillOrigin != FillOrigin.Right);
                    break;
                case FillMethod.Vertical:
                    // Vertical strips grow from the bottom unless they start at the top.
                    ClipStrip(ref dst, ref src, fill, horizontal: false, fromStart: item.FillOrigin == FillOrigin.Top);
                    break;
            }
        }

        if (texture is { } tex)
        {
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, color);
        }
        else if (item.CornerRadius > 0.5f)
        {
            float shortSide = MathF.Min(dst.Width, dst.Height);
            if (shortSide <= 0) return;
            // raylib takes roundness as a share of half the shorter side, not in pixels: a radius
            // of 10 on a 40-pixel-high strip gives 10 / 20 = 0.5.
            float roundness = Math.Clamp(item.CornerRadius / (shortSide * 0.5f), 0f, 1f);
            Raylib.DrawRectangleRounded(dst, roundness, 0, color);
        }
        else
        {
            Raylib.DrawRectangleRec(dst, color);
        }
    }

    /// <summary>
    /// Cuts target and source by the same share, so the picture is clipped rather than squeezed. A
    /// 200-wide strip at fill 0.25 loses 150: from the start it keeps its X and is 50 wide,
    /// otherwise X also moves right by 150 so the far end stays put.
    /// </summary>
    static void ClipStrip(ref Rectangle dst, ref Rectangle src, float fill, bool horizontal, bool fromStart)
    {
        if (horizontal)
        {
            float cut = dst.Width * (1 - fill), srcCut = src.Width * (1 - fill);
            if (!fromStart)
            {
                dst.X += cut;
                src.X += srcCut;
            }
            dst.Width -= cut;
            src.Width -= srcCut;
        }
        else
        {
            float cut = dst.Height * (1 - fill), srcCut = src.Height * (1 - fill);
            if (!fromStart)
            {
                dst.Y += cut;
                src.Y += srcCut;
            }
            dst.Height -= cut;
            src.Height -= srcCut;
        }
    }

    /// <summary>
    /// A pie over the whole rectangle: from the centre, swept from the origin's direction by
    /// <paramref name="fill"/> of a turn. The rectangle's edges are straight, so the fan needs only
    /// the two sweep ends and the corners between them.
    /// </summary>
    void DrawRadial(RectF r, Rectangle src, Texture2D? texture, Color color, float fill, FillOrigin origin, bool clockwise)
    {
        // Angles run clockwise on screen from straight up.
        float start = origin switch
        {
            FillOrigin.Right => MathF.PI * 0.5f,
            FillOrigin.Bottom => MathF.PI,
            FillOrigin.Left => MathF.PI * 1.5f,
            _ => 0f,
        };
        float sweep = fill * MathF.Tau;
        // An anticlockwise sweep is stored as the same arc started earlier, so a0 is below a1
        // either way. From the top with fill 0.25 it runs from -π/2 to 0, the upper left quarter.
        float a0 = clockwise ? start : start - sweep;
        float a1 = a0 + sweep;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Angle from straight up to the top right corner, π/4 for a square; the other three
        // corners follow by symmetry.
        float corner = MathF.Atan2(hw, hh);
        int n = 0;
        _fanAngles[n++] = a0;
        Span<float> corners = stackalloc float[4];
        corners[0] = corner;
        corners[1] = MathF.PI - corner;
        corners[2] = MathF.PI + corner;
        corners[3] = MathF.Tau - corner;
        // a0 can fall to nearly -2π and a1 can rise to nearly 3.5π, so each corner is tried one
        // turn back, as is, and one turn on.
        for (int turn = -1; turn <= 1; turn++)
            foreach (var c in corners)
            {
                float a = c + turn * MathF.Tau;
                // Strict comparisons keep a corner that coincides with a sweep end from being
                // added twice, and the length check reserves a slot for a1.
                if (a > a0 && a < a1 && n < _fanAngles.Length - 1) _fanAngles[n++] = a;
            }
        _fanAngles[n++] = a1;
        Array.Sort(_fanAngles, 0, n);

        var center = new Vector2(r.X + hw, r.Y + hh);
        // A fresh batch entry, its mode set before its texture: rlgl resets the texture when the mode changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        // Without a sprite, raylib's default white texture lets the vertex colour through
        // unchanged.
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float tw = texture?.Width ?? 1, th = texture?.Height ?? 1;
        var prev = Edge(center, hw, hh, _fanAngles[0]);
        for (int i = 1; i < n; i++)
        {
            var next = Edge(center, hw, hh, _fanAngles[i]);
            // Counter-clockwise on screen, as raylib's front faces are.
            Vertex(center, r, src, tw, th);
            Vertex(next, r, src, tw, th);
            Vertex(prev, r, src, tw, th);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Follows a ray from the centre to the rectangle's border, stopping at the nearer of the
    /// vertical and horizontal sides. With hw 50, hh 20 and angle π/4 the distances are about 70.7
    /// and 28.3, so it ends at (20, -20) from the centre. A ray parallel to a pair of sides gets a
    /// huge distance for them instead of a division by zero.
    /// </summary>
    static Vector2 Edge(Vector2 center, float hw, float hh, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return center + d * MathF.Min(tx, ty);
    }

    /// <summary>
    /// Maps the point's place in the target rectangle to the same place in the source region, then
    /// divides by the texture size because rlgl wants coordinates from 0 to 1.
    /// </summary>
    static void Vertex(Vector2 p, RectF r, Rectangle src, float tw, float th)
    {
        float u = (src.X + (p.X - r.X) / r.Width * src.Width) / tw;
        float v = (src.Y + (p.Y - r.Y) / r.Height * src.Height) / th;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- text -------------------------------------------------------------------------------------

    void DrawText(in UiDrawItem item, bool caret, bool snap)
    {
        var text = item.Text ?? "";
        // Empty text has nothing to draw, but a caret goes on, since it may stand in an empty
        // field.
        if (!caret && text.Length == 0) return;
        if (item.FontSize < 1f) return;
        var face = _fonts.Get(item.FontSize, item.Bold);
        float size = DrawSize(face, item.FontSize);
        var r = item.Rect;
        _painter.Layout(face, text, size, item.Wrap && !caret, r.Width);
        var lines = _painter.Lines;
        if (lines.Count == 0) return;
        var frac = item.TextAlign.Fraction();
        float lineHeight = size * TextPainter.LineSpacing;
        // Line spacing counts only between lines; the last adds just its own height, so centred or
        // bottom-aligned text has no spare gap below.
        float blockHeight = (lines.Count - 1) * lineHeight + size;
        float y = r.Y + (r.Height - blockHeight) * frac.Y;
        var color = SceneRenderer.ToColor(item.Color);

        if (caret)
        {
            var last = lines[^1];
            // Right end of the last line after alignment: centred in 200 pixels, an 80-wide line
            // starts at 60 and puts the caret at 140.
            float x = r.X + (r.Width - last.Width) * frac.X + last.Width;
            float ly = y + (lines.Count - 1) * lineHeight;
            float w = MathF.Max(1f, MathF.Round(size * 0.07f));
            if (snap)
            {
                x = MathF.Round(x);
                ly = MathF.Round(ly);
            }
            Raylib.DrawRectangleRec(new Rectangle(x + 1, ly, w, size), color);
            return;
        }

        for (int i = 0; i < lines.Count; i++)
        {
            var (start, length, width) = lines[i];
            // An empty line draws nothing but still moves y down, so blank lines keep their
            // height.
            if (length > 0)
            {
                var origin = new Vector2(r.X + (r.Width - width) * frac.X, y);
                if (snap) origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
                TextPainter.DrawRun(face, text, start, length, origin, size, color);
            }
            y += lineHeight;
        }
    }

    /// <summary>Draws at the rasterised size when it is within a couple of pixels of the request, so glyphs land 1:1 on pixels.</summary>
    static float DrawSize(FontFace face, float requested) =>
        face.Owned && MathF.Abs(face.BaseSize - requested) <= 2.01f ? face.BaseSize : requested;

    void DrawToast(in UiDrawItem panel, in UiDrawItem text, int screenWidth)
    {
        var message = text.Text ?? "";
        // With no usable text there is nothing to measure, so the panel keeps its given size.
        if (message.Length == 0 || text.FontSize < 1f)
        {
            DrawItem(panel);
            DrawItem(text);
            return;
        }
        float inset = (panel.Rect.Width - text.Rect.Width) * 0.5f;
        // Side padding is twice the inset the list came with: a 200-wide panel around 180-wide
        // text has inset 10 and padding 20.
        float pad = MathF.Max(inset * 2f, 4f);
        var face = _fonts.Get(text.FontSize, text.Bold);
        float size = DrawSize(face, text.FontSize);
        // Keeps the pill within 90% of the screen width, but leaves the text at least four font
        // sizes wide on very narrow screens.
        float maxText = MathF.Max(size * 4, screenWidth * 0.9f - 2 * pad);
        _painter.Layout(face, message, size, wrap: true, maxText);
        float textWidth = 0;
        foreach (var l in _painter.Lines) textWidth = MathF.Max(textWidth, l.Width);
        float textHeight = (_painter.Lines.Count - 1) * size * TextPainter.LineSpacing + size;
        float w = textWidth + 2 * pad, h = textHeight + 2 * pad * 0.8f;
        var old = panel.Rect;
        // The pill keeps the old panel's centre line and bottom edge, so extra lines make it grow
        // upwards.
        var rect = new RectF(old.Center.X - w * 0.5f, old.Bottom - h, w, h);
        DrawItem(new UiDrawItem
        {
            Kind = UiDrawKind.Panel,
            Rect = rect,
            Color = panel.Color,
            FillAmount = 1f,
            FillOrigin = FillOrigin.Left,
            CornerRadius = h * 0.5f,
        });
        // DrawText lays the message out again in this width; the extra pixel gives the widest line
        // slack, so rounding does not wrap it anew.
        DrawItem(new UiDrawItem
        {
            Kind = UiDrawKind.Text,
            Rect = new RectF(rect.X + pad, rect.Y, textWidth + 1, rect.Height),
            Color = text.Color,
            FillAmount = 1f,
            FillOrigin = FillOrigin.Left,
            Text = message,
            FontSize = text.FontSize,
            TextAlign = TextAlign.MiddleCenter,
            Wrap = true,
            Bold = text.Bold,
        });
    }

    /// <summary>
    /// Releases only the fonts; the GPU cache was passed in and is left to its owner.
    /// </summary>
    public void Dispose() => _fonts.Dispose();
}
