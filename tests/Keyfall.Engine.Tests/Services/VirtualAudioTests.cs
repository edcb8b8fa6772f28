/*
 * Checks the audio backend that runs without a device: voice positions, clip ends, output samples,
 * the spectrum, refusal of bad data and allocation per frame. The clips are sine waves built by
 * SineWav, so the right position and loudness are known beforehand. Time moves when a test passes
 * an absolute clock reading to Update, directly or through Step, which advances the shared _now
 * field. A voice needs a clip first, and the timing tests give the backend a clock reading before
 * they call Play.
 */
using Keyfall.Engine.Audio;

namespace Keyfall.Engine.Tests.Services;

public class VirtualAudioTests
{
    /// <summary>
    /// Samples are interleaved by frame, and just channel 0 carries the tone; further channels stay
    /// at zero, so a test can tell the channels apart. The frame count is cut to a whole number.
    /// </summary>
    internal static byte[] SineWav(float seconds, float hz, int rate = 22050, int channels = 1, float amp = 0.5f)
    {
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = c == 0 ? amp * MathF.Sin(2 * MathF.PI * hz * i / rate) : 0;
        return AudioDecoding.EncodeWav16(s, rate, channels);
    }

    // the backend is given the frame clock's absolute time
    double _now;

    void Step(VirtualAudioBackend b, double seconds, double dt = 1 / 60.0)
    {
        // Rounding matters because seconds / dt may land just below a whole number, and a plain
        // cast would then lose a frame. Half a second at 1/60 gives 30 updates.
        int n = (int)Math.Round(seconds / dt);
        for (int i = 0; i < n; i++) b.Update(_now += dt);
    }

    [Fact]
    public void Position_follows_the_frame_clock_through_pause_resume_seek_and_pitch()
    {
        using var b = new VirtualAudioBackend();
        var clip = b.CreateClip(SineWav(10, 440), "song", AudioFormat.Wav, stream: true);
        Assert.Equal(10, clip.Length, 3);
        Assert.Equal(22050, clip.Info.Frequency);
        int v = b.CreateVoice(clip);
        b.Update(_now);

        Step(b, 1);
        Assert.Equal(0, b.GetPosition(v));   // not started: stays put

        b.Play(v, 0);
        Step(b, 1);
        Assert.Equal(1, b.GetPosition(v), 6);

        b.Pause(v);
        Step(b, 2);
        Assert.False(b.IsPlaying(v));
        Assert.Equal(1, b.GetPosition(v), 6);
        b.Resume(v);
        Step(b, 0.5);
        Assert.Equal(1.5, b.GetPosition(v), 6);

        b.Seek(v, 7);
        Assert.Equal(7, b.GetPosition(v), 6);
        // At pitch 2 one clock second covers two clip seconds, so the voice goes from 7 to 9.
        b.SetPitch(v, 2);
        Step(b, 1);
        Assert.Equal(9, b.GetPosition(v), 6);

        b.Seek(v, 99);   // clamped to the clip
        Assert.Equal(10, b.GetPosition(v), 6);
        b.Seek(v, -3);
        Assert.Equal(0, b.GetPosition(v));

        // Unlike Pause, which held the position at 1 above, Stop rewinds to 0.
        b.Stop(v);
        Assert.False(b.IsPlaying(v));
        Assert.Equal(0, b.GetPosition(v));
        b.Resume(v);   // a stopped voice does not resume
        Assert.False(b.IsPlaying(v));
    }

    [Fact]
    public void A_long_song_keeps_its_position_exact_at_any_frame_rate()
    {
        using var b = new VirtualAudioBackend();
        var clip = b.CreateClip(SineWav(1, 440), "song", AudioFormat.Wav, stream: true);
        int v = b.CreateVoice(clip);
        b.SetLoop(v, true);
        b.Update(0);
        b.Play(v, 0);
        // an hour of uneven frames: a sum of steps would be off by milliseconds, the clock is not
        var rng = new Random(3);
        double now = 0;
        while (now < 3600) b.Update(now += 0.004 + rng.NextDouble() * 0.03);
        // The clip lasts 1 s and play began at clock 0, so the looped position is the fractional
        // part of the clock.
        Assert.Equal(now % 1, b.GetPosition(v), 6);
    }

    [Fact]
    public void A_clip_end_stops_and_rewinds_unless_looping()
    {
        using var b = new VirtualAudioBackend();
        var clip = b.CreateClip(SineWav(1, 440), "fx", AudioFormat.Wav, stream: false);
        int once = b.CreateVoice(clip), looped = b.CreateVoice(clip);
        b.SetLoop(looped, true);
        // The clock stands at 10 before Play, so both voices count their time from 10 and not from
        // 0.
        b.Update(10);
        b.Play(once, 0.5);
        b.Play(looped, 0.5);
        // 0.5 plus 0.7 s gives 1.2, past the 1 s clip: one voice ends and rewinds, the other wraps
        // to 0.2.
        b.Update(10.7);
        Assert.False(b.IsPlaying(once));
        Assert.Equal(0, b.GetPosition(once));
        Assert.Equal(1, b.EndCount(once));
        Assert.True(b.IsPlaying(looped));
        Assert.Equal(0.2, b.GetPosition(looped), 6);
        // 0.5 plus 2.95 s gives 3.45, so the looped voice is at 0.45; its wraps do not count as
        // ends.
        b.Update(12.95);
        Assert.Equal(0.45, b.GetPosition(looped), 6);
        Assert.Equal(0, b.EndCount(looped));
    }

    [Fact]
    public void Output_and_spectrum_come_from_the_decoded_samples()
    {
        using var b = new VirtualAudioBackend();
        const int rate = 22050;
        // 1000 Hz on the left channel, silence on the right.
        var clip = b.CreateClip(SineWav(2, 1000, rate, channels: 2, amp: 0.5f), "tone", AudioFormat.Wav, stream: false);
        int v = b.CreateVoice(clip);
        var output = new float[512];

        b.GetOutputData(v, output, 0);
        Assert.All(output, s => Assert.Equal(0, s));   // not playing: silence

        b.Play(v, 1.0);
        b.SetVolume(v, 0.5f);
        b.GetOutputData(v, output, 0);
        // 0.5 x 0.5 gives 0.25. The 512 samples span about 23 periods of the tone, so the maximum
        // comes very close to the true crest.
        Assert.InRange(output.Max(), 0.24f, 0.26f);      // amplitude x volume
        b.GetOutputData(v, output, 1);
        Assert.All(output, s => Assert.Equal(0, s, 3));

        var spectrum = new Spectrum();
        const int bins = 256;
        // The input buffer has to be filled before Compute, and for the same number of bins.
        b.GetOutputData(v, spectrum.Input(bins), 0);
        var mags = new float[bins];
        spectrum.Compute(mags);
        int peak = Array.IndexOf(mags, mags.Max());
        // The bins share the range up to half the sample rate: 11025 / 256 is about 43 Hz each,
        // which puts 1000 Hz near bin 23. Two bins of slack are allowed on either side.
        double hzPerBin = rate / 2.0 / bins;
        Assert.InRange(peak * hzPerBin, 1000 - 2 * hzPerBin, 1000 + 2 * hzPerBin);
        Assert.InRange(mags[peak], 0.1f, 0.3f);
        Assert.True(mags[bins - 1] < mags[peak] / 100);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Undecodable_data_is_refused(byte[] data)
    {
        using var b = new VirtualAudioBackend();
        Assert.Throws<InvalidDataException>(() => b.CreateClip(data, "bad", AudioFormat.Wav, false));
        Assert.Throws<InvalidDataException>(() => b.CreateClip(data, "bad", AudioFormat.Mp3, false));
    }

    [Fact]
    public void Steady_play_with_a_spectrum_every_frame_allocates_nothing()
    {
        using var b = new VirtualAudioBackend();
        var clip = b.CreateClip(SineWav(5, 440), "song", AudioFormat.Wav, stream: false);
        int v = b.CreateVoice(clip);
        b.SetLoop(v, true);
        b.Play(v, 0);
        var spectrum = new Spectrum();
        var bins = new float[64];
        void Frame()
        {
            b.Update(_now += 1 / 60.0);
            _ = b.GetPosition(v);
            b.GetOutputData(v, spectrum.Input(bins.Length), 0);
            spectrum.Compute(bins);
        }
        for (int i = 0; i < 10; i++) Frame();   // warm-up sizes the buffers
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 600 frames are 10 s of a 5 s clip, so the measured stretch also crosses the loop point.
        for (int i = 0; i < 600; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a hollow pass in which silence was analysed.
        Assert.True(bins.Max() > 0);
    }
}
