/*
 * Keeps three arrays of ready-made strings, each indexed by the number it shows: plain, with a
 * leading X, and with a leading plus sign. Prepare fills them up front; after that Get is an array
 * read, and a number past the end makes it enlarge the table through Grow. The tables are static
 * and only ever get longer.
 */
namespace Keyfall.Game.Gameplay;

/// <summary>Cached texts of numbers, so a changing score shows without making strings during play.</summary>
public static class NumberText
{
    private static string[] _plain = Array.Empty<string>();
    private static string[] _combo = Array.Empty<string>();
    private static string[] _plus = Array.Empty<string>();

    /// <summary>Makes the texts 0..max ahead of play.</summary>
    public static void Prepare(int max)
    {
        Grow(ref _plain, max, n => n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Grow(ref _combo, max, n => "X" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Grow(ref _plus, Math.Min(max, 4096), n => "+" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static string Plain(int n) => Get(ref _plain, n, v => v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    /// <summary>"X{0}"</summary>
    public static string Combo(int n) => Get(ref _combo, n, v => "X" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    /// <summary>"+{0}"</summary>
    public static string Plus(int n) => Get(ref _plus, n, v => "+" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static string Get(ref string[] table, int n, Func<int, string> make)
    {
        // The cast turns a negative n into a huge unsigned value, so one comparison rejects both
        // ends of the range.
        if ((uint)n < (uint)table.Length) return table[n];
        if (n < 0 || n > 1_000_000) return make(n);
        // At least doubles the table, so a climbing score rarely copies it: with 101 entries,
        // asking for 101 fills up to 202.
        Grow(ref table, Math.Max(n, table.Length * 2), make);
        return table[n];
    }

    private static void Grow(ref string[] table, int max, Func<int, string> make)
    {
        if (max < table.Length) return;
        var t = new string[max + 1];
        Array.Copy(table, t, table.Length);
        for (int i = table.Length; i < t.Length; i++) t[i] = make(i);
        table = t;
    }
}
