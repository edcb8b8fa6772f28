/*
 * Runs one of four test harnesses chosen by the first argument and turns its findings into an exit
 * code. The remaining arguments are looked up by name on demand, and the repository root supplies
 * default paths to the built keyfall.dll and the assets. Exit code 0 means a clean or skipped run,
 * 1 a failed one and 2 an unknown or missing verb.
 */
using Keyfall.Proof;

// keyfall-proof kill [--trials N] [--kind NAME] [--exe keyfall.dll] [--assets DIR]
// keyfall-proof hostile [--scale N]
// keyfall-proof faulty-host [--seconds N]
// keyfall-proof flaky-s3 [--rounds N]
// Prints one line of figures per kind; exits 1 when anything was lost, escaped or failed.
string verb = args.Length > 0 ? args[0] : "";
var rest = args.Skip(1).ToList();
// Gives the argument after the first match of the name, or null when the name is absent or comes
// last. Numeric options that do not parse fall back to their defaults, so "--trials x" runs 200
// trials.
string? Opt(string name) { int i = rest.IndexOf(name); return i >= 0 && i + 1 < rest.Count ? rest[i + 1] : null; }
var root = FindRoot();
// Without --seed the process id is used, so runs differ; pass the same number to repeat a seed.
// Only kill and hostile use it.
int seed = int.TryParse(Opt("--seed"), out var s) ? s : Environment.ProcessId;
switch (verb)
{
    case "kill":
    {
        int trials = int.TryParse(Opt("--trials"), out var t) ? t : 200;
        string exe = Opt("--exe") ?? Path.Combine(root, "src", "Keyfall", "bin", "Release", "net10.0", "keyfall.dll");
        string assets = Opt("--assets") ?? Path.Combine(root, "assets");
        var work = Directory.CreateTempSubdirectory("keyfall-kill-").FullName;
        var harness = new KillHarness(exe, assets, seed);
        bool bad = false;
        foreach (var kind in KillHarness.Kinds(work))
        {
            if (Opt("--kind") is { } only && only != kind.Name) continue;
            var f = harness.Run(kind, trials, work);
            Console.WriteLine(f.Line());
            // Accumulates rather than exits, so a bad kind does not stop the later ones.
            bad |= f.Problems + f.Leftovers > 0;
        }
        // An IOException during cleanup must not change the verdict.
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        return bad ? 1 : 0;
    }
    case "hostile":
    {
        int scale = int.TryParse(Opt("--scale"), out var n) ? n : 100;
        using var client = new HostileClient(seed);
        bool bad = false;
        foreach (var f in client.RunAll(scale))
        {
            Console.WriteLine(f.Line());
            bad |= f.Escapes + f.Failures > 0;
        }
        return bad ? 1 : 0;
    }
    case "flaky-s3":
    {
        if (MotoProcess.Executable is null) { Console.WriteLine("flaky-s3: skipped, moto_server is not installed"); return 0; }
        int rounds = int.TryParse(Opt("--rounds"), out var r) ? r : 30;
        using var moto = new MotoProcess();
        var f = FlakyS3.Run(moto, rounds);
        Console.WriteLine(f.Line());
        foreach (var p in f.Problems.Skip(1).Take(10)) Console.WriteLine("  " + p);
        return f.Failed ? 1 : 0;
    }
    case "faulty-host":
    {
        // Invariant culture keeps "0.5" meaning a half where the locale writes decimals with a
        // comma.
        double seconds = double.TryParse(Opt("--seconds"), System.Globalization.CultureInfo.InvariantCulture, out var sec) ? sec : 8;
        string exe = Opt("--exe") ?? Path.Combine(root, "src", "Keyfall", "bin", "Release", "net10.0", "keyfall.dll");
        string assets = Opt("--assets") ?? Path.Combine(root, "assets");
        var work = Directory.CreateTempSubdirectory("keyfall-faulty-").FullName;
        using var host = new FaultyHost(Path.Combine(assets, "remote"));
        bool bad = false;
        foreach (var fault in Enum.GetValues<FaultyHost.Fault>().Where(f => f != FaultyHost.Fault.None))
        {
            var f = host.Trial(fault, exe, work, seconds);
            Console.WriteLine(f.Line());
            // Fewer than two requests fails the trial, since spacing needs a gap between two.
            bad |= f.Problems > 0 || !f.Recovered || f.Requests < 2 || !f.Spaced(seconds);
        }
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        return bad ? 1 : 0;
    }
    default:
        Console.Error.WriteLine("usage: keyfall-proof kill [--trials N] [--kind download|settle|store] | hostile [--scale N] | faulty-host [--seconds N] | flaky-s3 [--rounds N]");
        return 2;
}

static string FindRoot()
{
    // Climbs from the binary's directory to the nearest ancestor holding the solution file, else
    // uses the current directory.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Keyfall.sln"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
