using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Keyfall.Engine.Raylib.Text;

public enum TextHAlign : byte { Left, Center, Right }

/// <summary>Everything that changes a rasterised text besides its string. Part of the cache key.</summary>
public readonly record struct RasterStyle(
    float Size,
    bool Bold = false,
    bool Rich = false,
    float MaxWidth = 0,          // 0 = one line per paragraph
    TextHAlign Align = TextHAlign.Left,
    float LineSpacing = 1,
    bool Shadow = false,
    uint OutlineRgba = 0,        // 0 = no outline
    uint BakedRgba = 0)          // 0 = draw white and let the renderer tint; else the base colour is baked in
{
    // written out: the generated member-wise versions go through EqualityComparer per field, and this runs for
    // every drawn text every frame
    public bool Equals(RasterStyle o) =>
        Size == o.Size && Bold == o.Bold && Rich == o.Rich && MaxWidth == o.MaxWidth && Align == o.Align &&
        LineSpacing == o.LineSpacing && Shadow == o.Shadow && OutlineRgba == o.OutlineRgba && BakedRgba == o.BakedRgba;

    public override int GetHashCode() =>
        HashCode.Combine(Size, (Bold ? 1 : 0) | (Rich ? 2 : 0) | (Shadow ? 4 : 0) | ((int)Align << 3), MaxWidth, LineSpacing, OutlineRgba, BakedRgba);
}

/// <summary>One shaped glyph, positioned in the text block (pixels, y down, baseline-relative already applied).</summary>
public struct PlacedGlyph
{
    public ushort Glyph;
    public int Cluster;   // index of the first UTF-16 unit of its cluster in the plain text
    public byte Face;     // index in the font chain: 0 primary, 1 fallback
    public float X, Y;
}

/// <summary>A run of glyphs sharing face, size, weight and colour; drawn with one text blob.</summary>
public sealed class GlyphRun
{
    public required FontFace Face { get; init; }
    public int FaceIndex { get; init; }
    public float Size { get; init; }
    public uint Rgba { get; init; }
    public int Line { get; init; }
    public required PlacedGlyph[] Glyphs { get; init; }
}

/// <summary>A laid-out text block: lines wrapped, aligned, ready to rasterise.</summary>
public sealed class TextLayout
{
    public required string Plain { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public int LineCount { get; init; }
    public required IReadOnlyList<GlyphRun> Runs { get; init; }
    public int GlyphCount { get; init; }
}

/// <summary>
/// Shapes text with HarfBuzz and lays it out: face fallback per character run, wrapping at spaces and between
/// CJK characters (any cluster boundary when a word is longer than the line), alignment per line.
/// Runs on the main thread only; keeps its scratch buffers between calls.
/// </summary>
public sealed class TextLayoutEngine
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

    public TextLayoutEngine(FontLibrary fonts) => _fonts = fonts;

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
        _spans.Add(new StyledSpan(0, text.Length, size, bold, 0));
        ShapeParagraph(text, 0, text.Length);
        float w = 0;
        for (int i = 0; i < _shaped.Count; i++) w += _shaped[i].Advance;
        return w;
    }

    public TextLayout Layout(string text, in RasterStyle style)
    {
        string plain = RichText.Parse(text, style.Size, style.Bold, style.Rich, _spans);
        _runs.Clear();
        float blockWidth = 0, y = 0;
        int line = 0, glyphs = 0;
        float maxWidth = style.MaxWidth > 0 ? style.MaxWidth : float.PositiveInfinity;
        var lines = new List<(int From, int To, float Width, float Size)>();

        int paraStart = 0;
        while (paraStart <= plain.Length)
        {
            int nl = plain.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? plain.Length : nl;
            ShapeParagraph(plain, paraStart, paraEnd);
            lines.Clear();
            BreakLines(plain, maxWidth, style.Size, lines);
            foreach (var (from, to, width, size) in lines)
            {
                var (asc, desc) = LineMetrics(size, style.Bold);
                float lineHeight = (asc + desc) * style.LineSpacing;
                float baseline = y + asc + (lineHeight - (asc + desc)) * 0.5f;
                EmitRuns(from, to, baseline, line, width);
                blockWidth = Math.Max(blockWidth, width);
                glyphs += to - from;
                y += lineHeight;
                line++;
            }
            if (nl < 0) break;
            paraStart = nl + 1;
        }

        // align each line inside the block
        if (style.Align != TextHAlign.Left)
        {
            for (int r = 0; r < _runs.Count; r++)
            {
                var run = _runs[r];
                float lw = _lineWidths[run.Line];
                float dx = style.Align == TextHAlign.Center ? (blockWidth - lw) * 0.5f : blockWidth - lw;
                for (int g = 0; g < run.Glyphs.Length; g++) run.Glyphs[g].X += dx;
            }
        }
        _lineWidths.Clear();
        return new TextLayout
        {
            Plain = plain, Width = blockWidth, Height = y, LineCount = line, Runs = _runs.ToArray(), GlyphCount = glyphs,
        };
    }

    private readonly List<float> _lineWidths = new();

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

    /// <summary>Greedy line filling over clusters of the shaped paragraph.</summary>
    private void BreakLines(string plain, float maxWidth, float baseSize, List<(int, int, float, float)> lines)
    {
        int n = _shaped.Count;
        if (n == 0) { lines.Add((0, 0, 0, baseSize)); return; }
        int lineStart = 0;
        float x = 0;
        int lastBreak = -1;        // glyph index where the next line may start
        float widthAtBreak = 0;    // line width (without trailing spaces) if broken at lastBreak
        int i = 0;
        while (i < n)
        {
            // one cluster: glyphs i..j-1
            int cluster = _shaped[i].Cluster;
            int j = i + 1;
            float adv = _shaped[i].Advance;
            while (j < n && _shaped[j].Cluster == cluster) { adv += _shaped[j].Advance; j++; }
            bool isSpace = char.IsWhiteSpace(plain[cluster]);

            if (i > lineStart && CanBreakBefore(plain, i))
            {
                lastBreak = i;
                widthAtBreak = TrimmedWidth(plain, lineStart, i);
            }
            if (!isSpace && x + adv > maxWidth && i > lineStart)
            {
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                float w = lastBreak > lineStart ? widthAtBreak : TrimmedWidth(plain, lineStart, i);
                lines.Add((lineStart, breakAt, w, MaxSize(lineStart, breakAt, baseSize)));
                // skip the spaces at the start of the new line
                lineStart = breakAt;
                while (lineStart < n && char.IsWhiteSpace(plain[_shaped[lineStart].Cluster])) lineStart++;
                x = 0;
                for (int k = lineStart; k < i; k++) x += _shaped[k].Advance;
                lastBreak = -1;
                if (lineStart > i) { i = lineStart; continue; }
            }
            x += adv;
            i = j;
        }
        lines.Add((lineStart, n, TrimmedWidth(plain, lineStart, n), MaxSize(lineStart, n, baseSize)));
    }

    private float TrimmedWidth(string plain, int from, int to)
    {
        while (to > from && char.IsWhiteSpace(plain[_shaped[to - 1].Cluster])) to--;
        float w = 0;
        for (int k = from; k < to; k++) w += _shaped[k].Advance;
        return w;
    }

    private float MaxSize(int from, int to, float baseSize)
    {
        if (to <= from) return baseSize;
        float m = 0;
        for (int k = from; k < to; k++) m = Math.Max(m, _spans[_shaped[k].Span].Size);
        return m;
    }

    private bool CanBreakBefore(string plain, int glyph)
    {
        char prev = plain[_shaped[glyph - 1].Cluster];
        char cur = plain[_shaped[glyph].Cluster];
        if (char.IsWhiteSpace(prev) && !char.IsWhiteSpace(cur)) return true;
        if (IsClosingPunct(cur)) return false;
        return IsCjk(prev) || IsCjk(cur);
    }

    private static bool IsCjk(char c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFFEF);

    private static bool IsClosingPunct(char c) => "，。！？、；：）》」』】,.!?;:)".IndexOf(c) >= 0;

    private void EmitRuns(int from, int to, float baseline, int line, float width)
    {
        _lineWidths.Add(width);
        // drop trailing spaces from the drawn glyphs too (they are invisible anyway)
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
                Face = _fonts.Chain(span.Bold)[first.Face], FaceIndex = first.Face, Size = span.Size, Rgba = span.Rgba, Line = line, Glyphs = glyphs,
            });
            k = m;
        }
    }
}
