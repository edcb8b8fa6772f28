/*
 * Turns tagged text into a plain string plus a list of style spans whose offsets index that plain
 * string, not the source. Parse scans once, copying characters and offering each bracketed piece
 * to TryApplyTag, which changes the running style or refuses the piece. Spans come out in order,
 * without gaps or overlaps, and the list holds at least one even for empty text. The caller owns
 * the list, and each call clears it.
 */
using System.Globalization;

namespace Keyfall.Engine.Raylib.Text;

/// <summary>A stretch of plain text with its own size, weight and colour (0 = the text's base colour).</summary>
public readonly record struct StyledSpan(int Start, int Length, float Size, bool Bold, uint Rgba);

/// <summary>
/// Parses the small rich-text subset the widgets use: &lt;size=N&gt;, &lt;color=#RRGGBB[AA]&gt;, &lt;b&gt; and their closing tags.
/// Anything else that looks like a tag is kept as literal text, so user names with '&lt;' still show.
/// </summary>
public static class RichText
{
    public static string Parse(string source, float baseSize, bool baseBold, bool rich, List<StyledSpan> spans)
    {
        spans.Clear();
        if (!rich || source.IndexOf('<') < 0)
        {
            spans.Add(new StyledSpan(0, source.Length, baseSize, baseBold, 0));
            return source;
        }
        var plain = new System.Text.StringBuilder(source.Length);
        var sizes = new Stack<float>();
        var colours = new Stack<uint>();
        var state = new TagState { Size = baseSize, BoldDepth = baseBold ? 1 : 0 };
        int spanStart = 0;
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '<')
            {
                // Only the '<' is copied when a piece is refused, so scanning resumes right after
                // it: in "<3 <b>x" the piece "3 <b" fails, yet the later <b> still applies.
                int end = source.IndexOf('>', i + 1);
                if (end > i)
                {
                    // The tag works on a copy because the text gathered so far must be closed with
                    // the old style. The stacks need no copy, as a refused tag leaves them
                    // untouched.
                    var next = state;
                    if (TryApplyTag(source.AsSpan(i + 1, end - i - 1), baseSize, baseBold, ref next, sizes, colours))
                    {
                        // Adjacent tags add no empty spans. With a regular base, "a<b>c</b>" gives
                        // (0,1) regular and (1,1) bold.
                        if (plain.Length > spanStart)
                            spans.Add(new StyledSpan(spanStart, plain.Length - spanStart, state.Size, state.BoldDepth > 0, state.Colour));
                        spanStart = plain.Length;
                        state = next;
                        i = end + 1;
                        continue;
                    }
                }
            }
            plain.Append(c);
            i++;
        }
        if (plain.Length > spanStart || spans.Count == 0)
            spans.Add(new StyledSpan(spanStart, plain.Length - spanStart, state.Size, state.BoldDepth > 0, state.Colour));
        return plain.ToString();
    }

    private struct TagState
    {
        public float Size;
        public uint Colour;
        public int BoldDepth;
    }

    private static bool TryApplyTag(ReadOnlySpan<char> tag, float baseSize, bool baseBold, ref TagState st,
        Stack<float> sizes, Stack<uint> colours)
    {
        if (tag.SequenceEqual("b")) { st.BoldDepth++; return true; }
        // Depth never drops below the base weight, so a stray closing tag cannot unbold bold text.
        if (tag.SequenceEqual("/b")) { if (st.BoldDepth > (baseBold ? 1 : 0)) st.BoldDepth--; return true; }
        if (tag.SequenceEqual("/size")) { st.Size = sizes.Count > 0 ? sizes.Pop() : baseSize; return true; }
        if (tag.SequenceEqual("/color")) { st.Colour = colours.Count > 0 ? colours.Pop() : 0; return true; }
        if (tag.StartsWith("size="))
        {
            var v = tag[5..].Trim('"');
            if (v.EndsWith("px")) v = v[..^2];
            // The range test also rejects NaN and infinity, which the parser can return.
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 && n < 2000)
            { sizes.Push(st.Size); st.Size = n; return true; }
            return false;
        }
        if (tag.StartsWith("color="))
        {
            var v = tag[6..].Trim('"');
            if (TryParseColour(v, out var rgba)) { colours.Push(st.Colour); st.Colour = rgba; return true; }
            return false;
        }
        return false;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" to packed 0xRRGGBBAA (never 0, which means "base colour").</summary>
    public static bool TryParseColour(ReadOnlySpan<char> v, out uint rgba)
    {
        rgba = 0;
        if (v.Length > 0 && v[0] == '#') v = v[1..];
        if ((v.Length != 6 && v.Length != 8) || !uint.TryParse(v, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n))
            return false;
        // Six digits get full alpha: 112233 becomes 0x112233FF.
        rgba = v.Length == 6 ? (n << 8) | 0xFF : n;
        if (rgba == 0) rgba = 1; // fully transparent black still differs from "base colour"
        return true;
    }
}
