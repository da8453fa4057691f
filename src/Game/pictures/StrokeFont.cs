using System.Numerics;

namespace DrivingSchool.Game.pictures;

/// <summary>
/// The few characters the drawn pictures write (digits, "P" and "?"), each a set of strokes in a box
/// one unit wide and two high, drawn as round-ended lines so they stay smooth at any size.
/// </summary>
internal static class StrokeFont
{
    // Each glyph: polylines of points in the 1 × 2 box (y down); a single point is a dot.
    static readonly Dictionary<char, Vector2[][]> Glyphs = new()
    {
        ['0'] = [P(0.3f, 0, 0.7f, 0, 1, 0.35f, 1, 1.65f, 0.7f, 2, 0.3f, 2, 0, 1.65f, 0, 0.35f, 0.3f, 0)],
        ['1'] = [P(0.15f, 0.45f, 0.6f, 0, 0.6f, 2)],
        ['2'] = [P(0, 0.4f, 0.3f, 0, 0.7f, 0, 1, 0.35f, 1, 0.75f, 0, 2, 1, 2)],
        ['3'] = [P(0, 0, 1, 0, 0.4f, 0.85f, 0.65f, 0.85f, 1, 1.2f, 1, 1.65f, 0.7f, 2, 0.3f, 2, 0, 1.7f)],
        ['4'] = [P(0.78f, 2, 0.78f, 0, 0, 1.35f, 1, 1.35f)],
        ['5'] = [P(0.95f, 0, 0.08f, 0, 0, 0.9f, 0.6f, 0.85f, 1, 1.2f, 1, 1.65f, 0.7f, 2, 0.3f, 2, 0, 1.75f)],
        ['6'] = [P(0.9f, 0.15f, 0.65f, 0, 0.35f, 0, 0, 0.4f, 0, 1.65f, 0.3f, 2, 0.7f, 2, 1, 1.65f, 1, 1.25f, 0.7f, 0.9f, 0.3f, 0.9f, 0, 1.2f)],
        ['7'] = [P(0, 0, 1, 0, 0.35f, 2)],
        ['8'] = [
            P(0.3f, 0, 0.7f, 0, 0.95f, 0.25f, 0.95f, 0.68f, 0.7f, 0.95f, 0.3f, 0.95f, 0.05f, 0.68f, 0.05f, 0.25f, 0.3f, 0),
            P(0.3f, 0.95f, 0.7f, 0.95f, 1, 1.25f, 1, 1.68f, 0.7f, 2, 0.3f, 2, 0, 1.68f, 0, 1.25f, 0.3f, 0.95f)],
        ['9'] = [P(0.1f, 1.85f, 0.35f, 2, 0.65f, 2, 1, 1.6f, 1, 0.35f, 0.7f, 0, 0.3f, 0, 0, 0.35f, 0, 0.75f, 0.3f, 1.1f, 0.7f, 1.1f, 1, 0.8f)],
        ['P'] = [P(0.05f, 2, 0.05f, 0, 0.65f, 0, 1, 0.3f, 1, 0.75f, 0.65f, 1.05f, 0.05f, 1.05f)],
        ['?'] = [P(0, 0.45f, 0.3f, 0, 0.7f, 0, 1, 0.35f, 1, 0.72f, 0.5f, 1.12f, 0.5f, 1.4f), P(0.5f, 1.92f)],
    };

    /// <summary>Space between characters, in glyph widths.</summary>
    const float Spacing = 0.45f;

    /// <summary>Can <paramref name="c"/> be written?</summary>
    public static bool Has(char c) => Glyphs.ContainsKey(c);

    /// <summary>Width of <paramref name="text"/> written <paramref name="height"/> pixels high, strokes not counted.</summary>
    public static float Width(string text, float height) =>
        text.Length == 0 ? 0f : height * 0.5f * (text.Length + Spacing * (text.Length - 1));

    /// <summary>
    /// Writes <paramref name="text"/> into <paramref name="mask"/>, centred on (cx, cy), its strokes'
    /// centre lines <paramref name="height"/> pixels high, each stroke <paramref name="stroke"/> pixels thick.
    /// </summary>
    public static void Write(Mask mask, string text, float cx, float cy, float height, float stroke)
    {
        ArgumentNullException.ThrowIfNull(text);
        float unit = height * 0.5f;
        float x = cx - Width(text, height) * 0.5f;
        float top = cy - height * 0.5f;
        foreach (char c in text)
        {
            if (!Glyphs.TryGetValue(c, out var strokes))
                throw new ArgumentException($"the picture font has no '{c}'; it writes the digits, P and ?", nameof(text));
            foreach (var line in strokes)
            {
                var origin = new Vector2(x, top);
                if (line.Length == 1)
                {
                    var dot = origin + line[0] * unit;
                    mask.Capsule(dot, dot, stroke * 0.62f);
                    continue;
                }
                for (int i = 1; i < line.Length; i++)
                    mask.Capsule(origin + line[i - 1] * unit, origin + line[i] * unit, stroke * 0.5f);
            }
            x += unit * (1f + Spacing);
        }
    }

    static Vector2[] P(params float[] xy)
    {
        var v = new Vector2[xy.Length / 2];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return v;
    }
}
