using System.Diagnostics;
using System.Text.RegularExpressions;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Proof;

/// <summary>
/// A moto_server of our own on a free loopback port with one empty bucket (the proof's and the board tests' S3 peer);
/// <see cref="Executable"/> is null when it is not installed.
/// </summary>
public sealed class MotoProcess : IDisposable
{
    public string Bucket { get; }
    public string AccessKey { get; }
    public string SecretKey { get; }
    readonly Process _process;

    public static string? Executable =>
        new[] { Environment.GetEnvironmentVariable("MOTO_SERVER") ?? "" }
            .Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Select(d => Path.Combine(d, "moto_server")))
            .Append("/root/.pyenv/shims/moto_server")
            .FirstOrDefault(p => p.Length > 0 && File.Exists(p));

    public MotoProcess(string bucket = "keyfall-proof", string accessKey = "proof-access-key", string secretKey = "proof-secret-key")
    {
        (Bucket, AccessKey, SecretKey) = (bucket, accessKey, secretKey);
        _process = Process.Start(new ProcessStartInfo(Executable ?? throw new InvalidOperationException("moto_server is not installed"), "-H 127.0.0.1 -p 0")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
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
        if (Task.WhenAny(found.Task, Task.Delay(TimeSpan.FromSeconds(30))).GetAwaiter().GetResult() != found.Task)
        {
            Dispose();
            throw new InvalidOperationException("moto_server did not start");
        }
        Endpoint = found.Task.GetAwaiter().GetResult();
        using var http = new HttpClient();
        http.PutAsync(Endpoint + "/" + Bucket, new ByteArrayContent([])).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    public string Endpoint { get; }

    public StorageSettings Settings => new()
    {
        Kind = StorageKind.S3, Endpoint = Endpoint, Region = "us-east-1", Bucket = Bucket, AccessKey = AccessKey, SecretKey = SecretKey,
    };

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
