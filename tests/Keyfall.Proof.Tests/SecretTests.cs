/*
 * Starts the built game as a separate process with known secret settings, then searches its
 * console output and the files it wrote for those values. One flow autoplays a song and the other
 * buys VIP through a script, both with the leaderboard on a dead endpoint. Run returns the exit
 * code and output, and each flow works in its own folder under _work.
 */
using System.Diagnostics;
using System.Text;

namespace Keyfall.Proof.Tests;

/// <summary>Keys and tokens given in the settings never show up in what the game prints or writes.</summary>
public sealed class SecretTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("keyfall-secret-test-").FullName;

    /// <summary>Every secret setting the game reads, each with a value no default could produce.</summary>
    public static readonly (string Key, string Value)[] Secrets =
    {
        ("prefs:key", "Zq8#unusual-prefs-key-4711-XyZw!"),
        ("Leaderboard:S3:AccessKey", "AKIAUNUSUALACCESS4711"),
        ("Leaderboard:S3:SecretKey", "unusual/secret+key/4711/abcdefghijklmnopqrstu"),
    };

    /// <summary>The leaderboard on an S3 endpoint where nothing answers, so every upload and download fails and is logged.</summary>
    private static readonly string[] Storage =
        { "--set", "Leaderboard:Storage=s3", "--set", "Leaderboard:S3:Endpoint=http://127.0.0.1:9/", "--set", "Leaderboard:S3:Bucket=keyfall-secret-test" };

    public static TheoryData<string> Flows() => new() { "autoplay", "purchase" };

    [Theory]
    [MemberData(nameof(Flows))]
    public void No_secret_reaches_a_log_line_or_a_written_file(string flow)
    {
        var data = Path.Combine(_work, flow, "data");
        var args = flow == "autoplay"
            ? new List<string> { "--headless", "--autoplay", "EN108", "--report", Path.Combine(_work, flow, "report.json") }
            : Purchase(Path.Combine(_work, flow));
        args.AddRange(new[] { "--data-dir", data, "--set", "sdk:log=true" });
        args.AddRange(Storage);
        foreach (var (key, value) in Secrets) args.AddRange(new[] { "--set", $"{key}={value}" });
        var (exit, output) = Run(args);
        Assert.True(exit == 0, output);

        // Each secret is searched for as given and as Base64, so three settings make six strings.
        // Only the Base64 of the whole value is matched, not of a longer text containing it.
        var forms = Secrets.SelectMany(s => new[] { s.Value, Convert.ToBase64String(Encoding.UTF8.GetBytes(s.Value)) }).ToArray();
        foreach (var form in forms) Assert.DoesNotContain(form, output);
        var written = Directory.GetFiles(Path.Combine(_work, flow), "*", SearchOption.AllDirectories).ToArray();
        // Without any files the loop below would pass without checking anything.
        Assert.NotEmpty(written);
        foreach (var file in written)
        {
            // Latin-1 turns each byte into one character, so binary files can be searched as well,
            // and the ASCII secrets keep their form.
            var text = Encoding.Latin1.GetString(File.ReadAllBytes(file));
            foreach (var form in forms) Assert.False(text.Contains(form, StringComparison.Ordinal), $"{Path.GetRelativePath(_work, file)} holds a secret");
        }
    }

    private static List<string> Purchase(string dir)
    {
        // The folder does not exist yet, and the script must be on disk before the game starts.
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "purchase.txt");
        File.WriteAllText(script, "wait-scene SdkDemo 10\nclick Buy weekly VIP\nwait 0.2\nclick DesktopSdkOverlay/StoreCard/Panel/ConfirmButton\nwait 0.3\nquit\n");
        return new List<string> { "--headless", "--scene", "SdkDemo", "--automation", script };
    }

    private static (int Exit, string Output) Run(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Repo.Game());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; otherwise a full pipe would block it and the
        // wait would never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After 120 seconds the game and its child processes are killed, and the exit code then
        // fails the test with the output so far.
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
        p.WaitForExit();
        return (p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }
}
