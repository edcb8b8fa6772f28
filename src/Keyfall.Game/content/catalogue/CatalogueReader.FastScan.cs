using System.Text;

namespace Keyfall.Game.Content;

public static partial class CatalogueReader
{
    /// <summary>
    /// The common shape read without the tokenizer: texts without escapes, whole numbers, null, true and false.
    /// Anything else (escapes, comments, trailing commas, nested values, a malformed document) gives null, and the
    /// general pass reads the file again and reports what is wrong.
    /// </summary>
    private static class FastScan
    {
        /// <summary>Each name with its closing quote.</summary>
        private static readonly byte[][] QuotedNames = NameBytes.Select(n => (byte[])[.. n, (byte)'"']).ToArray();

        /// <summary>What ends a text without escapes (its quote), or makes it one the quick scan leaves to the general pass.</summary>
        private static readonly System.Buffers.SearchValues<byte> StringStops =
            System.Buffers.SearchValues.Create([(byte)'"', (byte)'\\', .. Enumerable.Range(0, 0x20).Select(b => (byte)b)]);

        public static List<MusicInfo>? TryParse(byte[] source, int start)
        {
            ReadOnlySpan<byte> s = source;
            int i = Skip(s, start);
            if (i >= s.Length || s[i] != (byte)'[') return null;
            var result = new List<MusicInfo>();
            var recent = new Values();
            i = Skip(s, i + 1);
            if (i < s.Length && s[i] == (byte)']') return Rest(s, i + 1) ? result : null;
            while (true)
            {
                if (i >= s.Length) return null;
                if (s[i] == (byte)'{')
                {
                    var m = new MusicInfo(source);
                    if ((i = Entry(source, i + 1, m, recent)) < 0) return null;
                    Finish(m);
                    result.Add(m);
                }
                else if (Word(s, i, "null"u8)) i += 4;
                else return null;
                i = Skip(s, i);
                if (i >= s.Length) return null;
                if (s[i] == (byte)']') return Rest(s, i + 1) ? result : null;
                if (s[i] != (byte)',') return null;
                i = Skip(s, i + 1);
            }
        }

        /// <summary>Reads the members of one object from after its brace; the index after its closing brace, or -1.</summary>
        // never inlined: the loop that calls it runs once a build, so the runtime compiles it mid-loop, and with this
        // inside that code read the file at a quarter of the speed in about half the processes
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static int Entry(byte[] source, int i, MusicInfo m, Values recent)
        {
            ReadOnlySpan<byte> s = source;
            i = Skip(s, i);
            if (i < s.Length && s[i] == (byte)'}') return i + 1;
            int guess = 0;
            while (true)
            {
                if (i >= s.Length || s[i] != (byte)'"') return -1;
                int field;
                // entries list their fields in one order: the name after the last one is compared whole first
                if (guess < QuotedNames.Length && s[(i + 1)..].StartsWith(QuotedNames[guess]))
                {
                    field = guess;
                    i += 1 + QuotedNames[guess].Length;
                }
                else
                {
                    if ((i = String(s, i, out var name)) < 0) return -1;
                    field = FieldOf(name, guess);
                }
                i = Skip(s, i);
                if (i >= s.Length || s[i] != (byte)':') return -1;
                i = Skip(s, i + 1);
                if (i >= s.Length) return -1;
                if (field >= 0) guess = field + 1;
                byte c = s[i];
                if (c == (byte)'"')
                {
                    int at = i + 1;
                    if ((i = String(s, i, out var value)) < 0) return -1;
                    if (field == OrderNumber) return -1;
                    if (field >= 0) SetText(m, field, source, at, value.Length, recent);
                }
                else if (c == (byte)'-' || (c >= (byte)'0' && c <= (byte)'9'))
                {
                    int start = i++;
                    while (i < s.Length && s[i] >= (byte)'0' && s[i] <= (byte)'9') i++;
                    if (i < s.Length && (s[i] == (byte)'.' || s[i] == (byte)'e' || s[i] == (byte)'E')) return -1;
                    var digits = s[start..i];
                    if (digits.Length > 10 || (digits[0] == (byte)'0' && digits.Length > 1) || digits.SequenceEqual("-"u8)) return -1;
                    if (field == OrderNumber)
                    {
                        if (!int.TryParse(digits, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)) return -1;
                        m.orderNumber = n;
                    }
                    else if (field >= 0) Set(m, field, Encoding.UTF8.GetString(digits));
                }
                else if (Word(s, i, "null"u8)) { i += 4; if (field == OrderNumber) return -1; if (field >= 0) Set(m, field, null); }
                else if (Word(s, i, "true"u8)) { i += 4; if (field == OrderNumber) return -1; if (field >= 0) Set(m, field, "true"); }
                else if (Word(s, i, "false"u8)) { i += 5; if (field == OrderNumber) return -1; if (field >= 0) Set(m, field, "false"); }
                else return -1;
                i = Skip(s, i);
                if (i >= s.Length) return -1;
                if (s[i] == (byte)'}') return i + 1;
                if (s[i] != (byte)',') return -1;
                i = Skip(s, i + 1);
            }
        }

        /// <summary>A text without escapes or control characters from its opening quote; the index after its closing quote, or -1.</summary>
        private static int String(ReadOnlySpan<byte> s, int i, out ReadOnlySpan<byte> value)
        {
            value = default;
            var rest = s[(i + 1)..];
            int end = rest.IndexOfAny(StringStops);
            if (end < 0 || rest[end] != (byte)'"') return -1;
            value = rest[..end];
            return i + 1 + end + 1;
        }

        private static bool Word(ReadOnlySpan<byte> s, int i, ReadOnlySpan<byte> word) =>
            s[i..].StartsWith(word) && (i + word.Length >= s.Length || !char.IsAsciiLetterOrDigit((char)s[i + word.Length]));

        private static int Skip(ReadOnlySpan<byte> s, int i)
        {
            while (i < s.Length && s[i] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') i++;
            return i;
        }

        private static bool Rest(ReadOnlySpan<byte> s, int i) => Skip(s, i) == s.Length;
    }
}
