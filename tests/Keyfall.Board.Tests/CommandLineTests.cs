/*
 * Runs keyfall-board.dll as a child process and checks its exit code, its printed text and the
 * files it leaves behind. Run does the launching for all tests and returns the code with both
 * output streams. Each test works in a temporary folder of its own, which also serves as the
 * child's working folder, so a keyfall-board.json placed there is the settings file it reads.
 */
using System.Diagnostics;
using System.Text;
using DuvorBillboardHttpServer;
using Keyfall.Leaderboard;

namespace Keyfall.Board.Tests;

/// <summary>keyfall-board as a person runs it: --help, build, bad options.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's bucket or settings
    /// file.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("kf-board-cli-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    static (int Code, string Out, string Err) Run(string args, string workingFolder)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "keyfall-board.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingFolder,
        };
        // The child inherits the environment, and a secret key set on the machine would hide the
        // refusal that the S3 test expects.
        psi.Environment.Remove("KEYFALL_BOARD_Leaderboard__S3__SecretKey");
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, because a child blocked on a full pipe would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "keyfall-board did not exit");
        return (p.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    /// <summary>
    /// The upload is written as a plain file, with no game involved, and the exported board is
    /// parsed from its protobuf bytes. This covers the whole path from an upload key to the export
    /// key.
    /// </summary>
    [Fact]
    public void Build_rebuilds_the_bucket_once_and_exits()
    {
        var bucket = Path.Combine(_dir, "bucket");
        var record = new UploadRecord { UserId = "cli-player", TotalPoint = 77, Date = "01/02/2027 00:00:00" };
        // The child works by the real clock, so the upload must be filed under the real date and
        // not a fixed one.
        var key = RankKeys.UploadKey(DateTime.UtcNow, record.UserId);
        // The key contains folder names, so they have to exist before the file can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(bucket, key))!);
        File.WriteAllText(Path.Combine(bucket, key), record.ToJson());

        var (code, output, _) = Run($"build --bucket \"{bucket}\"", _dir);
        Assert.Equal(0, code);
        Assert.Contains("rebuilt: 1 players", output);
        var board = BillboardData.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(bucket, RankKeys.ExportKey)));
        Assert.Equal("cli-player", board.TotalBillboard.UserRecordList.Single().UserID);
    }

    /// <summary>
    /// Help ends with 0 and a refused command or option with 2. The text may come on either stream,
    /// so both are searched together. Port 70000 lies above the highest port number, 65535.
    /// </summary>
    [Theory]
    [InlineData("--help", 0, "usage: keyfall-board")]
    [InlineData("serve-everything", 2, "unknown command: serve-everything")]
    [InlineData("build --port 70000", 2, "Board:Port must be a whole number from 0 to 65535")]
    [InlineData("build --storage ftp", 2, "Leaderboard:Storage must be folder or s3")]
    public void Options_are_explained_or_refused(string args, int expectedCode, string expectedText)
    {
        var (code, output, error) = Run(args, _dir);
        Assert.Equal(expectedCode, code);
        Assert.Contains(expectedText, output + error);
    }

    [Fact]
    public void An_s3_bucket_without_keys_is_refused_without_printing_any_setting()
    {
        // An access key without its secret makes the settings incomplete. The visible key is there
        // to be searched for afterwards: the refusal must name what is lacking without repeating a
        // configured value.
        File.WriteAllText(Path.Combine(_dir, "keyfall-board.json"),
            """{ "Leaderboard": { "Storage": "s3", "S3": { "Bucket": "b", "AccessKey": "AKIDVISIBLE" } } }""");
        var (code, output, error) = Run("build", _dir);
        Assert.Equal(2, code);
        Assert.Contains("secret key are not set", output + error);
        Assert.DoesNotContain("AKIDVISIBLE", output + error);
    }
}
