using Keyfall.Proof;
using Xunit.Abstractions;

namespace Keyfall.Proof.Tests;

/// <summary>A test that needs moto_server: skipped, saying so, on a machine without it.</summary>
public sealed class MotoFactAttribute : FactAttribute
{
    public MotoFactAttribute()
    {
        if (MotoProcess.Executable is null) Skip = "moto_server is not installed (pip install 'moto[server]'); the S3 tests need it";
    }
}

/// <summary>The game's leaderboard over a real S3-compatible server behind a loopback proxy that fails every other request.</summary>
public sealed class FlakyS3Tests(ITestOutputHelper output)
{
    [MotoFact]
    public void Uploads_and_board_downloads_through_an_endpoint_failing_every_other_call_lose_nothing_and_land_once_it_heals()
    {
        using var moto = new MotoProcess();
        var f = FlakyS3.Run(moto, rounds: 9);
        output.WriteLine(f.Line());
        Assert.False(f.Failed, f.Line() + "\n" + string.Join("\n", f.Problems));
        // every fault was met more than once, and both outcomes of a call (through on a retry, kept for later) were seen
        Assert.True(f.ServerErrors >= 2 && f.Resets >= 2 && f.Stalls >= 2, f.Line());
        // the client retries a 500, a reset and a stall itself; an outage (every attempt stalls) is kept for later
        Assert.True(f.KeptForLater >= 1 && f.Landed >= f.Uploads / 2, f.Line());
        Assert.True(f.BoardFilesTaken >= 1 && f.BoardFilesTaken < f.Downloads, f.Line());
    }
}
