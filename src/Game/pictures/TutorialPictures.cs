using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.pictures;

/// <summary>
/// The pictures of the first lesson's tour of the controls, one per explanation, in the tour's order:
/// each a dark rounded card in the HUD's colours with the control drawn big, using the HUD's own icon
/// for it, and a small hint of what it does (waves for the radio, a curved arrow for the rewind...).
/// </summary>
public static class TutorialPictures
{
    /// <summary>How many pictures there are: one per explanation of the tour.</summary>
    public const int Count = TutorialTexts.StepCount;

    /// <summary>Width and height of every picture, pixels.</summary>
    public const int Size = 512;

    const float C = Size / 2f;

    static readonly Rgba CardTop = Rgba.FromHex("#24345A");
    static readonly Rgba CardBottom = Rgba.FromHex("#0E1726");
    static readonly Rgba ButtonTop = Rgba.FromHex("#34466C");
    static readonly Rgba ButtonBottom = Rgba.FromHex("#1B263D");
    static readonly Rgba Amber = Rgba.FromHex("#FFB020");
    static readonly Rgba Metal = Rgba.FromHex("#C9D1DE");
    static readonly Rgba Rim = Rgba.White.WithAlpha(0.16f);
    static readonly Rgba Shadow = Rgba.Black.WithAlpha(0.45f);

    // Directions on the picture, y down.
    static readonly Vector2 ScreenUp = new(0, -1), ScreenDown = new(0, 1), ScreenLeft = new(-1, 0);

    // Drawn on first use, once each, even when two threads ask at once.
    static readonly Lazy<Sprite>[] Cache = MakeCache();

    static readonly Action<Painter>[] Drawings =
    [
        RecordPlayStop, Rewind, Indicators, Pause, Camera, Radio, Horn,
        Pedals, Handbrake, Gauges, Steering, EngineStart, SeatBelt, Help,
    ];

    /// <summary>
    /// The picture of explanation <paramref name="index"/> (0 to 13), drawn on first use (about 20 ms)
    /// and then shared. Safe from any thread, so a loading screen may draw them all ahead of the tour.
    /// </summary>
    public static Sprite Step(int index)
    {
        if ((uint)index >= Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the tour has {Count} pictures, 0 to {Count - 1}");
        return Cache[index].Value;
    }

    static Lazy<Sprite>[] MakeCache()
    {
        var cache = new Lazy<Sprite>[Count];
        for (int i = 0; i < Count; i++)
        {
            int index = i;
            cache[i] = new Lazy<Sprite>(() => new Sprite(Draw(index), $"tutorial {index}"), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return cache;
    }

    static ImageData Draw(int index)
    {
        bool red = Drawings[index] == Pedals || Drawings[index] == EngineStart;
        var p = (red ? RedCard : YellowCard).Value.Copy();
        try
        {
            Drawings[index](p);
            Badge(p, index + 1);
            return p.ToImage(CardBottom);
        }
        finally
        {
            p.Release();
        }
    }

    // ---- the card, the buttons and the hints every picture shares ----

    // The bare card, glowing yellow or red behind the control, drawn once and copied for each picture.
    static readonly Lazy<Painter> YellowCard = new(() => NewCard(Theme.Accent));
    static readonly Lazy<Painter> RedCard = new(() => NewCard(Theme.Danger));

    static Painter NewCard(Rgba glow)
    {
        var p = new Painter(Size, Size);
        Card(p, glow);
        return p;
    }

    static void Card(Painter p, Rgba glow)
    {
        var centre = new Vector2(C);
        var half = new Vector2(C - 2f);
        p.Shape(0, 0, Size, Size, q => Sdf.RoundBox(q, centre, half, 44f), q => Rgba.Lerp(CardTop, CardBottom, q.Y / Size));
        // A soft light behind the control, and a faint rim just inside the card's edge.
        p.Shape(0, 0, Size, Size, q => Math.Max(Sdf.Circle(q, new Vector2(C, C + 14f), 40f), Sdf.RoundBox(q, centre, half, 44f)), glow.WithAlpha(0.22f), 260f);
        p.Shape(0, 0, Size, Size, q => Sdf.Outline(Sdf.RoundBox(q, centre, half - new Vector2(3f), 41f), 1.2f), Rim);
    }

    // The step's number in a yellow disc in the top-left corner.
    static void Badge(Painter p, int number)
    {
        var at = new Vector2(56f, 56f);
        p.Shape(at.X - 36, at.Y - 32, at.X + 36, at.Y + 40, q => Sdf.Circle(q, at + new Vector2(0, 4), 28f), Shadow, 10f);
        p.Shape(at.X - 30, at.Y - 30, at.X + 30, at.Y + 30, q => Sdf.Circle(q, at, 28f), Theme.Accent);
        var mask = p.FreshMask();
        string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        StrokeFont.Write(mask, text, at.X, at.Y, 24f, 6f);
        p.Composite(mask, Theme.Ink);
    }

    /// <summary>A round HUD button: soft shadow, glassy face, a faint rim and the icon with its own shadow.</summary>
    static void Button(Painter p, Vector2 at, float radius, string icon, Rgba iconColor, Rgba? face = null, float iconScale = 1.1f)
    {
        float reach = radius + 30f;
        p.Shape(at.X - reach, at.Y - reach, at.X + reach, at.Y + reach, q => Sdf.Circle(q, at + new Vector2(0, 10), radius), Shadow, 28f);
        Rgba top = face is { } f ? Lighter(f) : ButtonTop, bottom = face ?? ButtonBottom;
        p.Shape(at.X - radius, at.Y - radius, at.X + radius, at.Y + radius, q => Sdf.Circle(q, at, radius),
            q => Rgba.Lerp(top, bottom, Math.Clamp((q.Y - at.Y + radius) / (2 * radius), 0f, 1f)));
        p.Shape(at.X - radius, at.Y - radius, at.X + radius, at.Y + radius, q => Sdf.Outline(Sdf.Circle(q, at, radius - 2f), 1.5f), Rim);
        IconWithShadow(p, icon, at, (int)(radius * iconScale), iconColor);
    }

    /// <summary>A rounded-rectangle HUD control (pedals, the hand brake, the indicators).</summary>
    static void Pad(Painter p, Vector2 at, Vector2 size, float corner, string icon, int iconSize, Rgba iconColor, Rgba? face = null, float angle = 0f)
    {
        var half = size * 0.5f;
        p.Shape(at.X - half.X - 30, at.Y - half.Y - 30, at.X + half.X + 30, at.Y + half.Y + 40, q => Sdf.RoundBox(q, at + new Vector2(0, 10), half, corner), Shadow, 28f);
        Rgba top = face is { } f ? Lighter(f) : ButtonTop, bottom = face ?? ButtonBottom;
        p.Shape(at.X - half.X, at.Y - half.Y, at.X + half.X, at.Y + half.Y, q => Sdf.RoundBox(q, at, half, corner),
            q => Rgba.Lerp(top, bottom, Math.Clamp((q.Y - at.Y + half.Y) / size.Y, 0f, 1f)));
        p.Shape(at.X - half.X, at.Y - half.Y, at.X + half.X, at.Y + half.Y, q => Sdf.Outline(Sdf.RoundBox(q, at, half - new Vector2(2f), corner - 2f), 1.5f), Rim);
        IconWithShadow(p, icon, at, iconSize, iconColor, angle);
    }

    static void IconWithShadow(Painter p, string icon, Vector2 at, int size, Rgba color, float angle = 0f)
    {
        p.Icon(icon, at.X, at.Y + size * 0.035f, size, Rgba.Black.WithAlpha(0.35f), angle);
        p.Icon(icon, at.X, at.Y, size, color, angle);
    }

    static Rgba Lighter(Rgba c) => Rgba.Lerp(c, Rgba.White, 0.22f).WithAlpha(c.A);

    /// <summary>An arc with an arrowhead at its end: from <paramref name="from"/> to <paramref name="to"/> radians, clockwise when to &gt; from.</summary>
    static void CurvedArrow(Painter p, Vector2 centre, float radius, float from, float to, float width, Rgba color)
    {
        var mask = p.FreshMask();
        float mid = (from + to) * 0.5f, halfSpan = MathF.Abs(to - from) * 0.5f;
        float reach = radius + width * 4f;
        mask.Shape(centre.X - reach, centre.Y - reach, centre.X + reach, centre.Y + reach, q => Sdf.Arc(q, centre, radius, mid, halfSpan, width * 0.5f));
        float sense = MathF.Sign(to - from);
        var tip = centre + Sdf.Direction(to) * radius;
        var along = Sdf.Direction(to + sense * MathF.PI / 2f);
        var outward = Sdf.Direction(to);
        Vector2[] head = [tip + along * (width * 2.6f), tip + outward * (width * 1.9f), tip - outward * (width * 1.9f)];
        mask.Shape(tip.X - width * 4, tip.Y - width * 4, tip.X + width * 4, tip.Y + width * 4, q => Sdf.Polygon(q, head) - 1f);
        p.Composite(mask, color);
    }

    /// <summary>Arcs of a sound or a signal spreading from <paramref name="centre"/> towards <paramref name="facing"/>.</summary>
    static void Waves(Painter p, Vector2 centre, float facing, float firstRadius, float step, int count, float halfAngle, Rgba color)
    {
        for (int i = 0; i < count; i++)
        {
            float r = firstRadius + i * step;
            float alpha = color.A * (1f - i * 0.28f);
            float reach = r + 10f;
            p.Shape(centre.X - reach, centre.Y - reach, centre.X + reach, centre.Y + reach, q => Sdf.Arc(q, centre, r, facing, halfAngle, 5.5f), color.WithAlpha(alpha));
        }
    }

    static void Chevron(Painter p, Vector2 tip, Vector2 direction, float size, float width, Rgba color)
    {
        var back = -Vector2.Normalize(direction) * size;
        var side = new Vector2(-back.Y, back.X);
        var mask = p.FreshMask();
        mask.Capsule(tip, tip + back + side, width * 0.5f);
        mask.Capsule(tip, tip + back - side, width * 0.5f);
        p.Composite(mask, color);
    }

    static void Ring(Painter p, Vector2 at, float radius, float halfWidth, Rgba color, float soft = Painter.Edge)
    {
        float reach = radius + halfWidth + soft;
        p.Shape(at.X - reach, at.Y - reach, at.X + reach, at.Y + reach, q => Sdf.Outline(Sdf.Circle(q, at, radius), halfWidth), color, soft);
    }

    // ---- the fourteen pictures ----

    // Record, play and stop side by side over a tape running under them.
    static void RecordPlayStop(Painter p)
    {
        float y = 236f;
        Button(p, new Vector2(118, y), 66f, "record", Theme.Danger, iconScale: 0.95f);
        Button(p, new Vector2(C, y), 66f, "play", Theme.Text, iconScale: 0.95f);
        Button(p, new Vector2(394, y), 66f, "stop", Theme.Text, iconScale: 0.95f);
        // The "recording" lamp beside the record button.
        var lamp = new Vector2(164, 180);
        p.Shape(lamp.X - 40, lamp.Y - 40, lamp.X + 40, lamp.Y + 40, q => Sdf.Circle(q, lamp, 6f), Theme.Danger.WithAlpha(0.55f), 22f);
        p.Shape(lamp.X - 12, lamp.Y - 12, lamp.X + 12, lamp.Y + 12, q => Sdf.Circle(q, lamp, 9f), Theme.Danger);
        // The tape: a track, the recorded part and the play head.
        float x0 = 84, x1 = 428, ty = 378, head = x0 + (x1 - x0) * 0.62f;
        p.Shape(x0 - 10, ty - 12, x1 + 10, ty + 12, q => Sdf.RoundBox(q, new Vector2((x0 + x1) / 2, ty), new Vector2((x1 - x0) / 2, 8f), 8f), Rgba.White.WithAlpha(0.14f));
        p.Shape(x0 - 10, ty - 12, head + 10, ty + 12, q => Sdf.RoundBox(q, new Vector2((x0 + head) / 2, ty), new Vector2((head - x0) / 2, 8f), 8f), Theme.Danger);
        for (float tick = x0 + 24; tick < x1 - 10; tick += 43f)
        {
            float t = tick;
            p.Shape(t - 3, ty + 16, t + 3, ty + 30, q => Sdf.RoundBox(q, new Vector2(t, ty + 23), new Vector2(1.5f, 6f), 1.5f), Rgba.White.WithAlpha(0.22f));
        }
        var h = new Vector2(head, ty);
        p.Shape(h.X - 30, h.Y - 30, h.X + 30, h.Y + 30, q => Sdf.Circle(q, h + new Vector2(0, 4), 16f), Shadow, 12f);
        p.Shape(h.X - 20, h.Y - 20, h.X + 20, h.Y + 20, q => Sdf.Circle(q, h, 16f), Theme.Text);
    }

    // The rewind button with an arrow turning back round it.
    static void Rewind(Painter p)
    {
        var at = new Vector2(C, 272);
        Button(p, at, 104f, "rewind", Theme.Text, iconScale: 1.05f);
        CurvedArrow(p, at, 150f, -0.35f, -MathF.PI + 0.2f, 15f, Theme.Accent);
        CurvedArrow(p, at, 150f, MathF.PI - 0.35f, 0.55f, 15f, Theme.Accent.WithAlpha(0.35f));
    }

    // The two indicator buttons of the dashboard, the left one blinking.
    static void Indicators(Painter p)
    {
        var left = new Vector2(150, 272);
        var right = new Vector2(362, 272);
        var size = new Vector2(190, 140);
        p.Shape(left.X - 200, left.Y - 200, left.X + 200, left.Y + 200, q => Sdf.RoundBox(q, left, size * 0.5f, 70f), Amber.WithAlpha(0.45f), 70f);
        Pad(p, left, size, 70f, "arrow-left", 92, Amber);
        Pad(p, right, size, 70f, "arrow-right", 92, Theme.Text.WithAlpha(0.45f));
        // Flashes from the lit lamp.
        var mask = p.FreshMask();
        foreach (float a in (ReadOnlySpan<float>)[-2.45f, -1.95f, -1.45f, 1.45f, 1.95f, 2.45f])
        {
            var d = Sdf.Direction(a);
            var from = left + new Vector2(d.X * 112f, d.Y * 92f);
            mask.Capsule(from, from + d * 26f, 5f);
        }
        p.Composite(mask, Amber);
        // Which way the car is about to go.
        for (int i = 0; i < 3; i++)
            Chevron(p, new Vector2(196 - i * 46, 420), ScreenLeft, 22f, 11f, Amber.WithAlpha(1f - i * 0.3f));
    }

    // The pause button in a ring of stopped time.
    static void Pause(Painter p)
    {
        var at = new Vector2(C, 270);
        Button(p, at, 110f, "pause", Theme.Text, iconScale: 0.95f);
        for (int i = 0; i < 24; i++)
        {
            var d = Sdf.Direction(-MathF.PI / 2f + i * MathF.PI * 2f / 24f);
            var dot = at + d * 158f;
            float big = i % 6 == 0 ? 8f : 4.5f;
            var colour = i % 6 == 0 ? Theme.Accent : Theme.Accent.WithAlpha(0.5f);
            p.Shape(dot.X - 12, dot.Y - 12, dot.X + 12, dot.Y + 12, q => Sdf.Circle(q, dot, big), colour);
        }
    }

    // The camera button in a viewfinder, with the other views beside it.
    static void Camera(Painter p)
    {
        var at = new Vector2(C, 272);
        foreach (float x in (ReadOnlySpan<float>)[96f, 416f])
        {
            var v = new Vector2(x, 272);
            p.Shape(v.X - 80, v.Y - 70, v.X + 80, v.Y + 70, q => Sdf.RoundBox(q, v, new Vector2(62, 48), 12f), Rgba.White.WithAlpha(0.06f));
            p.Shape(v.X - 80, v.Y - 70, v.X + 80, v.Y + 70, q => Sdf.Outline(Sdf.RoundBox(q, v, new Vector2(62, 48), 12f), 2.5f), Rgba.White.WithAlpha(0.3f));
        }
        Button(p, at, 96f, "camera", Theme.Text, iconScale: 1.05f);
        // Viewfinder corners.
        var mask = p.FreshMask();
        const float hx = 150f, hy = 136f, arm = 46f;
        foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var corner = at + new Vector2(sx * hx, sy * hy);
            mask.Capsule(corner, corner - new Vector2(sx * arm, 0), 6f);
            mask.Capsule(corner, corner - new Vector2(0, sy * arm), 6f);
        }
        p.Composite(mask, Theme.Accent);
    }

    // The radio button sending waves out on both sides.
    static void Radio(Painter p)
    {
        var at = new Vector2(C, 272);
        Waves(p, at, 0f, 132f, 36f, 3, 0.55f, Theme.Accent);
        Waves(p, at, MathF.PI, 132f, 36f, 3, 0.55f, Theme.Accent);
        Button(p, at, 100f, "music", Theme.Text, iconScale: 1.05f);
    }

    // The horn button with its sound spreading to the right.
    static void Horn(Painter p)
    {
        var at = new Vector2(206, 272);
        Waves(p, at, 0f, 132f, 40f, 3, 0.62f, Theme.Accent);
        Button(p, at, 104f, "horn", Theme.Text, iconScale: 1.05f);
    }

    // The red brake and the taller green gas pedal, each with the way it moves the car.
    static void Pedals(Painter p)
    {
        var brake = new Vector2(160, 326);
        var gas = new Vector2(352, 308);
        Pad(p, brake, new Vector2(160, 196), 30f, "pedal", 130, Theme.Text, Theme.Danger);
        Pad(p, gas, new Vector2(160, 232), 30f, "pedal", 150, Theme.Text, Theme.Go);
        Chevron(p, new Vector2(gas.X, 104), ScreenUp, 26f, 13f, Theme.Go);
        Chevron(p, new Vector2(gas.X, 132), ScreenUp, 26f, 13f, Theme.Go.WithAlpha(0.5f));
        Chevron(p, new Vector2(brake.X, 198), ScreenDown, 26f, 13f, Theme.Danger);
        Chevron(p, new Vector2(brake.X, 170), ScreenDown, 26f, 13f, Theme.Danger.WithAlpha(0.5f));
    }

    // The hand brake button under a lever being pulled up.
    static void Handbrake(Painter p)
    {
        var pivot = new Vector2(150, 272);
        var grip = new Vector2(350, 150);
        var mask = p.FreshMask();
        mask.Capsule(pivot, grip, 15f);
        p.Shape(100, 90, 420, 330, q => Sdf.Capsule(q, pivot + new Vector2(0, 10), grip + new Vector2(0, 10), 15f), Shadow, 18f);
        p.Composite(mask, Metal);
        mask.Clear();
        var gripStart = Vector2.Lerp(pivot, grip, 0.55f);
        mask.Capsule(gripStart, grip + Vector2.Normalize(grip - pivot) * 16f, 25f);
        p.Composite(mask, ButtonTop);
        for (int i = 1; i <= 4; i++)
        {
            var g = Vector2.Lerp(gripStart, grip, i / 5f);
            var n = Vector2.Normalize(new Vector2(-(grip - pivot).Y, (grip - pivot).X));
            p.Shape(g.X - 30, g.Y - 30, g.X + 30, g.Y + 30, q => Sdf.Capsule(q, g - n * 18f, g + n * 18f, 2.5f), Rgba.White.WithAlpha(0.22f));
        }
        var tip = grip + Vector2.Normalize(grip - pivot) * 36f;
        p.Shape(tip.X - 20, tip.Y - 20, tip.X + 20, tip.Y + 20, q => Sdf.Circle(q, tip, 13f), Theme.Accent);
        // The lever's mounting: a plate with the pivot pin.
        var plate = pivot + new Vector2(-6, 16);
        p.Shape(plate.X - 90, plate.Y - 60, plate.X + 90, plate.Y + 70, q => Sdf.RoundBox(q, plate + new Vector2(0, 8), new Vector2(62, 30), 16f), Shadow, 20f);
        p.Shape(plate.X - 70, plate.Y - 40, plate.X + 70, plate.Y + 40, q => Sdf.RoundBox(q, plate, new Vector2(62, 30), 16f),
            q => Rgba.Lerp(ButtonTop, ButtonBottom, Math.Clamp((q.Y - plate.Y + 30f) / 60f, 0f, 1f)));
        p.Shape(pivot.X - 24, pivot.Y - 24, pivot.X + 24, pivot.Y + 24, q => Sdf.Circle(q, pivot, 17f), Metal);
        p.Shape(pivot.X - 12, pivot.Y - 12, pivot.X + 12, pivot.Y + 12, q => Sdf.Circle(q, pivot, 6f), ButtonBottom);
        CurvedArrow(p, pivot, 300f, -0.2f, -0.86f, 12f, Theme.Accent);
        Pad(p, new Vector2(C, 410), new Vector2(220, 110), 30f, "handbrake", 84, Theme.Danger);
    }

    // The speedometer and the rev counter, as on the dashboard.
    static void Gauges(Painter p)
    {
        Dial(p, new Vector2(150, 282), 116f, 0.55f, "50", false);
        Dial(p, new Vector2(374, 290), 100f, 0.4f, "3", true);
    }

    static void Dial(Painter p, Vector2 at, float radius, float reading, string readout, bool redZone)
    {
        const float start = MathF.PI * 0.75f, sweep = MathF.PI * 1.5f;
        float reach = radius + 30f;
        p.Shape(at.X - reach, at.Y - reach, at.X + reach, at.Y + reach, q => Sdf.Circle(q, at + new Vector2(0, 10), radius), Shadow, 28f);
        p.Shape(at.X - radius, at.Y - radius, at.X + radius, at.Y + radius, q => Sdf.Circle(q, at, radius),
            q => Rgba.Lerp(ButtonTop, ButtonBottom, Math.Clamp((q.Y - at.Y + radius) / (2 * radius), 0f, 1f)));
        Ring(p, at, radius - 10f, 2f, Rgba.White.WithAlpha(0.25f));
        if (redZone)
        {
            float from = start + sweep * 0.78f;
            p.Shape(at.X - radius, at.Y - radius, at.X + radius, at.Y + radius, q => Sdf.Arc(q, at, radius - 22f, from + sweep * 0.11f, sweep * 0.11f, 5f), Theme.Danger);
        }
        var mask = p.FreshMask();
        for (int i = 0; i <= 20; i++)
        {
            var d = Sdf.Direction(start + sweep * i / 20f);
            bool major = i % 4 == 0;
            mask.Capsule(at + d * (radius - 20f), at + d * (radius - (major ? 38f : 30f)), major ? 3f : 1.6f);
        }
        p.Composite(mask, Theme.Text);
        mask.Clear();
        var needle = Sdf.Direction(start + sweep * reading);
        p.Shape(at.X - radius, at.Y - radius, at.X + radius, at.Y + radius, q => Sdf.Capsule(q, at + new Vector2(0, 5), at + new Vector2(0, 5) + needle * (radius - 30f), 6f), Shadow, 8f);
        mask.Capsule(at, at + needle * (radius - 30f), 5f);
        p.Composite(mask, Theme.Accent);
        p.Shape(at.X - 20, at.Y - 20, at.X + 20, at.Y + 20, q => Sdf.Circle(q, at, 14f), Theme.Accent);
        p.Shape(at.X - 10, at.Y - 10, at.X + 10, at.Y + 10, q => Sdf.Circle(q, at, 6f), ButtonBottom);
        mask.Clear();
        StrokeFont.Write(mask, readout, at.X, at.Y + radius * 0.5f, radius * 0.24f, 5f);
        p.Composite(mask, Theme.Text);
    }

    // The steering wheel between the left and right buttons.
    static void Steering(Painter p)
    {
        var wheel = new Vector2(C, 226);
        CurvedArrow(p, wheel, 128f, -1.75f, -2.75f, 12f, Theme.Accent);
        CurvedArrow(p, wheel, 128f, -1.39f, -0.39f, 12f, Theme.Accent);
        IconWithShadow(p, "steering-wheel", wheel, 190, Theme.Text, -0.28f);
        Button(p, new Vector2(116, 388), 70f, "arrow-left", Theme.Text, iconScale: 0.95f);
        Button(p, new Vector2(396, 388), 70f, "arrow-right", Theme.Text, iconScale: 0.95f);
    }

    // The red start button, glowing, with rings spreading from it.
    static void EngineStart(Painter p)
    {
        var at = new Vector2(C, 272);
        for (int i = 0; i < 3; i++)
            Ring(p, at, 140f + i * 32f, 4f, Theme.Danger.WithAlpha(0.75f - i * 0.24f));
        Button(p, at, 108f, "key", Theme.Text, Theme.Danger, iconScale: 1.0f);
    }

    // The seat-belt button with a green tick: belt fastened.
    static void SeatBelt(Painter p)
    {
        var at = new Vector2(C, 268);
        Button(p, at, 112f, "seat-belt", Theme.Text, iconScale: 1.1f);
        var tick = new Vector2(348, 356);
        Button(p, tick, 42f, "check", Theme.Text, Theme.Go, iconScale: 1.05f);
    }

    // The help button, asking its question in a bubble.
    static void Help(Painter p)
    {
        var at = new Vector2(222, 300);
        Button(p, at, 104f, "info", Theme.Text, iconScale: 1.05f);
        var bubble = new Vector2(372, 150);
        var half = new Vector2(70, 58);
        Vector2[] tail = [bubble + new Vector2(-40, 40), bubble + new Vector2(-8, 52), bubble + new Vector2(-76, 96)];
        float Shape(Vector2 q) => MathF.Min(Sdf.RoundBox(q, bubble, half, 26f), Sdf.Polygon(q, tail) - 2f);
        p.Shape(270, 70, 470, 280, q => Shape(q - new Vector2(0, 8)), Shadow, 20f);
        p.Shape(270, 70, 470, 260, Shape, Theme.PanelLight);
        var mask = p.FreshMask();
        StrokeFont.Write(mask, "?", bubble.X, bubble.Y - 2f, 64f, 12f);
        p.Composite(mask, Theme.Ink);
    }
}
