using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>One loaded font at one pixel size, with its glyph table turned into quick lookups.</summary>
internal sealed class FontFace
{
    const int DirectRange = 0x2800;

    readonly short[] _direct = new short[DirectRange];
    readonly Dictionary<int, int> _far = new();
    readonly float[] _advance;
    readonly int _fallback;

    public unsafe FontFace(Font font, bool owned, float spacingPerPixel)
    {
        Font = font;
        Owned = owned;
        BaseSize = Math.Max(1, font.BaseSize);
        SpacingPerPixel = spacingPerPixel;
        Array.Fill(_direct, (short)-1);
        int count = Math.Max(0, font.GlyphCount);
        _advance = new float[count];
        for (int i = 0; i < count; i++)
        {
            var g = font.Glyphs[i];
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            if ((uint)g.Value < DirectRange) _direct[g.Value] = (short)i;
            else _far[g.Value] = i;
        }
        _fallback = Index('?');
        if (_fallback < 0) _fallback = 0;
    }

    public Font Font { get; }

    /// <summary>False for raylib's built-in font, which must not be unloaded.</summary>
    public bool Owned { get; }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>Extra space between glyphs per pixel of font size (the built-in font needs some).</summary>
    public float SpacingPerPixel { get; }

    int Index(int codepoint)
    {
        if ((uint)codepoint < DirectRange) return _direct[codepoint];
        return _far.TryGetValue(codepoint, out int i) ? i : -1;
    }

    /// <summary>The codepoint to draw: itself when the font has it, else '?'.</summary>
    public int Drawable(int codepoint) => Index(codepoint) >= 0 ? codepoint : '?';

    /// <summary>Pen advance of one codepoint at <paramref name="size"/> pixels, spacing included.</summary>
    public float Advance(int codepoint, float size)
    {
        int i = Index(codepoint);
        if (i < 0) i = _fallback;
        float a = i < _advance.Length ? _advance[i] : BaseSize * 0.5f;
        return a * size / BaseSize + SpacingPerPixel * size;
    }
}

/// <summary>
/// The interface's fonts: a TrueType regular and bold face found through fontconfig (or well-known
/// paths), rasterised lazily per pixel-size bucket so text is crisp at every size. Without any
/// TrueType file raylib's built-in font is used.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Characters rasterised besides ASCII: Latin-1, Latin Extended-A and the usual typography.</summary>
    static readonly int[] s_codepoints = BuildCodepoints();

    readonly Dictionary<int, FontFace> _faces = new();
    readonly GameLog _log;
    string? _regularPath;
    string? _boldPath;
    bool _resolved;
    FontFace? _builtIn;
    bool _disposed;

    public FontCache(GameLog log) => _log = log;

    /// <summary>The TrueType files in use (null when the built-in font is drawn).</summary>
    public (string? Regular, string? Bold) Files
    {
        get
        {
            Resolve();
            return (_regularPath, _boldPath);
        }
    }

    public int LoadedFaces => _faces.Count;

    /// <summary>The pixel size a request is rasterised at: exact up to 28 px, then in steps of 2 px and 4 px.</summary>
    public static int Bucket(float pixels)
    {
        float p = Math.Clamp(pixels, 6f, 200f);
        if (p <= 28f) return (int)MathF.Round(p);
        if (p <= 64f) return (int)MathF.Round(p / 2f) * 2;
        return (int)MathF.Round(p / 4f) * 4;
    }

    public FontFace Get(float pixels, bool bold)
    {
        Resolve();
        string? path = bold ? _boldPath ?? _regularPath : _regularPath;
        if (path == null || _disposed) return BuiltIn();
        int size = Bucket(pixels);
        int key = size * 2 + (bold && _boldPath != null ? 1 : 0);
        if (_faces.TryGetValue(key, out var face)) return face;

        var font = Raylib.LoadFontEx(path, size, s_codepoints, s_codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            _log.Warn($"font {path} could not be loaded at {size} px; using the built-in font");
            if (bold) _boldPath = null;
            else _regularPath = null;
            return BuiltIn();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphImages(font);
        face = new FontFace(font, owned: true, spacingPerPixel: 0f);
        _faces[key] = face;
        return face;
    }

    // raylib keeps every glyph's bitmap beside the atlas it packed them into; text is drawn from the atlas alone.
    static unsafe void DropGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    FontFace BuiltIn() => _builtIn ??= new FontFace(Raylib.GetFontDefault(), owned: false, spacingPerPixel: 0.1f);

    void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        _regularPath = Find("DejaVu Sans", bold: false);
        _boldPath = Find("DejaVu Sans:bold", bold: true);
        if (_regularPath == null) _log.Warn("no TrueType font found; text uses raylib's built-in font");
        else _log.Info($"fonts: {_regularPath}{(_boldPath != null ? ", " + _boldPath : "")}");
    }

    static string? Find(string pattern, bool bold)
    {
        var matched = FontConfigMatch(pattern);
        if (matched != null && File.Exists(matched) && IsTrueType(matched) && (!bold || LooksBold(matched))) return matched;
        foreach (var candidate in bold ? s_wellKnownBold : s_wellKnown)
            if (File.Exists(candidate)) return candidate;
        return matched != null && File.Exists(matched) && IsTrueType(matched) ? matched : null;
    }

    static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    static bool LooksBold(string path) => Path.GetFileName(path).Contains("bold", StringComparison.OrdinalIgnoreCase)
        || Path.GetFileNameWithoutExtension(path).EndsWith('b') || Path.GetFileNameWithoutExtension(path).EndsWith("bd", StringComparison.OrdinalIgnoreCase);

    static readonly string[] s_wellKnown =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    static readonly string[] s_wellKnownBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>Asks fontconfig for the file of a pattern; null when fc-match is missing or says nothing.</summary>
    static string? FontConfigMatch(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            string file = output.GetAwaiter().GetResult().Trim();
            return p.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x100; c <= 0x17F; c++) list.Add(c);
        list.AddRange(
        [
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,
            0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605, 0x2606, 0x2713, 0x2717, 0x25B2, 0x25B6,
            0x25BC, 0x25C0, 0x25CF, 0x266A, 0x00D7,
        ]);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var face in _faces.Values)
            if (face.Owned) Raylib.UnloadFont(face.Font);
        _faces.Clear();
    }
}

/// <summary>Measures, wraps and draws text with a <see cref="FontFace"/>.</summary>
internal sealed class TextPainter
{
    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    readonly List<(int Start, int Length, float Width)> _lines = new();

    public List<(int Start, int Length, float Width)> Lines => _lines;

    static int CodepointAt(string s, int i, out int units)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        units = 1;
        return c == '\t' ? ' ' : c;
    }

    public static float Measure(FontFace face, string text, int start, int length, float size)
    {
        float w = 0;
        int end = start + length;
        for (int i = start; i < end;)
        {
            int cp = CodepointAt(text, i, out int units);
            w += face.Advance(cp, size);
            i += units;
        }
        return length > 0 ? w - face.SpacingPerPixel * size : 0;
    }

    /// <summary>Breaks <paramref name="text"/> into lines: at line breaks, and when wrapping, at spaces (or inside words too long for a line).</summary>
    public void Layout(FontFace face, string text, float size, bool wrap, float maxWidth)
    {
        _lines.Clear();
        int paraStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int paraEnd = i > paraStart && text[i - 1] == '\r' ? i - 1 : i;
            if (wrap && maxWidth > 0) WrapParagraph(face, text, paraStart, paraEnd, size, maxWidth);
            else _lines.Add((paraStart, paraEnd - paraStart, Measure(face, text, paraStart, paraEnd - paraStart, size)));
            paraStart = i + 1;
        }
    }

    void WrapParagraph(FontFace face, string text, int start, int end, float size, float maxWidth)
    {
        if (start >= end)
        {
            _lines.Add((start, 0, 0));
            return;
        }
        float spacing = face.SpacingPerPixel * size;
        int lineStart = start;
        float lineWidth = 0;      // width up to the last fitting word, spacing included
        int lastBreak = -1;       // index of the space after the last whole word on this line
        float widthAtBreak = 0;
        for (int i = start; i < end;)
        {
            int cp = CodepointAt(text, i, out int units);
            float adv = face.Advance(cp, size);
            if (cp == ' ')
            {
                lastBreak = i;
                widthAtBreak = lineWidth;
            }
            else if (lineWidth + adv - spacing > maxWidth && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    AddTrimmed(face, text, lineStart, lastBreak, size, widthAtBreak - spacing);
                    i = SkipSpaces(text, lastBreak, end);
                }
                else
                {
                    // One word longer than the line: cut it where it overflows.
                    AddTrimmed(face, text, lineStart, i, size, lineWidth - spacing);
                }
                lineStart = i;
                lineWidth = 0;
                lastBreak = -1;
                continue;
            }
            lineWidth += adv;
            i += units;
        }
        AddTrimmed(face, text, lineStart, end, size, lineWidth - spacing);
    }

    static int SkipSpaces(string text, int i, int end)
    {
        while (i < end && text[i] == ' ') i++;
        return i;
    }

    void AddTrimmed(FontFace face, string text, int start, int end, float size, float width)
    {
        int e = end;
        while (e > start && text[e - 1] == ' ') e--;
        if (e != end) width = Measure(face, text, start, e - start, size);
        _lines.Add((start, e - start, Math.Max(0, width)));
    }

    /// <summary>Draws one laid-out run with its pen starting at <paramref name="origin"/> (the top of the line box).</summary>
    public static void DrawRun(FontFace face, string text, int start, int length, Vector2 origin, float size, Color color)
    {
        float x = origin.X;
        int end = start + length;
        for (int i = start; i < end;)
        {
            int cp = CodepointAt(text, i, out int units);
            i += units;
            if (cp != ' ') Raylib.DrawTextCodepoint(face.Font, face.Drawable(cp), new Vector2(x, origin.Y), size, color);
            x += face.Advance(cp, size);
        }
    }
}
