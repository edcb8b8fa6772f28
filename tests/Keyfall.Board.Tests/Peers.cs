/*
 * Provides the outside programs that the board tests compare against: protoc, for the binary board
 * format, and moto_server, as an S3 service on this machine. Build finds the repository and protoc
 * through metadata stored in the test assembly and pipes bytes through protoc. MotoFactAttribute
 * skips a test when moto_server cannot be found, and MotoServer runs one and hands out matching
 * settings for the server, the game and a plain SDK client.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using Amazon.S3;
using Amazon.Runtime;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Board.Tests;

static class Build
{
    /// <summary>
    /// Values come from the assembly's metadata attributes, so no path depends on the working
    /// folder. First throws if the name is not there.
    /// </summary>
    static string Meta(string name) => typeof(Build).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == name).Value!;
    public static string RepoRoot => Meta("RepoRoot");
    public static string Proto => Path.Combine(RepoRoot, "src", "Keyfall.Leaderboard", "DuvorBillboardHttpData.proto");
    public static string Protoc => Path.Combine(Meta("GrpcToolsDir"), "tools", "linux_x64", "protoc");

    /// <summary>Runs the shipped protoc with <paramref name="args"/> over the board schema, piping <paramref name="input"/>.</summary>
    public static byte[] RunProtoc(string args, byte[] input)
    {
        // The schema's folder is given as the import path and the schema by its bare file name,
        // which protoc resolves against that path.
        var psi = new ProcessStartInfo(Protoc, $"-I{Path.GetDirectoryName(Proto)} {args} {Path.GetFileName(Proto)}")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var output = new MemoryStream();
        // Both outputs are read before any input is written. With large data, protoc could
        // otherwise block on its output while this side blocks on its input.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var err = p.StandardError.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(input);
        // Closing the input marks its end, and protoc would wait for more without it.
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(20_000), "protoc did not finish");
        // The process can exit before the last bytes have been copied, so the copy is awaited
        // before the buffer is used.
        copy.GetAwaiter().GetResult();
        Assert.True(p.ExitCode == 0, "protoc failed: " + err.GetAwaiter().GetResult());
        return output.ToArray();
    }
}

/// <summary>A test that needs moto_server: skipped, saying so, on a machine without it.</summary>
public sealed class MotoFactAttribute : FactAttribute
{
    public MotoFactAttribute()
    {
        // xUnit skips a test whose Skip text is set, and a null Skip lets it run. The decision is
        // made when the attribute is constructed.
        if (MotoServer.Executable is null) Skip = "moto_server is not installed (pip install 'moto[server]'); the S3 tests need it";
    }
}

/// <summary>The proof's moto_server launcher with this project's bucket and keys.</summary>
public sealed class MotoServer : IDisposable
{
    public const string AccessKey = "testing-access-key";
    public const string SecretKey = "testing-secret-key-never-logged";
    /// <summary>
    /// The same two keys go to the server process, GameSettings and RawClient, so all sides sign
    /// with one pair.
    /// </summary>
    readonly Keyfall.Proof.MotoProcess _moto = new("keyfall-board-test", AccessKey, SecretKey);

    public static string? Executable => Keyfall.Proof.MotoProcess.Executable;

    public string Endpoint => _moto.Endpoint;
    public string Bucket => _moto.Bucket;

    public StorageSettings Settings => _moto.Settings;

    /// <summary>
    /// A new dictionary is built on each read, so a test can change its copy without affecting
    /// another.
    /// </summary>
    public Dictionary<string, string> GameSettings => new()
    {
        ["Leaderboard:Storage"] = "s3", ["Leaderboard:S3:Endpoint"] = Endpoint, ["Leaderboard:S3:Bucket"] = Bucket,
        ["Leaderboard:S3:AccessKey"] = AccessKey, ["Leaderboard:S3:SecretKey"] = SecretKey,
    };

    /// <summary>An SDK client of the test's own, to read back what the game and the server wrote.</summary>
    public AmazonS3Client RawClient() => new(new BasicAWSCredentials(AccessKey, SecretKey),
        new AmazonS3Config { ServiceURL = Endpoint, ForcePathStyle = true, AuthenticationRegion = "us-east-1" });

    public void Dispose() => _moto.Dispose();
}
