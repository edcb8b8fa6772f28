/*
 * Starts the board program twice, first to print a token for one player and then as a server over
 * a temporary bucket folder. Two headless game runs follow, one after the other, with separate
 * data folders but the same token and server address. The version in the stored archive shows
 * whether the second run saw the first one's record. At the end the test checks that the token has
 * not reached any output or file.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Keyfall.EndToEnd.Tests;

/// <summary>Two game processes with their own data folders share one player's cloud records through keyfall-board.</summary>
public sealed class CloudSaveTests : IDisposable
{
    /// <summary>
    /// Goes to both board processes through their environment, so that the server can accept the
    /// token the other process issued.
    /// </summary>
    const string Secret = "end-to-end-cloud-secret-0123";
    readonly string _dir = Directory.CreateTempSubdirectory("kf-e2e-cloud-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Takes the board from the build configuration the tests run in: a test path with a Release
    /// folder gives bin/Release, any other gives bin/Debug. The board must already be built there.
    /// </summary>
    static string BoardDll()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        return Path.Combine(KeyfallProcess.RepoRoot(), "src", "Keyfall.Board", "bin", config, "net10.0", "keyfall-board.dll");
    }

    static Process Board(string args)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{BoardDll()}\" {args}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath(),
        };
        psi.Environment["KEYFALL_BOARD_Cloud__Secret"] = Secret;
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task A_second_data_folder_sees_the_first_ones_record_and_the_bucket_holds_one_archive()
    {
        string token;
        using (var issue = Board("cloud-token alice"))
        {
            // Output is read to its end before waiting for the exit; a child blocked on a full
            // pipe would otherwise never finish.
            token = (await issue.StandardOutput.ReadToEndAsync()).Trim();
            await issue.WaitForExitAsync();
        }
        var bucket = Path.Combine(_dir, "bucket");
        // Port 0 lets the system pick a free port, so the address is known only from the line the
        // server prints.
        using var server = Board($"--bucket \"{bucket}\" --port 0 --rebuild-seconds 0");
        try
        {
            // If the server exits early, ReadLineAsync returns null, the loop ends and the empty
            // url fails the assertion below.
            string url = "";
            while (await server.StandardOutput.ReadLineAsync() is { } line)
                if (Regex.Match(line, @"serving (http://\S+)") is { Success: true } m) { url = m.Groups[1].Value; break; }
            Assert.NotEqual("", url);

            // The scene's cloud button reads "demo" and writes it back one version up; engine time then runs far
            // past the automatic upload while the requests take their real time.
            var script = Path.Combine(_dir, "cloud.txt");
            File.WriteAllText(script, "wait-scene SdkDemo 20\nwait 1\nclick Cloud save\nwait 6000\nquit\n");
            var archive = Path.Combine(bucket, "Keyfall", "cloud", "alice.json");
            // The order matters: "a" creates version 1, and "b", whose own folder starts empty,
            // can reach version 2 only by reading that record from the server.
            foreach (var (machine, expected) in new[] { ("a", "saved 1"), ("b", "saved 2") })
            {
                var run = await KeyfallProcess.RunAsync(
                [
                    "--headless", "--scene", "SdkDemo", "--automation", script, "--data-dir", Path.Combine(_dir, machine),
                    "--set", "sdk:cloud=tessel", "--set", "sdk:cloud-url=" + url, "--set", "sdk:cloud-token=" + token,
                ], TimeSpan.FromSeconds(120));
                Assert.True(run.ExitCode == 0, run.ToString());
                Assert.True(File.Exists(archive) && File.ReadAllText(archive).Contains(expected), $"machine {machine}: " + (File.Exists(archive) ? File.ReadAllText(archive) : "no archive") + "\n" + run);
                Assert.DoesNotContain(token, run.Stdout + run.Stderr);
            }
            Assert.Equal(["alice.json"], Directory.GetFiles(Path.GetDirectoryName(archive)!).Select(Path.GetFileName));
            foreach (var file in Directory.GetFiles(_dir, "*", SearchOption.AllDirectories))
                Assert.False(File.ReadAllText(file).Contains(token), "the token was written to " + file);
        }
        finally
        {
            // The server is stopped before Dispose deletes the folder that holds its bucket.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }
}
