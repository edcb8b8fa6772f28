/*
 * Runs a fuzz target on mutated seeds and reports counts, the slowest run and the first problem.
 * Run first passes every seed through unmutated, outside any catch, then loops: mutate, time,
 * classify as crash, hang or neither. The first crash of each signature is shrunk by Minimise and
 * written by Save, if a findings folder is given. Counters cover every problem, saved or not.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Keyfall.Fuzz;

/// <summary>
/// FirstProblem is empty, not null, when nothing was found; Line relies on that.
/// </summary>
public sealed record FuzzResult(string Target, long Inputs, int Crashes, int Hangs, double SlowestMs, string FirstProblem)
{
    public string Line() =>
        $"{Target,-14} {Inputs,10} inputs  {Crashes} crashes  {Hangs} hangs  slowest {SlowestMs:0.0} ms" +
        (FirstProblem.Length > 0 ? "  first: " + FirstProblem : "");

    /// <summary>Target, inputs, crashes, hangs, slowest ms, first problem: for adding up parallel runs.</summary>
    public string Tsv() => string.Join('\t', Target, Inputs, Crashes, Hangs,
        SlowestMs.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), FirstProblem.Replace('\t', ' '));
}

/// <summary>Feeds a target mutated seeds until the time or count runs out; an input over a second is a hang.</summary>
public static class Fuzzer
{
    public const double HangMs = 1000;

    /// <remarks>A run ends after <paramref name="seconds"/>, but not before <paramref name="minInputs"/> inputs.</remarks>
    public static FuzzResult Run(FuzzTarget target, double seconds, long maxInputs, int seed, string? findingsDir, long minInputs = 0)
    {
        // Must hold at least one seed, as the loop takes the input number modulo the count.
        var seeds = target.Seeds();
        var mutator = new Mutator(seed);
        var clock = Stopwatch.StartNew();
        var one = new Stopwatch();
        long inputs = 0;
        int crashes = 0, hangs = 0;
        double slowest = 0;
        string first = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // the seeds themselves must parse: a target whose real files fail is broken, not fuzzed
        foreach (var s in seeds) target.Run(s);
        // maxInputs wins over both other limits: with a minimum of 1000 and a maximum of 500 the
        // run ends at 500. The clock also covers the seed runs and the time spent minimising.
        while (inputs < maxInputs && (clock.Elapsed.TotalSeconds < seconds || inputs < minInputs))
        {
            var input = mutator.Mutate(seeds[(int)(inputs % seeds.Count)]);
            inputs++;
            one.Restart();
            Exception? error = null;
            // An exception the target expects is swallowed by the second catch but still timed, so
            // a slow rejection can count as a hang.
            try { target.Run(input); }
            catch (Exception e) when (!target.Expected(e)) { error = e; }
            catch (Exception) { }
            double ms = one.Elapsed.TotalMilliseconds;
            if (ms > slowest) slowest = ms;
            string? kind = error != null ? "crash" : ms > HangMs ? "hang" : null;
            if (kind == null) continue;
            // Type plus innermost stack frame identifies a crash, so one fault hit a thousand
            // times is saved once. All hangs share one signature, hence one saved hang per run.
            string signature = error != null ? error.GetType().Name + " " + Frame(error) : "hang";
            if (error != null) crashes++; else hangs++;
            if (first.Length == 0) first = error != null ? $"{error.GetType().Name}: {Trim(error.Message)}" : $"{ms:0} ms";
            if (findingsDir != null && seen.Add(signature))
                Save(findingsDir, target.Name, kind, error != null ? Minimise(target, input, error.GetType()) : input, error);
        }
        return new FuzzResult(target.Name, inputs, crashes, hangs, slowest, first);
    }

    /// <summary>Drops chunks of a crashing input while it still fails the same way, so a fixture shows just the fault.</summary>
    public static byte[] Minimise(FuzzTarget target, byte[] input, Type failure)
    {
        // Only the exact exception type is compared, not message or place.
        bool Fails(byte[] candidate)
        {
            try { target.Run(candidate); return false; }
            catch (Exception e) { return e.GetType() == failure && !target.Expected(e); }
        }
        var current = input;
        // Chunk sizes halve down to single bytes: 10 bytes give 5, 2, 1. After a successful cut
        // the position stays, because the following bytes have moved into it. An empty input skips
        // the inner loop and is returned as is.
        for (int chunk = Math.Max(1, current.Length / 2); chunk >= 1; chunk /= 2)
        {
            for (int at = 0; at + chunk <= current.Length;)
            {
                var candidate = new byte[current.Length - chunk];
                current.AsSpan(0, at).CopyTo(candidate);
                current.AsSpan(at + chunk).CopyTo(candidate.AsSpan(at));
                if (Fails(candidate)) current = candidate; else at += chunk;
            }
        }
        return current;
    }

    private static string Frame(Exception e) => e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";

    private static string Trim(string s) => s.Length > 120 ? s[..120] + "…" : s.ReplaceLineEndings(" ");

    private static void Save(string dir, string target, string kind, byte[] input, Exception? error)
    {
        var folder = Path.Combine(dir, target);
        Directory.CreateDirectory(folder);
        // Named by the first 12 hex digits of the content hash, so saving the same input again
        // overwrites its file instead of adding one. The .txt holds the exception of the input
        // before shrinking.
        var name = $"{kind}-{Convert.ToHexString(SHA256.HashData(input))[..12].ToLowerInvariant()}";
        File.WriteAllBytes(Path.Combine(folder, name + ".bin"), input);
        if (error != null) File.WriteAllText(Path.Combine(folder, name + ".txt"), error.ToString());
    }
}
