using Keyfall.Proof;

namespace Keyfall.Proof.Tests;

internal static class Repo
{
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Keyfall.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no Keyfall.sln above the tests");
    }

    /// <summary>The game built in the same configuration as these tests.</summary>
    public static string Game()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var exe = Path.Combine(Root(), "src", "Keyfall", "bin", config, "net10.0", "keyfall.dll");
        return File.Exists(exe) ? exe : throw new FileNotFoundException("build the solution first", exe);
    }
}

/// <summary>The game killed at random moments of flows that write what a player owns: nothing may be lost or left broken.</summary>
public sealed class KillTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("keyfall-kill-test-").FullName;

    public static TheoryData<string> Kinds() => new(KillHarness.Kinds("").Select(k => k.Name));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_killed_game_leaves_every_file_readable_and_loses_nothing_confirmed(string name)
    {
        var kind = KillHarness.Kinds(_work).Single(k => k.Name == name);
        var figures = new KillHarness(Repo.Game(), Path.Combine(Repo.Root(), "assets"), seed: 11).Run(kind, trials: 6, _work);
        Assert.True(figures.Problems == 0 && figures.Leftovers == 0, figures.Line());
    }

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The content server under a hostile client: never a file from outside its folder, never a hang, every connection let go.</summary>
public sealed class HostileClientTests
{
    [Fact]
    public void No_spelling_of_a_path_leaves_the_folder()
    {
        using var client = new HostileClient(seed: 3);
        foreach (var f in new[] { client.Traversal(), client.Methods() })
            Assert.True(f.Escapes == 0 && f.Failures == 0, f.Line());
    }

    [Fact]
    public void Malformed_requests_and_odd_ranges_get_an_answer_and_the_server_goes_on()
    {
        using var client = new HostileClient(seed: 4);
        foreach (var f in new[] { client.Malformed(), client.Ranges(20) })
            Assert.True(f.Failures == 0, f.Line());
    }

    [Fact]
    public void Idle_and_concurrent_clients_do_not_starve_a_download_or_leak_connections()
    {
        using var client = new HostileClient(seed: 5);
        foreach (var f in new[] { client.Concurrent(100), client.Idle(60) })
            Assert.True(f.Failures == 0, f.Line());
    }
}

/// <summary>The game against a content host that fails in each way: nothing partial cached, spaced retries, the next start plays.</summary>
public sealed class FaultyHostTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("keyfall-faulty-test-").FullName;

    public static TheoryData<FaultyHost.Fault> Faults() =>
        new(Enum.GetValues<FaultyHost.Fault>().Where(f => f != FaultyHost.Fault.None));

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_host_leaves_no_partial_file_and_the_next_start_recovers(FaultyHost.Fault fault)
    {
        using var host = new FaultyHost(Path.Combine(Repo.Root(), "assets", "remote"));
        var f = host.Trial(fault, Repo.Game(), _work, failingSeconds: 4);
        Assert.True(f.Problems == 0 && f.Recovered && f.Requests >= 2 && f.Spaced(4), f.Line());
    }

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }
}
