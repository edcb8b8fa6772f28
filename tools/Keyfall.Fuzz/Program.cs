/*
 * Runs the selected fuzz targets one after another and turns the outcome into an exit code: 0 if
 * none failed, 1 otherwise. Options.Parse reads the command line, then Targets.All builds the list
 * around a temporary folder that the targets share. Each target either gets one saved input
 * (--replay) or goes to Fuzzer.Run, whose result is printed as a line or as TSV. The folder is
 * deleted in the finally block, so it also goes when a target's seeds or a replay file cannot be
 * read.
 */
using Keyfall.Fuzz;

// keyfall-fuzz [--seconds N] [--inputs N] [--seed N] [--target NAME] [--assets DIR] [--findings DIR] [--tsv] [--replay FILE] [--min-inputs N]
// Runs each target for a bounded time or count and prints one line per target.
var opts = Options.Parse(args);
var scratch = Directory.CreateTempSubdirectory("keyfall-fuzz-").FullName;
int failed = 0;
try
{
    foreach (var target in Targets.All(opts.Assets, scratch))
    {
        if (opts.Target != null && target.Name != opts.Target) continue;
        // Without --target the same saved file is fed to each target in turn. The filtered catch
        // must come first: an error the target expects is a proper rejection and leaves the exit
        // code alone.
        if (opts.Replay != null)
        {
            // one saved input, fed as a test would feed it
            try { target.Run(File.ReadAllBytes(opts.Replay)); Console.WriteLine($"{target.Name}: accepted"); }
            catch (Exception e) when (target.Expected(e)) { Console.WriteLine($"{target.Name}: format error {e.GetType().Name}: {e.Message}"); }
            catch (Exception e) { Console.WriteLine($"{target.Name}: CRASH {e}"); failed++; }
            continue;
        }
        var result = Fuzzer.Run(target, opts.Seconds, opts.Inputs, opts.Seed, opts.Findings, opts.MinInputs);
        Console.WriteLine(opts.Tsv ? result.Tsv() : result.Line());
        // Counts failing targets, not findings: three crashes and a hang in one target add 1.
        if (result.Crashes + result.Hangs > 0) failed++;
    }
}
finally
{
    try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
}
return failed == 0 ? 0 : 1;

sealed record Options(double Seconds, long Inputs, int Seed, string? Target, string Assets, string? Findings, bool Tsv, string? Replay, long MinInputs)
{
    public static Options Parse(string[] args)
    {
        double seconds = 10; long inputs = long.MaxValue, minInputs = 0; int seed = 1; string? target = null, findings = null, replay = null; bool tsv = false;
        string assets = Path.Combine(Directory.GetCurrentDirectory(), "assets");
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it: for "--seed 7" at
            // i = 0, i becomes 1 here and 2 in the loop. When the value is missing i stays put, so
            // the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--inputs": inputs = long.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--target": target = Next(); break;
                case "--assets": assets = Next(); break;
                case "--findings": findings = Next(); break;
                case "--tsv": tsv = true; break;
                case "--replay": replay = Next(); break;
                case "--min-inputs": minInputs = long.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return new Options(seconds, inputs, seed, target, assets, findings, tsv, replay, minInputs);
    }
}
