/*
 * Starts the serve-content command as a real process and talks to it over HTTP on the loopback
 * address. The first test reads the server's address from its first output line, compares one
 * served song with the file on disk, asks for paths that must give 404, and kills the server at
 * the end. The second only checks how a wrong option is refused.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Keyfall.EndToEnd.Tests;

public sealed class ServeContentTests
{
    [Fact]
    public async Task Serves_the_remote_songs_and_nothing_outside_them()
    {
        string remote = Path.Combine(KeyfallProcess.RepoRoot(), "assets", "remote");
        Assert.True(Directory.Exists(remote), "assets/ is not built (bash build/build-content.sh)");
        // First throws when the bgm folder is empty, so the built content needs at least one song.
        string song = Directory.EnumerateFiles(Path.Combine(remote, "bgm")).First();

        // Started by hand and not through RunAsync, because the address must be read while the
        // server is still running. Port 0 lets the system pick a free port, which the printed line
        // then reveals.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { KeyfallProcess.ExecutablePath(), "serve-content", "--port", "0" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            // ReadLineAsync gives null if the process ends without printing; that becomes an empty
            // string below and fails the match.
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var m = Regex.Match(line ?? "", @"content server on (http://127\.0\.0\.1:\d+/)");
            Assert.True(m.Success, $"unexpected first line: {line}");
            using var http = new HttpClient { BaseAddress = new Uri(m.Groups[1].Value), Timeout = TimeSpan.FromSeconds(20) };

            var bytes = await http.GetByteArrayAsync("bgm/" + Path.GetFileName(song));
            Assert.Equal(await File.ReadAllBytesAsync(song), bytes);

            // a climb out of the served folder is not found, whatever the encoding
            foreach (var path in new[] { "../manifest.json", "..%2Fmanifest.json", "bgm/missing.mp3" })
            {
                // Uri folds the plain "../" away before sending, so the server is asked for
                // /manifest.json; the %2F form reaches it still encoded.
                using var r = await http.GetAsync(path);
                Assert.Equal(System.Net.HttpStatusCode.NotFound, r.StatusCode);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no server outlives the test; the catch covers
            // one that has already exited.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            await p.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task A_bad_argument_is_a_usage_error()
    {
        var r = await KeyfallProcess.RunAsync(["serve-content", "--bogus"], TimeSpan.FromSeconds(30));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage: keyfall serve-content", r.Stderr);
    }
}
