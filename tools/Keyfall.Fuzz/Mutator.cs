using System.Text;

namespace Keyfall.Fuzz;

/// <summary>
/// Mutates real files the way damaged or hostile input looks: bit flips, truncation, spliced ranges, and tokens that
/// break parsers (huge and non-finite numbers, deep nesting, wrong types, duplicate keys, BOMs, invalid UTF-8).
/// Deterministic for a seed, so any finding can be replayed.
/// </summary>
public sealed class Mutator(int seed)
{
    private readonly Random _random = new(seed);

    private static readonly byte[][] Tokens = new[]
    {
        "1e308", "-1e308", "NaN", "Infinity", "-0", "2147483648", "-2147483649", "9223372036854775808",
        "99999999999999999999999999999", "1e-400", "0.0000000000000000000001", "-1", "0", "null", "true", "false",
        "\"\"", "{}", "[]", "\"x\"", "[1,2,3]", "{\"a\":1}", "\"\\uD800\"", "\"\\uDFFF\\uD800\"", "\"\\u0000\"",
        "\"time\":1,\"time\":2", ",", ":", "\"", "\\", "/*", "//", "\n", "\r\n", "\t", "#", "=", "..", "../../etc/passwd",
    }.Select(Encoding.UTF8.GetBytes).Concat(new[]
    {
        new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0xFF, 0xFE }, new byte[] { 0xC3 }, new byte[] { 0xED, 0xA0, 0x80 },
        new byte[] { 0xF4, 0x90, 0x80, 0x80 }, new byte[] { 0x80 }, new byte[] { 0 },
        Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000)),
        Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"a\":", 3000)) + "1" + new string('}', 3000)),
    }).ToArray();

    public byte[] Mutate(byte[] seed)
    {
        var data = new List<byte>(seed);
        int rounds = 1 + _random.Next(4);
        for (int i = 0; i < rounds; i++) Once(data);
        return data.ToArray();
    }

    private void Once(List<byte> d)
    {
        int n = d.Count;
        switch (_random.Next(9))
        {
            case 0 when n > 0: // bit flip
                { int at = _random.Next(n); d[at] ^= (byte)(1 << _random.Next(8)); break; }
            case 1 when n > 0: // random byte
                d[_random.Next(n)] = (byte)_random.Next(256); break;
            case 2 when n > 0: // truncate
                { int at = _random.Next(n); d.RemoveRange(at, n - at); break; }
            case 3 when n > 1: // delete a range
                { int at = _random.Next(n); d.RemoveRange(at, Math.Min(n - at, 1 + _random.Next(64))); break; }
            case 4 when n > 1: // duplicate a range somewhere else
                {
                    int at = _random.Next(n), len = Math.Min(n - at, 1 + _random.Next(256));
                    var part = d.GetRange(at, len);
                    d.InsertRange(_random.Next(d.Count + 1), part);
                    break;
                }
            case 5: // splice a token
                d.InsertRange(_random.Next(n + 1), Tokens[_random.Next(Tokens.Length)]); break;
            case 6 when n > 0: // replace a number with a token
                ReplaceNumber(d); break;
            case 7 when n > 0: // swap a quote for nothing (types change)
                { int at = d.IndexOf((byte)'"', _random.Next(n)); if (at >= 0) d.RemoveAt(at); break; }
            default:
                d.InsertRange(_random.Next(n + 1), Tokens[_random.Next(Tokens.Length)]); break;
        }
    }

    private void ReplaceNumber(List<byte> d)
    {
        int start = _random.Next(d.Count);
        while (start < d.Count && !(d[start] >= '0' && d[start] <= '9')) start++;
        if (start >= d.Count) return;
        int end = start;
        while (end < d.Count && (d[end] >= '0' && d[end] <= '9' || d[end] == '.')) end++;
        d.RemoveRange(start, end - start);
        d.InsertRange(start, Tokens[_random.Next(12)]);
    }
}
