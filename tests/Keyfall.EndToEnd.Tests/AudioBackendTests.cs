using Keyfall.Engine.Audio;
using Keyfall.Engine.Raylib.Audio;

namespace Keyfall.EndToEnd.Tests;

public class SongClockTests
{
    [Fact]
    public void A_cold_device_never_holds_the_clock_back_and_a_far_behind_device_is_reseeked()
    {
        var c = new SongClock();
        c.Play(0, now: 10);
        // the device reports 0 for a second and a half: after its start hold the clock runs anyway
        for (double t = 10; t < 11.5; t += 0.016) Assert.Null(c.Observe(0, t));
        Assert.Equal(1.5 - c.StartHold, c.Position(11.5), 3);
        // it starts moving from 0: first movement only marks it warm, the next report is far behind -> seek it
        Assert.Null(c.Observe(0.02, 11.52));
        var seek = c.Observe(0.04, 11.54);
        Assert.NotNull(seek);
        Assert.Equal(1.54 - c.StartHold, seek!.Value, 3);
        Assert.Equal(1.54 - c.StartHold, c.Position(11.54), 3);
    }

    [Fact]
    public void The_clock_starts_where_the_device_first_moves()
    {
        var c = new SongClock();
        c.Play(2, now: 0);
        c.Observe(2, 0);
        c.Observe(2, 0.016);
        Assert.Equal(2, c.Position(0.03), 6);           // the sound has not begun: the clock waits
        c.Observe(2.0187, 0.04);                          // the mixer took its first period
        Assert.Equal(2.0187, c.Position(0.04), 6);
        Assert.Equal(2.0287, c.Position(0.05), 6);
    }

    [Fact]
    public void Small_differences_are_slewed_without_running_backwards()
    {
        var c = new SongClock();
        c.Play(0, 0);
        c.Observe(0.0, 0.0);
        c.Observe(0.01, 0.02); // warm
        double last = c.Position(0.02);
        // the device runs 40 ms behind, reported in 20 ms steps
        for (int i = 2; i < 200; i++)
        {
            double t = i * 0.02;
            c.Observe(t - 0.04, t);
            double p = c.Position(t);
            Assert.True(p >= last, $"clock ran backwards at {t}");
            last = p;
        }
        Assert.InRange(c.Position(4.0) - (4.0 - 0.04), -0.01, 0.01);
    }

    [Fact]
    public void Reports_read_a_frame_after_the_mix_are_compared_where_the_clock_stood_at_the_mix()
    {
        // the device mixes every 18.7 ms and its position moves only then; frames come every 16.7 ms, so a report
        // is 0-16.7 ms old when read. Given the mix time, the clock follows the device itself, not the reports' age.
        const double period = 0.0187, frame = 1 / 60.0, start = 1.0;
        var c = new SongClock();
        c.Play(0, start - 0.01); // the device begins a moment after the call
        double worst = 0, lastMix = 0, raw = 0;
        for (int f = 0; f < 600; f++)
        {
            double now = start + f * frame;
            double mix = start + Math.Floor((now - start) / period) * period;
            if (mix != lastMix) { lastMix = mix; raw = mix - start; }
            c.Observe(raw, now, at: mix);
            if (f > 300) worst = Math.Max(worst, Math.Abs(c.Position(now) - (raw + (now - mix))));
        }
        Assert.True(worst < 0.001, $"clock off the device by {worst * 1000:F2} ms");
        // a report's time later than the frame (a clock mismatch) counts as read now
        var d = new SongClock();
        d.Play(0, 0);
        d.Observe(0, 0.01);
        d.Observe(0.02, 0.03, at: 0.5);
        Assert.Equal(0.03, d.Position(0.04), 6);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_continues_from_it()
    {
        var c = new SongClock();
        c.Play(5, 0);
        c.Pause(1);                                       // no device report: it ran from the end of its start hold
        Assert.Equal(6 - c.StartHold, c.Position(3), 6);
        c.Resume(3);
        Assert.Equal(7 - c.StartHold, c.Position(4), 6);
        c.Seek(2, 4);
        Assert.Equal(2.5, c.Position(4.5), 6);
    }
}

/// <summary>Plays a generated tone through the real device (the PulseAudio null sink in CI), or checks the fallback.</summary>
public class AudioBackendTests
{
    [Fact]
    public async Task Raylib_backend_plays_a_stream_and_the_tap_hears_it_or_falls_back_to_virtual()
    {
        var log = new List<string>();
        using var backend = RaylibAudioBackend.OpenOrVirtual(log.Add);
        Assert.Single(log);
        const int rate = 44100;
        var pcm = new float[rate * 4 * 2];
        for (int i = 0; i < rate * 4; i++) pcm[2 * i] = pcm[2 * i + 1] = 0.5f * MathF.Sin(2 * MathF.PI * 1000 * i / rate);
        var clip = backend.CreateClip(AudioDecoding.EncodeWav16(pcm, rate, 2), "tone", AudioFormat.Wav, stream: true);
        Assert.Equal(4.0, clip.Length, 2);
        int voice = backend.CreateVoice(clip);
        backend.Update(0);
        backend.Play(voice, 0);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        var samples = new float[1024];
        float peak = 0;
        while (sw.Elapsed.TotalSeconds < 3.0)
        {
            await Task.Delay(16);
            double t = sw.Elapsed.TotalSeconds;
            backend.Update(t);
            last = t;
            backend.GetOutputData(voice, samples, 0);
            foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
            if (backend is RaylibAudioBackend && peak > 0.4f && t > 1.0) break;
        }
        double elapsed = last;
        Assert.True(backend.IsPlaying(voice));
        // the song clock follows the frame clock, whatever the device did while warming up
        Assert.InRange(backend.GetPosition(voice), elapsed - 0.2, elapsed + 0.05);
        backend.Pause(voice);
        double paused = backend.GetPosition(voice);
        backend.Update(last + 0.5);
        Assert.Equal(paused, backend.GetPosition(voice), 6);
        if (backend is RaylibAudioBackend)
        {
            Assert.Contains("raylib", log[0]);
            Assert.True(peak > 0.4f, $"the stream tap heard nothing (peak {peak}, {SpectrumTap.Written} samples)");
        }
        else Assert.Contains("virtual", log[0]);
        backend.DestroyClip(clip);
        Assert.False(backend.IsPlaying(voice));
    }
}
