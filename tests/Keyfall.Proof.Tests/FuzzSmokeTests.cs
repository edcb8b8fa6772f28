/*
 * Feeds each fuzz target generated inputs from a fixed seed, then replays the stored fixtures one
 * by one. Both theories find their target by name through Target, which builds the list over the
 * real assets and a scratch folder. The assembly attribute stops test collections from running in
 * parallel.
 */
using Keyfall.Fuzz;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Keyfall.Proof.Tests;

/// <summary>
/// A short run of every fuzz target from the real packed files, and every input a long run ever found, replayed:
/// a parser of outside input may only fail with its own format error, and never take a second.
/// </summary>
public sealed class FuzzSmokeTests : IDisposable
{
    private readonly string _scratch = Directory.CreateTempSubdirectory("keyfall-fuzz-test-").FullName;

    private static string Assets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Keyfall.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no Keyfall.sln above the tests"), "assets");
    }

    private FuzzTarget Target(string name) => Targets.All(Assets(), _scratch).Single(t => t.Name == name);

    /// <summary>
    /// Only the names are read here, so empty paths will do; Target later builds the list with real
    /// ones.
    /// </summary>
    public static TheoryData<string> Names() => new(Targets.All("", "").Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void A_short_run_finds_no_crash_and_no_hang(string name)
    {
        var result = Fuzzer.Run(Target(name), seconds: 20, maxInputs: 3000, seed: 7, findingsDir: null);
        Assert.True(result.Crashes == 0 && result.Hangs == 0, result.Line());
        // All 3000 inputs must have run, so stopping early at the 20-second limit also fails the
        // test.
        Assert.Equal(3000, result.Inputs);
    }

    public static TheoryData<string, string> Findings()
    {
        var data = new TheoryData<string, string>();
        var root = Path.Combine(AppContext.BaseDirectory, "fixtures");
        // A fixture's folder name is its target's name. Ordinal sorting keeps the case order
        // independent of the file system.
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                data.Add(Path.GetFileName(dir), Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Findings))]
    public void Inputs_found_by_long_runs_fail_only_with_the_format_error(string target, string file)
    {
        var t = Target(target);
        var input = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", target, file));
        // Parsing without an error passes too; an exception the target does not expect escapes the
        // filter and fails the test.
        try { t.Run(input); }
        catch (Exception e) when (t.Expected(e)) { }
    }

    public void Dispose()
    {
        try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { }
    }
}
