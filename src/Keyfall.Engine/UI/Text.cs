/*
 * Turns a label's string into positioned, styled runs and hands them to the draw builder. Text
 * holds the settings and a version number that its setters raise on a real change; TextLayout
 * compares that number, the rect size and the text service with those of its last build and does
 * nothing when they match. On a mismatch the rich-text parser splits the string into spans, which
 * are cut into tokens, measured by the host's text service and wrapped into lines, then shrunk or
 * truncated if asked. Alignment, colour and scale are applied afterwards, at each draw, from the
 * stored runs.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Engine.UI;

/// <summary>
/// The order is relied on: TextLayout.Emit takes the column as value % 3 and the row as value / 3.
/// MiddleRight is 5, so column 2 (right) and row 1 (middle).
/// </summary>
public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
/// <summary>
/// Overflow ignores the rect's height, Truncate drops whole lines that do not fit, and Shrink
/// lowers the font size step by step down to a minimum.
/// </summary>
public enum TextOverflow { Overflow, Truncate, Shrink }

/// <summary>
/// A text label. Rich-text tags (<c>&lt;size=N&gt;</c>, <c>&lt;color=#hex&gt;</c>, <c>&lt;b&gt;</c>) are parsed and the
/// lines laid out once per change of string, style or width; drawing then reuses the cached runs.
/// </summary>
public class Text : Graphic
{
    private string _content = "";
    private float _fontSize = 40;
    private bool _bold, _richText = true, _wrap = true, _shadow = true;
    private TextAlign _alignment = TextAlign.MiddleCenter;
    private TextOverflow _overflow = TextOverflow.Overflow;
    private float _lineSpacing = 1f;
    private Color? _outline;
    /// <summary>
    /// Part of the layout cache key. A field that affects layout must raise it when it changes, or
    /// the old runs go on being drawn.
    /// </summary>
    private int _styleVersion;
    /// <summary>
    /// Each layout remembers just one result, so drawing, preferred size and height-at-width have
    /// their own; sharing one would make them evict each other and rebuild on every call.
    /// </summary>
    private readonly TextLayout _layout = new();
    private readonly TextLayout _preferred = new();
    private readonly TextLayout _heightAt = new();

    /// <summary>Smallest size "best fit" shrinks to.</summary>
    public const float MinShrinkSize = 28f;

    /// <summary>
    /// Null is stored as an empty string. Assigning an equal string, even a different instance,
    /// leaves the version alone, so setting the same text every frame costs no layout.
    /// </summary>
    public string Content { get => _content; set { value ??= ""; if (!ReferenceEquals(_content, value) && _content != value) { _content = value; _styleVersion++; } } }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _styleVersion++; } } }
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; _styleVersion++; } } }
    public TextAlign Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; _styleVersion++; } } }
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; _styleVersion++; } } }
    /// <summary>
    /// The host keeps this text's picture while it is not drawn (for a few minutes): for texts that come and go in
    /// play, such as a score's digits, so each is rasterised once rather than again after every pause.
    /// </summary>
    public bool Resident { get; set; }
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _styleVersion++; } } }
    public TextOverflow Overflow { get => _overflow; set { if (_overflow != value) { _overflow = value; _styleVersion++; } } }
    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; _styleVersion++; } } }
    public bool Shadow { get => _shadow; set { if (_shadow != value) { _shadow = value; _styleVersion++; } } }
    public Color? OutlineColor { get => _outline; set { if (_outline != value) { _outline = value; _styleVersion++; } } }

    public Text() { RaycastTarget = true; }

    /// <summary>Size of the text laid out without wrapping (wrapping at the current width when Wrap is on and the width is fixed).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            // Both limits are infinite, so only newline characters break lines here, and
            // forPreferred skips shrinking and truncation: the result is the size at the full font
            // size.
            var svc = EngineContext.Current.Host.Text;
            _preferred.Ensure(this, svc, float.PositiveInfinity, float.PositiveInfinity, _styleVersion, forPreferred: true);
            return _preferred.Size;
        }
    }

    /// <summary>Preferred height when wrapped at <paramref name="width"/>.</summary>
    public float PreferredHeightFor(float width)
    {
        var svc = EngineContext.Current.Host.Text;
        // Width matters only with Wrap on; without it the height is that of the newline-separated
        // lines. Shrinking and truncation are left out here too.
        _heightAt.Ensure(this, svc, width, float.PositiveInfinity, _styleVersion, forPreferred: true);
        return _heightAt.Size.Y;
    }

    /// <summary>
    /// Lays the text out now for a rect of <paramref name="size"/>, so that showing it later (a hidden text is not
    /// laid out) does not lay it out inside a frame of play.
    /// </summary>
    public void Prepare(Vector2 size)
    {
        var svc = EngineContext.Current.Host.Text;
        // Fills the same cache that Populate reads, so it saves work only if the later draw has
        // the same style version and text service, and a matching size where the wrap and overflow
        // modes use it.
        _layout.Ensure(this, svc, size.X, size.Y, _styleVersion, forPreferred: false);
    }

    /// <summary>
    /// Lays the text out at <paramref name="size"/> and has the host rasterise it now, so the first frame that shows
    /// it (a digit's first appearance in a score) makes no picture.
    /// </summary>
    public void PrepareRaster(Vector2 size)
    {
        // The layout must come first, because the raster step walks the runs it leaves behind.
        Prepare(size);
        _layout.PrepareRaster(EngineContext.Current.Host.Renderer, DrawColor(1), Resident);
    }

    /// <summary>Font size actually used after "best fit" shrinking.</summary>
    public float EffectiveFontSize => _layout.EffectiveSize == 0 ? _fontSize : _layout.EffectiveSize;
    /// <summary>Number of laid-out lines at the current rect.</summary>
    public int LineCount => _layout.LineCount;
    /// <summary>How many times the text service was asked to lay this text out (cache checks in tests).</summary>
    public int LayoutCount => _layout.Builds;
    internal int StyleVersion => _styleVersion;

    /// <summary>The text without rich-text tags.</summary>
    public string PlainText => _richText ? RichTextParser.Strip(_content) : _content;

    /// <summary>
    /// Takes the size as an argument so that a shrinking layout can try smaller sizes without
    /// touching FontSize.
    /// </summary>
    internal TextStyle BaseStyle(float size) =>
        new(size, _bold, _shadow, _outline ?? default, _outline.HasValue);

    internal override void Populate(DrawBuilder b, in Space space, float alpha)
    {
        // Empty or almost fully faded text returns before layout, so the first visible draw pays
        // for it unless Prepare ran earlier.
        if (_content.Length == 0) return;
        var color = DrawColor(alpha);
        if (color.A <= 0.001f) return;
        var svc = b.TextService;
        _layout.Ensure(this, svc, space.Size.X, space.Size.Y, _styleVersion, forPreferred: false);
        _layout.Emit(b, GameObject, space, color, _alignment, Resident);
    }

    public override void CloneInto(Component target, CloneMap map)
    {
        base.CloneInto(target, map);
        var t = (Text)target;
        // Fields are copied directly, past the setters, and the version is raised once at the end
        // so that the target's own cached layouts become stale.
        t._content = _content; t._fontSize = _fontSize; t._bold = _bold; t._richText = _richText; t._wrap = _wrap; t._shadow = _shadow;
        t._alignment = _alignment; t._overflow = _overflow; t._lineSpacing = _lineSpacing; t._outline = _outline; t.Resident = Resident; t._styleVersion++;
    }

    public override string ToString() => "Text \"" + _content + "\" on " + (GameObjectOrNull?.Path ?? "?");
}

/// <summary>One styled span of rich text.</summary>
internal readonly record struct RichSpan(string Text, float SizeScale, float AbsoluteSize, Color? Color, bool Bold);

internal static class RichTextParser
{
    /// <summary>Splits rich text into spans. Unknown or malformed tags are kept as literal text.</summary>
    public static void Parse(string s, float baseSize, bool baseBold, List<RichSpan> into)
    {
        // Stacks let a closing tag return to the enclosing value: in
        // <size=60>A<size=30>B</size>C</size> the letters get 60, 30 and 60.
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        int boldDepth = 0;
        var sb = new System.Text.StringBuilder();
        // A span takes the style in force at the moment of the flush, so each tag must flush the
        // pending text before it changes a stack or the bold depth.
        void Flush()
        {
            if (sb.Length == 0) return;
            float size = sizes.Count > 0 ? sizes.Peek() : baseSize;
            into.Add(new RichSpan(sb.ToString(), 1, size, colors.Count > 0 ? colors.Peek() : null, baseBold || boldDepth > 0));
            sb.Clear();
        }
        int i = 0;
        while (i < s.Length)
        {
            char ch = s[i];
            if (ch == '<')
            {
                int close = s.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = s.AsSpan(i + 1, close - i - 1).Trim();
                    if (TryTag(tag, out var kind, out var arg))
                    {
                        bool handled = true;
                        switch (kind)
                        {
                            case "size":
                                // A size that is not a positive number leaves the tag unhandled,
                                // so it shows as literal text.
                                if (float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) && sz > 0) { Flush(); sizes.Push(sz); }
                                else handled = false;
                                break;
                            // A closing tag with nothing open is still swallowed, and the stack is
                            // left empty.
                            case "/size": Flush(); if (sizes.Count > 0) sizes.Pop(); break;
                            case "color":
                                if (TryColor(arg, out var c)) { Flush(); colors.Push(c); } else handled = false;
                                break;
                            case "/color": Flush(); if (colors.Count > 0) colors.Pop(); break;
                            case "b": Flush(); boldDepth++; break;
                            case "/b": Flush(); if (boldDepth > 0) boldDepth--; break;
                            // Italic tags are dropped without a flush, as they change no style;
                            // the text on both sides stays in one span.
                            case "i" or "/i": break;
                            default: handled = false; break;
                        }
                        if (handled) { i = close + 1; continue; }
                    }
                }
            }
            // Only the single character is kept and scanning resumes right after it, so a real tag
            // may follow: in "<<b>x" the first "<" is literal and "<b>" still applies.
            sb.Append(ch);
            i++;
        }
        Flush();
    }

    /// <summary>
    /// Recognises the tag's name only; Parse checks the argument. Case, spaces and double quotes
    /// are forgiven, so &lt;COLOR="red"&gt; gives kind "color" and arg "red".
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, out string kind, out string arg)
    {
        int eq = tag.IndexOf('=');
        var name = (eq < 0 ? tag : tag[..eq]).Trim();
        arg = eq < 0 ? "" : tag[(eq + 1)..].Trim().Trim('"').ToString();
        kind = name.ToString().ToLowerInvariant();
        return kind is "size" or "/size" or "color" or "/color" or "b" or "/b" or "i" or "/i";
    }

    private static bool TryColor(string arg, out Color c)
    {
        if (arg.StartsWith('#')) return Color.TryParseHex(arg, out c);
        // An unknown name becomes Color.Clear, whose zero alpha makes the method return false, so
        // Parse keeps the tag as text.
        c = arg.ToLowerInvariant() switch
        {
            "white" => Color.White, "black" => Color.Black, "red" => Color.Red, "green" => Color.Green, "blue" => Color.Blue,
            "yellow" => Color.Yellow, "cyan" => Color.Cyan, "magenta" => Color.Magenta, "grey" or "gray" => Color.Gray,
            "orange" => new Color(1, 0.65f, 0), _ => Color.Clear,
        };
        return c.A > 0;
    }

    public static string Strip(string s)
    {
        // Going through Parse keeps the plain text in step with what is drawn, including malformed
        // tags; the size and bold values passed do not affect it.
        var spans = new List<RichSpan>();
        Parse(s, 1, false, spans);
        return string.Concat(spans.Select(x => x.Text));
    }
}

/// <summary>Lines of styled runs, positioned in the text's local rect (origin bottom-left, unscaled units).</summary>
internal sealed class TextLayout
{
    /// <summary>
    /// A stretch of one style on one line. X counts from the line's start, a null Color means the
    /// label's colour, and Merged marks a W that is only a sum of token widths. Being a struct in a
    /// list, a changed copy must be written back.
    /// </summary>
    private struct Run
    {
        public string Text;
        public TextStyle Style;
        public Color? Color;
        public float X, Y, W, H;
        public bool Merged;
    }

    private readonly List<Run> _runs = [];
    private readonly List<RichSpan> _spans = [];
    /// <summary>
    /// Each line owns a consecutive range of _runs, in order, which lets Truncate cut both lists at
    /// one point.
    /// </summary>
    private readonly List<(int firstRun, int count, float width, float height)> _lines = [];
    /// <summary>
    /// The cache key of the last build. Versions in Text start at 0, so -1 forces the first one.
    /// </summary>
    private int _version = -1;
    private float _width = float.NaN, _height = float.NaN;
    private ITextService? _svc;
    public Vector2 Size;
    public float EffectiveSize;
    public int Builds;
    public int LineCount => _lines.Count;

    /// <summary>
    /// forPreferred is not part of the key, so one instance must always be called with the same
    /// value, as Text does with its three layouts.
    /// </summary>
    public void Ensure(Text t, ITextService svc, float width, float height, int version, bool forPreferred)
    {
        // Limits that cannot affect the result are keyed as infinity, so resizing an unwrapped
        // overflowing label rebuilds nothing.
        float wKey = t.Wrap || t.Overflow != TextOverflow.Overflow ? width : float.PositiveInfinity;
        float hKey = t.Overflow == TextOverflow.Overflow ? float.PositiveInfinity : height;
        if (version == _version && wKey.Equals(_width) && hKey.Equals(_height) && ReferenceEquals(svc, _svc)) return;
        _version = version; _width = wKey; _height = hKey; _svc = svc;
        Builds++;
        float size = t.FontSize;
        Build(t, svc, size, t.Wrap ? width : float.PositiveInfinity);
        if (!forPreferred && t.Overflow == TextOverflow.Shrink)
        {
            // Text already set below MinShrinkSize keeps its size instead of growing to it.
            float min = Math.Min(Text.MinShrinkSize, t.FontSize);
            // Rebuilds 2 units smaller until the text fits or the minimum is reached: 31 goes to
            // 29, then 28. Width counts only without Wrap, since wrapping handles it otherwise,
            // but a word that had to be split also asks for a smaller size.
            while (size > min && (Size.Y > height + 0.5f || (!t.Wrap && Size.X > width + 0.5f) || WordTooWide(width)))
            {
                size = Math.Max(min, size - 2);
                Build(t, svc, size, t.Wrap ? width : float.PositiveInfinity);
            }
        }
        if (!forPreferred && t.Overflow == TextOverflow.Truncate) Truncate(height);
        EffectiveSize = size;
    }

    private bool _wordTooWide;
    private bool WordTooWide(float width) => _wordTooWide && float.IsFinite(width);

    private void Build(Text t, ITextService svc, float size, float maxWidth)
    {
        _runs.Clear(); _lines.Clear(); _spans.Clear();
        _wordTooWide = false;
        // Carries shrinking over to explicit size tags: a 40-unit label shrunk to 30 has scale
        // 0.75, so <size=60> is drawn at 45. The floor avoids dividing by a zero font size.
        float scale = size / Math.Max(1e-3f, t.FontSize);
        if (t.RichText) RichTextParser.Parse(t.Content, t.FontSize, t.Bold, _spans);
        else _spans.Add(new RichSpan(t.Content, 1, t.FontSize, null, t.Bold));

        float lineW = 0, lineH = 0;
        int lineStart = 0;
        var baseStyle = t.BaseStyle(size);
        float spacing = t.LineSpacing <= 0 ? 1 : t.LineSpacing;
        var sb = new System.Text.StringBuilder();

        void EndLine()
        {
            // Merged runs were summed token by token; measure each once as a whole (kerning, shaping across tokens).
            float x = 0;
            for (int r = lineStart; r < _runs.Count; r++)
            {
                var run = _runs[r];
                if (run.Merged) { run.W = svc.Measure(run.Style, run.Text).X; run.Merged = false; }
                run.X = x;
                x += run.W;
                _runs[r] = run;
            }
            if (_runs.Count > lineStart) lineW = x;
            // A line that received no height, as with empty content, still takes one line of the
            // base style.
            if (lineH == 0) lineH = svc.LineHeight(baseStyle) * spacing;
            _lines.Add((lineStart, _runs.Count - lineStart, lineW, lineH));
            lineStart = _runs.Count; lineW = 0; lineH = 0;
        }

        void AddPiece(string text, TextStyle style, Color? color, float w, float h)
        {
            // Merge with the previous run of the same style on this line.
            if (_runs.Count > lineStart)
            {
                var last = _runs[^1];
                // Joining equal styles gives fewer runs to draw. The line height needs no update,
                // since the same style has the same height.
                if (last.Style == style && last.Color == color)
                {
                    last.Text += text;
                    last.W += w;
                    last.Merged = true;
                    _runs[^1] = last;
                    lineW += w;
                    return;
                }
            }
            _runs.Add(new Run { Text = text, Style = style, Color = color, X = lineW, W = w, H = h });
            lineW += w;
            lineH = Math.Max(lineH, h);
        }

        foreach (var span in _spans)
        {
            var style = baseStyle with { Size = span.AbsoluteSize * scale, Bold = span.Bold };
            float h = svc.LineHeight(style) * spacing;
            string s = span.Text;
            int i = 0;
            while (i < s.Length)
            {
                char c = s[i];
                // Raising the height first gives a blank line the height of the span it lies in.
                // Skipping '\r' below makes "\r\n" a single break.
                if (c == '\n') { lineH = Math.Max(lineH, h); EndLine(); i++; continue; }
                if (c == '\r') { i++; continue; }
                int j = i;
                if (char.IsWhiteSpace(c)) { while (j < s.Length && s[j] != '\n' && char.IsWhiteSpace(s[j])) j++; }
                else if (IsCjk(c)) j = i + 1;
                else { while (j < s.Length && !char.IsWhiteSpace(s[j]) && !IsCjk(s[j])) j++; }
                // Keep closing punctuation with the word before it.
                while (j < s.Length && IsClosingPunct(s[j])) j++;
                string token = s.Substring(i, j - i);
                bool space = char.IsWhiteSpace(c);
                // This also drops indentation after an explicit newline; only the very first line
                // keeps its leading spaces.
                if (space && lineW == 0 && _runs.Count == lineStart && _lines.Count > 0) { i = j; continue; } // no leading space on wrapped lines
                float w = svc.Measure(style, token).X;
                // Spaces never start a wrap; they may run past the edge and are trimmed when the
                // next word wraps. An empty line is not ended, as that would only add a blank one.
                if (!space && float.IsFinite(maxWidth) && lineW + w > maxWidth + 0.01f && (lineW > 0 || _runs.Count > lineStart))
                {
                    // Trimming must precede EndLine, which takes the line's width from its runs; a
                    // leftover space would push centred and right-aligned lines to the left.
                    TrimTrailingSpace(svc);
                    EndLine();
                }
                if (!space && float.IsFinite(maxWidth) && w > maxWidth + 0.01f)
                {
                    // A single word wider than the line: break it by characters.
                    _wordTooWide = true;
                    sb.Clear();
                    foreach (var ch in token)
                    {
                        float cw = svc.Measure(style, sb.ToString() + ch).X;
                        // Needing at least one character in sb lets the loop advance even when a
                        // single character is wider than the line.
                        if (cw > maxWidth && sb.Length > 0 && !Joins(ch))
                        {
                            string part = sb.ToString();
                            AddPiece(part, style, span.Color, svc.Measure(style, part).X, h);
                            EndLine();
                            sb.Clear();
                        }
                        sb.Append(ch);
                    }
                    // The tail stays on the open line, so the next word can follow it.
                    if (sb.Length > 0) { string rest = sb.ToString(); AddPiece(rest, style, span.Color, svc.Measure(style, rest).X, h); }
                    i = j;
                    continue;
                }
                AddPiece(token, style, span.Color, w, h);
                i = j;
            }
        }
        // Empty text still gets one line, while a final newline adds none: "abc\n" has one line.
        if (_runs.Count > lineStart || _lines.Count == 0) EndLine();

        float maxW = 0, totalH = 0;
        foreach (var l in _lines) { maxW = Math.Max(maxW, l.width); totalH += l.height; }
        Size = new Vector2(maxW, totalH);
    }

    private void TrimTrailingSpace(ITextService svc)
    {
        if (_runs.Count == 0) return;
        var last = _runs[^1];
        string trimmed = last.Text.TrimEnd();
        if (trimmed.Length == last.Text.Length) return;
        // A run of nothing but spaces is removed whole, so no empty run reaches the draw.
        if (trimmed.Length == 0) { _runs.RemoveAt(_runs.Count - 1); return; }
        last.Text = trimmed;
        last.W = svc.Measure(last.Style, trimmed).X;
        last.Merged = false;
        _runs[^1] = last;
    }

    private void Truncate(float height)
    {
        if (!float.IsFinite(height)) return;
        float h = 0;
        int keep = 0;
        for (; keep < _lines.Count; keep++)
        {
            // The first line is kept even if it is too tall. With 48-unit lines and a height of
            // 100, two lines (96) stay and the third, reaching 144, goes.
            if (keep > 0 && h + _lines[keep].height > height + 0.5f) break;
            h += _lines[keep].height;
        }
        if (keep >= _lines.Count) return;
        int runs = _lines[keep].firstRun;
        _runs.RemoveRange(runs, _runs.Count - runs);
        _lines.RemoveRange(keep, _lines.Count - keep);
        Size = new Vector2(Size.X, h);
    }

    /// <summary>Characters that must stay with the one before them (marks, the second half of a surrogate pair).</summary>
    private static bool Joins(char c)
    {
        if (char.IsLowSurrogate(c)) return true;
        var cat = char.GetUnicodeCategory(c);
        return cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark
            or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    /// <summary>
    /// Tests single UTF-16 units, so characters stored as surrogate pairs fall outside these ranges
    /// and are grouped like letters of a word.
    /// </summary>
    private static bool IsCjk(char c) =>
        (c >= 0x3000 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFFEF);

    private static bool IsClosingPunct(char c) => c is ',' or '.' or '!' or '?' or ':' or ';' or ')' or '，' or '。' or '！' or '？' or '、' or '：' or '；' or '）' or '」' or '》';

    public void PrepareRaster(IRenderer renderer, Color color, bool resident)
    {
        // Uses the runs of the last build, so it does nothing before Ensure has run.
        foreach (var run in _runs) renderer.PrepareText(run.Text, run.Style, run.Color ?? color, resident);
    }

    public void Emit(DrawBuilder b, GameObject owner, in Space space, Color color, TextAlign align, bool resident = false)
    {
        int a = (int)align;
        int hAlign = a % 3, vAlign = a / 3; // vAlign 0 upper, 1 middle, 2 lower
        var box = space.Size;
        // y grows upwards from the rect's bottom. For a box 100 high and text 60 high, the middle
        // row starts at 80 and ends at 20, leaving 20 on both sides.
        float top = vAlign switch { 0 => box.Y, 1 => (box.Y + Size.Y) * 0.5f, _ => Size.Y };
        float y = top;
        var scale = space.Scale;
        // The span gives access to the runs without copying each struct; _runs must not grow or
        // shrink while it is in use.
        var runs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_runs);
        foreach (var line in _lines)
        {
            y -= line.height;
            // A line wider than the box gets a negative offset here, so centred text spills
            // equally on both sides and right-aligned text spills to the left.
            float x0 = hAlign switch { 0 => 0, 1 => (box.X - line.width) * 0.5f, _ => box.X - line.width };
            for (int r = line.firstRun; r < line.firstRun + line.count; r++)
            {
                ref var run = ref runs[r];
                // The rect takes the line's height, not the run's own, so runs of different sizes
                // on a line share the same top and bottom.
                var local = new Rect(x0 + run.X, y, run.W, line.height);
                var world = new Rect(space.Origin.X + local.X * scale.X, space.Origin.Y + local.Y * scale.Y, local.Width * scale.X, local.Height * scale.Y);
                // A colour tag replaces the label's colour; the label's alpha (fades, groups) still applies.
                var c = run.Color.HasValue ? run.Color.Value * new Color(1, 1, 1, color.A) : color;
                b.AddText(owner, run.Text, run.Style, world, c, align, space, resident);
            }
        }
    }
}
