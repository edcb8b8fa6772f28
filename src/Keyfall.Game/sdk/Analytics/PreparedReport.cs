using System.Globalization;
using System.Text;

namespace Vantor;

/// <summary>
/// A report composed before it is sent, for reports made while a song plays: either its whole line, or the line
/// around one reading (a whole number sent as its text, the last value of the data) whose digits are written into a
/// buffer kept for it. Sending allocates nothing. Without a host that takes composed lines it makes the ordinary
/// call instead. One thread sends it (the buffer is shared).
/// </summary>
public sealed class PreparedReport
{
    /// <summary>A host method taking one composed report line as UTF-8, bound once by name.</summary>
    public delegate void ReportLine(ReadOnlySpan<byte> line);

    /// <summary>Where the reading goes while the line is composed: plain letters, copied by the writer as they are.</summary>
    internal const string ReadingMark = "READINGqZx7";

    private readonly ReportLine? _sink;
    private readonly byte[] _buffer = [];
    private readonly byte[] _suffix = [];
    private readonly int _prefix;
    private readonly bool _hasReading;
    private readonly Action<int>? _call;

    private PreparedReport(ReportLine sink, byte[] buffer, int prefix, byte[] suffix, bool hasReading)
    {
        _sink = sink;
        _buffer = buffer;
        _prefix = prefix;
        _suffix = suffix;
        _hasReading = hasReading;
    }

    private PreparedReport(Action<int> call) => _call = call;

    /// <summary>True when sending writes the composed line (no ordinary call behind it).</summary>
    public bool Composed => _sink is not null;

    /// <summary>The ordinary call, made on each send (with the reading, 0 for a report without one).</summary>
    public static PreparedReport Calling(Action<int> call) => new(call);

    /// <summary>A report whose whole line is known.</summary>
    public static PreparedReport Whole(string line, ReportLine sink) => new(sink, Encoding.UTF8.GetBytes(line), 0, [], false);

    /// <summary>
    /// A report composed with <see cref="ReadingMark"/> in place of the reading; null when the mark is not there
    /// exactly once (a value of the report holds it too), so the caller falls back to the ordinary call.
    /// </summary>
    public static PreparedReport? AroundReading(string line, ReportLine sink)
    {
        int at = line.IndexOf(ReadingMark, StringComparison.Ordinal);
        if (at < 0 || line.IndexOf(ReadingMark, at + 1, StringComparison.Ordinal) >= 0) return null;
        var prefix = Encoding.UTF8.GetBytes(line[..at]);
        var suffix = Encoding.UTF8.GetBytes(line[(at + ReadingMark.Length)..]);
        // room for any int's digits and sign
        var buffer = new byte[prefix.Length + 11 + suffix.Length];
        prefix.CopyTo(buffer, 0);
        return new PreparedReport(sink, buffer, prefix.Length, suffix, true);
    }

    /// <summary>Sends the report; <paramref name="reading"/> fills its slot (ignored by a whole line).</summary>
    public void Send(int reading = 0)
    {
        if (_sink is null)
        {
            _call!(reading);
            return;
        }
        if (!_hasReading)
        {
            _sink(_buffer);
            return;
        }
        var digits = _buffer.AsSpan(_prefix);
        // the same text as the reading's invariant ToString
        reading.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        _suffix.CopyTo(digits[written..]);
        _sink(_buffer.AsSpan(0, _prefix + written + _suffix.Length));
    }
}
