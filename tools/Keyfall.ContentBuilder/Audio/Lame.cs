using System.Diagnostics;

namespace Keyfall.ContentBuilder.Audio;

/// <summary>
/// MP3 encoding with the LAME command-line encoder (a build-time tool only).
/// Files are written without the Xing/LAME info frame (-t): the game's decoder would play that frame
/// as 1152 samples of silence, and without it every plain decoder sees the same fixed delay.
/// </summary>
public static class Lame
{
    /// <summary>Encoder delay (576) plus decoder delay (529) as a plain decoder outputs a tagless CBR file.</summary>
    public const int PlayerDelaySamples = 1105;

    /// <summary>What `lame --decode` outputs for a tagless file: it trims its own 529-sample decoder delay.</summary>
    public const int LameDecodeDelaySamples = 576;

    public static double PlayerDelayMs => PlayerDelaySamples * 1000.0 / Wav.Rate;

    public static void EnsureInstalled()
    {
        try
        {
            var (code, _) = Run(new[] { "--version" }, null);
            if (code == 0) return;
        }
        catch (System.ComponentModel.Win32Exception) { }
        throw new InvalidOperationException("the MP3 encoder `lame` is not installed; install it with: apt-get install lame");
    }

    public static byte[] EncodeMp3(byte[] wav, string workDir, string name)
    {
        var inPath = Path.Combine(workDir, name + ".wav");
        var outPath = Path.Combine(workDir, name + ".mp3");
        File.WriteAllBytes(inPath, wav);
        var (code, err) = Run(new[] { "--quiet", "-t", "--cbr", "-b", "128", "-q", "2", "--resample", "44.1", "-m", "j", inPath, outPath }, null);
        if (code != 0) throw new InvalidOperationException($"lame failed on {name}: {err}");
        var mp3 = File.ReadAllBytes(outPath);
        File.Delete(inPath);
        File.Delete(outPath);
        return mp3;
    }

    public static float[] DecodeMono(byte[] mp3, string workDir, string name)
    {
        var inPath = Path.Combine(workDir, name + ".check.mp3");
        var outPath = Path.Combine(workDir, name + ".check.wav");
        File.WriteAllBytes(inPath, mp3);
        var (code, err) = Run(new[] { "--quiet", "--decode", inPath, outPath }, null);
        if (code != 0) throw new InvalidOperationException($"lame --decode failed on {name}: {err}");
        var mono = Wav.ReadMono(File.ReadAllBytes(outPath), out _);
        File.Delete(inPath);
        File.Delete(outPath);
        return mono;
    }

    private static (int, string) Run(string[] args, string? dir)
    {
        var psi = new ProcessStartInfo("lame") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (dir != null) psi.WorkingDirectory = dir;
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, errTask.GetAwaiter().GetResult());
    }
}
