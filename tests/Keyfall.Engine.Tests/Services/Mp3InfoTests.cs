/*
 * Checks what is read from MP3 headers, and how WAV and MP3 loading copes with damaged data. The
 * MP3 samples are encoded on the spot: a generated sine wave goes through the external lame
 * command, and the test then parses, cuts or corrupts the resulting bytes. Cases that need the
 * command are skipped where it is not installed. The completeness tests locate frames with a small
 * walker of their own, so the places to cut do not depend on the parser under test.
 */
using System.Diagnostics;
using Keyfall.Engine.Audio;

namespace Keyfall.Engine.Tests.Services;

/// <summary>Skips the case with a clear message when the lame command is missing.</summary>
public sealed class NeedsLameTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Worked out once per process by looking for a file called "lame" in each PATH directory; an
    /// unset PATH counts as having none.
    /// </summary>
    static readonly bool Available = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "lame")));
    public NeedsLameTheoryAttribute()
    {
        // xUnit reads Skip from the attribute, so the cases show as skipped with this reason and
        // do not fail.
        if (!Available) Skip = "lame is not installed (apt-get install lame): MP3 cases skipped";
    }
}

public class Mp3InfoTests
{
    /// <summary>Encodes a WAV with the lame command.</summary>
    internal static byte[] Lame(byte[] wav, params string[] args)
    {
        using var dir = new TempDir();
        string input = dir.File("in.wav"), output = dir.File("out.mp3");
        File.WriteAllBytes(input, wav);
        var psi = new ProcessStartInfo("lame") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("--quiet");
        // The options go before the input and output names. ArgumentList passes each entry as one
        // argument, so spaces in the temporary path need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(input);
        psi.ArgumentList.Add(output);
        using var p = Process.Start(psi)!;
        p.WaitForExit(20_000);
        // ExitCode throws while the process is still running, so an encoder that outlasts the 20 s
        // wait fails the test too.
        Assert.Equal(0, p.ExitCode);
        return File.ReadAllBytes(output);
    }

    [NeedsLameTheory]
    [InlineData(44100, "-b128")]
    [InlineData(44100, "-V5")]       // VBR
    [InlineData(22050, "-b64")]      // MPEG-2: 576 samples per frame
    public void Duration_and_format_come_from_the_frame_headers(int rate, string mode)
    {
        const float seconds = 3.0f;
        var wav = VirtualAudioTests.SineWav(seconds, 440, rate, channels: 2);
        // The ID3v2 tag sits in front of the first frame, so the parser has to step over it to
        // find the audio.
        var mp3 = Lame(wav, mode, "--id3v2-only", "--tt", "title");

        var info = Mp3Info.Parse(mp3);
        Assert.True(info.HasVbrHeader);
        Assert.Equal(rate, info.SampleRate);
        Assert.Equal(2, info.Channels);
        // The encoder's delay and padding (LAME tag) are not part of the song.
        Assert.True(info.EncoderDelay > 0);
        // Samples are counted per channel: 3 s at 44,100 Hz is 132,300, although the file is
        // stereo.
        Assert.Equal((long)(seconds * rate), info.TotalSamples);
        Assert.Equal(seconds, info.Duration, 6);

        // The full decode agrees with the header count.
        var pcm = AudioDecoding.Decode(mp3, AudioFormat.Mp3);
        Assert.Equal(rate, pcm.Frequency);
        Assert.Equal(info.TotalSamples, pcm.Frames);

        using var b = new VirtualAudioBackend();
        // A streamed clip has to know its exact length too, and it must match the parsed header.
        var clip = b.CreateClip(mp3, "song", AudioFormat.Mp3, stream: true);
        Assert.Equal(info.Duration, clip.Length, 6);
    }

    [NeedsLameTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_vbr_header_every_whole_frame_is_counted(bool truncate)
    {
        var wav = VirtualAudioTests.SineWav(2, 440, 44100, channels: 1);
        var full = Lame(wav, "-b96", "-t");   // -t: no Xing/Info frame
        // A frame at 96 kbit/s is about 313 bytes long, so removing 100 bytes damages the last one
        // only.
        var mp3 = truncate ? full[..(full.Length - 100)] : full;
        var info = Mp3Info.Parse(mp3);
        Assert.False(info.HasVbrHeader);
        Assert.Equal(1, info.Channels);
        // 2 s plus the encoder's delay and padding, in whole frames.
        long expected = (long)Math.Ceiling((2.0 * 44100 + 576 + 529) / 1152);
        Assert.InRange(Mp3Info.Parse(full).FrameCount, expected - 1, expected + 1);
        if (truncate) Assert.Equal(Mp3Info.Parse(full).FrameCount - 1, info.FrameCount);   // a cut-off last frame is dropped
    }
}

public class DamagedAudioTests
{
    /// <summary>Cuts and byte flips of valid files: reading the format either works or fails as bad data, nothing else.</summary>
    [Fact]
    public void Damaged_wav_files_fail_only_as_invalid_data() => Damage(AudioFormat.Wav);

    [NeedsLameTheory]
    [InlineData(AudioFormat.Mp3)]
    public void Damaged_mp3_files_fail_only_as_invalid_data(AudioFormat format) => Damage(format);

    static void Damage(AudioFormat format)
    {
        var wav = VirtualAudioTests.SineWav(0.5f, 440, 22050, channels: 2);
        var good = format == AudioFormat.Wav ? wav : Mp3InfoTests.Lame(wav, "-b64");
        // The fixed seed makes the damage the same on each run, so a failing case can be repeated.
        var rng = new Random(1234);
        using var backend = new VirtualAudioBackend();
        for (int i = 0; i < 200; i++)
        {
            // Even rounds keep a random-length start of the file, possibly nothing at all. Odd
            // rounds replace that with a full-length copy in which up to 20 bytes are overwritten.
            var bad = good[..rng.Next(0, good.Length)];
            if (i % 2 == 1)
            {
                bad = (byte[])good.Clone();
                for (int k = 0; k < 20; k++) bad[rng.Next(bad.Length)] = (byte)rng.Next(256);
            }
            try
            {
                var clip = backend.CreateClip(bad, "bad", format, stream: false);
                // NaN fails this check as well as a negative length. Exceptions other than
                // InvalidDataException are not caught and fail the test.
                Assert.True(clip.Length >= 0);
            }
            catch (InvalidDataException) { }
        }
    }

    /// <summary>Where each MPEG-1 Layer III frame starts (the only kind the cases below encode).</summary>
    static List<int> FrameStarts(byte[] mp3)
    {
        // Bitrates in kbit/s, indexed by the upper four bits of the third header byte.
        int[] rates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        var starts = new List<int>();
        // An ID3v2 tag has a 10-byte header and stores its size in four bytes of seven bits each:
        // 0, 0, 2, 1 means 2 * 128 + 1 = 257, so the audio starts at 267.
        int p = mp3.AsSpan().StartsWith("ID3"u8) ? 10 + (mp3[6] << 21 | mp3[7] << 14 | mp3[8] << 7 | mp3[9]) : 0;
        // The mask ignores the lowest bit, which only says whether a checksum follows. The walk
        // ends at the first bytes that are not such a header, for example an ID3v1 tag.
        while (p + 4 <= mp3.Length && mp3[p] == 0xFF && (mp3[p + 1] & 0xFE) == 0xFA)
        {
            starts.Add(p);
            // Frame length in bytes plus the padding bit: at 128 kbit/s, 144 * 128000 / 44100
            // gives 417, or 418 when padded. The fixed 44100 requires input at that sample rate.
            p += 144 * rates[mp3[p + 2] >> 4] * 1000 / 44100 + ((mp3[p + 2] >> 1) & 1);
        }
        return starts;
    }

    [NeedsLameTheory]
    [InlineData("-V5", "whole", null)]
    [InlineData("-V5", "tagged", null)]                 // an ID3v1 tag after the last frame
    [InlineData("-V5", "last frame dropped", "frames")]   // a clean cut: only the Xing frame count tells
    [InlineData("-b128", "cut mid-frame", "the last frame needs")]
    [InlineData("-b128", "junk after", "not MPEG audio")]
    [InlineData("-b128", "too short", "of audio")]
    public void A_download_is_whole_only_when_every_frame_is_there(string mode, string change, string? refusal)
    {
        var wav = VirtualAudioTests.SineWav(change == "too short" ? 0.2f : 2f, 440, 44100, channels: 2);
        // The "tagged" case differs only here: its tag is written at the end of the file instead
        // of the front.
        var mp3 = Mp3InfoTests.Lame(wav, mode, change == "tagged" ? "--id3v1-only" : "--id3v2-only", "--tt", "t");
        var starts = FrameStarts(mp3);
        // The first cut lands exactly on a frame boundary, so the remaining frames are intact. The
        // second leaves 100 bytes of the third frame from the end. Changes not listed keep the
        // file as encoded, since they were already made through the length or the tag.
        byte[] data = change switch
        {
            "last frame dropped" => mp3[..starts[^1]],
            "cut mid-frame" => mp3[..(starts[^3] + 100)],
            "junk after" => [.. mp3, .. new byte[600]],
            _ => mp3,
        };
        // A null refusal means the file must be accepted: CheckComplete returns normally, and an
        // exception would fail the test.
        if (refusal == null) { Mp3Info.CheckComplete(data); return; }
        var e = Assert.Throws<InvalidDataException>(() => Mp3Info.CheckComplete(data));
        Assert.Contains(refusal, e.Message);
    }
}
