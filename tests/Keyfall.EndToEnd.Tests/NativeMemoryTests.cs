using System.Runtime.InteropServices;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Raylib.Audio;
using Keyfall.Engine.Raylib.Window;

namespace Keyfall.EndToEnd.Tests;

/// <summary>What the window keeps in native memory over a run of songs: nothing a scene no longer holds.</summary>
public class NativeMemoryTests
{
    private static byte[] Tone(bool stereo, double seconds)
    {
        const int rate = 44100;
        int ch = stereo ? 2 : 1, frames = (int)(rate * seconds);
        var pcm = new float[frames * ch];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * (i / ch) / rate);
        return AudioDecoding.EncodeWav16(pcm, rate, ch);
    }

    /// <summary>The ways a scene lets go of its sound: each must leave the backend holding what it held before.</summary>
    public static TheoryData<string> Drops => new() { "song unloaded while playing", "voices destroyed, then the clips", "clips dropped without unloading" };

    [Theory]
    [MemberData(nameof(Drops))]
    public void The_audio_backend_frees_every_stream_copy_sound_and_alias_a_scene_lets_go(string how)
    {
        using var opened = RaylibAudioBackend.OpenOrVirtual(_ => { });
        if (opened is not RaylibAudioBackend backend) return; // no device here: the virtual backend holds no native memory
        var before = backend.Counts;
        double now = 0;
        void Frames(int n) { for (int i = 0; i < n; i++) backend.Update(now += 1 / 60.0); }

        // a play scene: the song streaming from its native copy, the next song preloaded, an effect with two one-shots
        var (clips, voices) = Scene(backend);
        foreach (var v in voices) backend.Play(v, 0);
        Frames(10);
        Assert.Equal(before with
        {
            Clips = before.Clips + 3, Copies = before.Copies + 2, CopyBytes = backend.Counts.CopyBytes, Sounds = before.Sounds + 1,
            Streams = before.Streams + 1, Aliases = before.Aliases + 2,
        }, backend.Counts);
        Assert.True(backend.Counts.CopyBytes > before.CopyBytes);

        switch (how)
        {
            case "song unloaded while playing":
                for (int i = 0; i < clips.Count; i++) backend.DestroyClip(clips[i]);
                break;
            case "voices destroyed, then the clips":
                foreach (var v in voices) backend.DestroyVoice(v);
                for (int i = 0; i < clips.Count; i++) backend.DestroyClip(clips[i]);
                break;
            case "clips dropped without unloading":
                foreach (var v in voices) backend.DestroyVoice(v);
                clips.Clear();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                Assert.Equal(3, backend.Sweep());
                break;
        }
        Frames(2);
        Assert.Equal(before, backend.Counts);
    }

    // not inlined, and the clips only in a list: once the list is cleared nothing in the test's frame holds them
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (List<BackendClip>, int[]) Scene(RaylibAudioBackend b)
    {
        var clips = new List<BackendClip>
        {
            b.CreateClip(Tone(true, 3), "song", AudioFormat.Wav, stream: true),
            b.CreateClip(Tone(true, 2), "next", AudioFormat.Wav, stream: true),
            b.CreateClip(Tone(false, 0.2), "effect", AudioFormat.Wav, stream: false),
        };
        return (clips, [b.CreateVoice(clips[0]), b.CreateVoice(clips[2]), b.CreateVoice(clips[2])]);
    }

    [Fact]
    public void A_freed_song_copy_does_not_send_the_next_ones_into_the_heap()
    {
        if (!OperatingSystem.IsLinux()) return;
        CHeap.Configure();
        // glibc serves a block from free space it already has, whatever its size: a block larger than all of it
        // (twice, for what other tests free meanwhile) must come from the system, mapped when the threshold is fixed
        long size = Math.Max(2 * CHeap.Info().Free + (1 << 20), 3 << 20);
        long raise = size + (4 << 20);
        if (raise > 32 << 20) return; // beyond the highest threshold glibc ever moves to: nothing to tell apart
        // glibc left alone raises its mapping threshold to the size of each mapped block freed: after this one, every
        // song copy and software-GL texture up to that size would be carved from the heap and leave holes there
        Marshal.FreeHGlobal(Marshal.AllocHGlobal((nint)raise));
        nint p = Marshal.AllocHGlobal((nint)size);
        try { Assert.True(CHeap.IsMapped(p), $"a block of {size} bytes came from the heap"); }
        finally { Marshal.FreeHGlobal(p); }
    }
}
