using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using Amazon.S3;
using Amazon.Runtime;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Board.Tests;

static class Build
{
    static string Meta(string name) => typeof(Build).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == name).Value!;
    public static string RepoRoot => Meta("RepoRoot");
    public static string Proto => Path.Combine(RepoRoot, "src", "Keyfall.Leaderboard", "DuvorBillboardHttpData.proto");
    public static string Protoc => Path.Combine(Meta("GrpcToolsDir"), "tools", "linux_x64", "protoc");

    /// <summary>Runs the shipped protoc with <paramref name="args"/> over the board schema, piping <paramref name="input"/>.</summary>
    public static byte[] RunProtoc(string args, byte[] input)
    {
        var psi = new ProcessStartInfo(Protoc, $"-I{Path.GetDirectoryName(Proto)} {args} {Path.GetFileName(Proto)}")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var err = p.StandardError.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(input);
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(20_000), "protoc did not finish");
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
        if (MotoServer.Executable is null) Skip = "moto_server is not installed (pip install 'moto[server]'); the S3 tests need it";
    }
}

/// <summary>A moto_server of our own on a free loopback port, with one empty bucket.</summary>
public sealed class MotoServer : IDisposable
{
    public const string AccessKey = "testing-access-key";
    public const string SecretKey = "testing-secret-key-never-logged";
    readonly Process _process;

    public static string? Executable
    {
        get
        {
            var candidates = new List<string>();
            if (Environment.GetEnvironmentVariable("MOTO_SERVER") is { Length: > 0 } set) candidates.Add(set);
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
                candidates.Add(Path.Combine(dir, "moto_server"));
            candidates.Add("/root/.pyenv/shims/moto_server");
            return candidates.FirstOrDefault(File.Exists);
        }
    }

    public MotoServer()
    {
        var psi = new ProcessStartInfo(Executable!, "-H 127.0.0.1 -p 0")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        _process = Process.Start(psi)!;
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Watch(string? line)
        {
            var m = line is null ? null : Regex.Match(line, @"Running on (http://127\.0\.0\.1:\d+)");
            if (m is { Success: true }) found.TrySetResult(m.Groups[1].Value);
        }
        _process.OutputDataReceived += (_, e) => Watch(e.Data);
        _process.ErrorDataReceived += (_, e) => Watch(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var started = Task.WhenAny(found.Task, Task.Delay(TimeSpan.FromSeconds(30))).GetAwaiter().GetResult();
        if (started != found.Task) { Dispose(); throw new InvalidOperationException("moto_server did not start"); }
        Endpoint = found.Task.GetAwaiter().GetResult();
        using var client = RawClient();
        client.PutBucketAsync(Bucket).GetAwaiter().GetResult();
    }

    public string Endpoint { get; }
    public string Bucket { get; } = "keyfall-board-test";

    public StorageSettings Settings => new()
    {
        Kind = StorageKind.S3, Endpoint = Endpoint, Region = "us-east-1", Bucket = Bucket, AccessKey = AccessKey, SecretKey = SecretKey,
    };

    public Dictionary<string, string> GameSettings => new()
    {
        ["Leaderboard:Storage"] = "s3", ["Leaderboard:S3:Endpoint"] = Endpoint, ["Leaderboard:S3:Bucket"] = Bucket,
        ["Leaderboard:S3:AccessKey"] = AccessKey, ["Leaderboard:S3:SecretKey"] = SecretKey,
    };

    /// <summary>An SDK client of the test's own, to read back what the game and the server wrote.</summary>
    public AmazonS3Client RawClient() => new(new BasicAWSCredentials(AccessKey, SecretKey),
        new AmazonS3Config { ServiceURL = Endpoint, ForcePathStyle = true, AuthenticationRegion = "us-east-1" });

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
