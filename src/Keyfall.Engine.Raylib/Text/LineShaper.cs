using System.Globalization;
using SkiaSharp;

namespace Keyfall.Engine.Raylib.Text;

/// <summary>
/// Everything that changes a rasterised text besides its string. Part of the cache key. The engine's text layout has
/// already parsed rich text and broken lines: what reaches the host is one line of one style.
/// </summary>
public readonly record struct RasterStyle(
    float Size,
    bool Bold = false,
    bool Shadow = false,
    uint OutlineRgba = 0,        // 0 = no outline
    uint BakedRgba = 0)          // 0 = draw white and let the renderer tint; else the base colour is baked in
{
    // written out: the generated member-wise versions go through EqualityComparer per field, and this runs for
    // every drawn text every frame
    public bool Equals(RasterStyle o) =>
        Size == o.Size && Bold == o.Bold && Shadow == o.Shadow && OutlineRgba == o.OutlineRgba && BakedRgba == o.BakedRgba;

    public override int GetHashCode() => HashCode.Combine(Size, (Bold ? 1 : 0) | (Shadow ? 2 : 0), OutlineRgba, BakedRgba);
}

/// <summary>A stretch of the line shaped with one size and weight.</summary>
internal readonly record struct StyledSpan(int Start, int Length, float Size, bool Bold);

/// <summary>One shaped glyph, positioned in the text block (pixels, y down, baseline-relative already applied).</summary>
public struct PlacedGlyph
{
    public ushort Glyph;
    public int Cluster;   // index of the first UTF-16 unit of its cluster in the plain text
    public byte Face;     // index in the font chain: 0 primary, 1 fallback
    public float X, Y;
}

/// <summary>A run of glyphs sharing face, size and weight; drawn with one text blob.</summary>
public sealed class GlyphRun
{
    public required FontFace Face { get; init; }
    public int FaceIndex { get; init; }
    public float Size { get; init; }
    public required PlacedGlyph[] Glyphs { get; init; }
}

/// <summary>A shaped line, ready to rasterise.</summary>
public sealed class ShapedLine
{
    public required string Plain { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public required IReadOnlyList<GlyphRun> Runs { get; init; }
    public int GlyphCount { get; init; }
}

/// <summary>
/// Shapes one line of text with HarfBuzz: face fallback per character run (marks stay on their base's face), the
/// whole line as shaping context. Rich text and wrapping are the engine's (its Text layout hands over single lines).
/// Runs on the main thread only; keeps its scratch buffers between calls.
/// </summary>
public sealed class LineShaper
{
    private readonly FontLibrary _fonts;
    private readonly HarfBuzzSharp.Buffer _buffer = new();
    private readonly List<StyledSpan> _spans = new();
    private readonly List<Shaped> _shaped = new();
    private readonly List<GlyphRun> _runs = new();

    private struct Shaped
    {
        public ushort Glyph;
        public int Cluster;
        public float Advance, OffX, OffY;
        public byte Face;
        public short Span;
    }

    public LineShaper(FontLibrary fonts) => _fonts = fonts;

    public FontLibrary Fonts => _fonts;

    private readonly (float Ascent, float Descent)[] _unitMetrics = new (float, float)[2];
    private bool _metricsRead;

    /// <summary>Ascent and descent (both positive, px) of the primary face at a size: the line box of every line.</summary>
    public (float Ascent, float Descent) LineMetrics(float size, bool bold)
    {
        if (!_metricsRead)
        {
            for (int b = 0; b < 2; b++)
            {
                using var font = new SKFont(_fonts.Chain(b == 1)[0].Typeface, 100);
                var m = font.Metrics;
                _unitMetrics[b] = (-m.Ascent / 100, m.Descent / 100);
            }
            _metricsRead = true;
        }
        var (a, d) = _unitMetrics[bold ? 1 : 0];
        return (a * size, d * size);
    }

    /// <summary>Advance width of one line of plain text (no tags, no wrapping), with the same shaping as drawing.</summary>
    public float MeasureLine(string text, float size, bool bold)
    {
        if (text.Length == 0) return 0;
        _spans.Clear();
        _spans.Add(new StyledSpan(0, text.Length, size, bold));
        ShapeParagraph(text, 0, text.Length);
        float w = 0;
        for (int i = 0; i < _shaped.Count; i++) w += _shaped[i].Advance;
        return w;
    }

    public ShapedLine Layout(string text, in RasterStyle style)
    {
        _spans.Clear();
        _spans.Add(new StyledSpan(0, text.Length, style.Size, style.Bold));
        _runs.Clear();
        ShapeParagraph(text, 0, text.Length);
        var (asc, desc) = LineMetrics(style.Size, style.Bold);
        float width = TrimmedWidth(text, 0, _shaped.Count);
        EmitRuns(0, _shaped.Count, asc);
        return new ShapedLine { Plain = text, Width = width, Height = asc + desc, Runs = _runs.ToArray(), GlyphCount = _shaped.Count };
    }

    private void ShapeParagraph(string plain, int start, int end)
    {
        _shaped.Clear();
        if (end <= start) return;
        // itemise: same span and same face
        int pos = start;
        while (pos < end)
        {
            int spanIndex = SpanAt(pos);
            var span = _spans[spanIndex];
            int spanEnd = Math.Min(end, span.Start + span.Length);
            int runStart = pos;
            int face = -1;
            while (pos < spanEnd)
            {
                int cp = CodepointAt(plain, pos, out int units);
                int f = StickyCodepoint(cp) && face >= 0 ? face : _fonts.PickFace(span.Bold, cp);
                if (face < 0) face = f;
                else if (f != face)
                {
                    Shape(plain, start, end, runStart, pos - runStart, face, spanIndex);
                    runStart = pos;
                    face = f;
                }
                pos += units;
            }
            if (pos > runStart) Shape(plain, start, end, runStart, pos - runStart, Math.Max(face, 0), spanIndex);
        }
    }

    /// <summary>The code point at an index; a lone surrogate becomes U+FFFD instead of throwing.</summary>
    private static int CodepointAt(string s, int index, out int units)
    {
        char c = s[index];
        if (char.IsHighSurrogate(c) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, s[index + 1]);
        }
        units = 1;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    private int SpanAt(int pos)
    {
        for (int i = 0; i < _spans.Count; i++)
        {
            var s = _spans[i];
            if (pos >= s.Start && pos < s.Start + s.Length) return i;
        }
        return _spans.Count - 1;
    }

    /// <summary>Marks and joiners stay with the face of the character they attach to.</summary>
    private static bool StickyCodepoint(int cp)
    {
        if (cp == 0x200C || cp == 0x200D || (cp >= 0xFE00 && cp <= 0xFE0F)) return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    private void Shape(string plain, int paraStart, int paraEnd, int runStart, int runLength, int faceIndex, int spanIndex)
    {
        var span = _spans[spanIndex];
        var face = _fonts.Chain(span.Bold)[faceIndex];
        _buffer.ClearContents();
        // the paragraph is the context (so a run boundary inside a word still shapes right); clusters index the plain text
        _buffer.AddUtf16(plain.AsSpan(0, paraEnd), runStart, runLength);
        _buffer.GuessSegmentProperties();
        face.Shaper.Shape(_buffer);
        var infos = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        float scale = span.Size / face.UnitsPerEm;
        for (int i = 0; i < infos.Length; i++)
        {
            _shaped.Add(new Shaped
            {
                Glyph = (ushort)infos[i].Codepoint,
                Cluster = (int)infos[i].Cluster,
                Advance = positions[i].XAdvance * scale,
                OffX = positions[i].XOffset * scale,
                OffY = -positions[i].YOffset * scale,
                Face = (byte)faceIndex,
                Span = (short)spanIndex,
            });
        }
    }

    private float TrimmedWidth(string plain, int from, int to)
    {
        while (to > from && char.IsWhiteSpace(plain[_shaped[to - 1].Cluster])) to--;
        float w = 0;
        for (int k = from; k < to; k++) w += _shaped[k].Advance;
        return w;
    }

    private void EmitRuns(int from, int to, float baseline)
    {
        float x = 0;
        int k = from;
        while (k < to)
        {
            var first = _shaped[k];
            int m = k;
            while (m < to && _shaped[m].Face == first.Face && _shaped[m].Span == first.Span) m++;
            var span = _spans[first.Span];
            var glyphs = new PlacedGlyph[m - k];
            for (int g = k; g < m; g++)
            {
                var s = _shaped[g];
                glyphs[g - k] = new PlacedGlyph { Glyph = s.Glyph, Cluster = s.Cluster, Face = s.Face, X = x + s.OffX, Y = baseline + s.OffY };
                x += s.Advance;
            }
            _runs.Add(new GlyphRun
            {
                Face = _fonts.Chain(span.Bold)[first.Face], FaceIndex = first.Face, Size = span.Size, Glyphs = glyphs,
            });
            k = m;
        }
    }
}
