using BenchmarkDotNet.Running;

namespace Keyfall.Benchmarks;

/// <summary>
/// <c>dotnet run -c Release --project bench/Keyfall.Benchmarks -- report</c> prints the headline figures in one quick run;
/// any other arguments go to BenchmarkDotNet (for example <c>--filter *Text*</c>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "report") return Report.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == CatalogueFigures.FirstCallVerb) return CatalogueFigures.FirstCall();
        if (args.Length > 0 && args[0] == "leaderboard")
        {
            LeaderboardFigures.Run(args.Length > 1 && int.TryParse(args[1], out int n) ? n : 100_000);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
