/*
 * Checks the built game content through the engine: audio entries in the manifest must load, and
 * MP3 songs must report the length their own data gives. The attribute looks once for a built
 * assets folder and marks the test skipped when there is none, so the test body can rely on the
 * folder. The test lists entries through its own store, then loads the same addresses through the
 * facade, which works against the running headless host.
 */
using System.Diagnostics;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Services;
using Xunit.Abstractions;

namespace Keyfall.Engine.Tests.Services;

/// <summary>Runs only where the content builder has made assets/ (the test script builds it first).</summary>
public sealed class NeedsPackedContentFactAttribute : FactAttribute
{
    public static readonly string? AssetsDir = Find();

    static string? Find()
    {
        // Climbs from the test binary's folder to the nearest parent holding assets/manifest.json,
        // so the depth of the build output does not matter. Parent is null above the root, which
        // ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "assets", "manifest.json"))) return Path.Combine(d.FullName, "assets");
        return null;
    }

    public NeedsPackedContentFactAttribute()
    {
        if (AssetsDir is null) Skip = "assets/ has not been built (bash build/build-content.sh): packed content case skipped";
    }
}

/// <summary>The services against the content the game ships.</summary>
public sealed class PackedContentTests(ITestOutputHelper output)
{
    [NeedsPackedContentFact]
    public void Every_packed_clip_loads_and_songs_play_with_their_exact_length()
    {
        using var host = new HeadlessHost(new HeadlessOptions { AssetsDir = NeedsPackedContentFactAttribute.AssetsDir, FailOnError = true });
        // Used only for its entry list and root path, so the callback that would receive posted
        // async work can do nothing.
        var store = new ResourceStore(NeedsPackedContentFactAttribute.AssetsDir!, _ => { });
        var audio = store.Entries.Where(e => e.Kind == ResourceKind.Audio).ToList();
        Assert.NotEmpty(audio);
        Assert.NotEmpty(Resources.AddressesWithLabel("Sound"));

        foreach (var e in audio)
        {
            var clip = Resources.Load<AudioClip>(e.Address);
            Assert.NotNull(clip);
            Assert.True(clip.Length > 0.05f, e.Address);
            if (e.File.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase))
            {
                Assert.True(clip.IsStreamed, e.Address);
                var info = Mp3Info.Parse(File.ReadAllBytes(Path.Combine(store.AssetsRoot, e.File)));
                Assert.Equal(info.Duration, clip.Length, 3);
            }
            Resources.Release(clip);
        }

        var song = audio.First(e => e.File.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase));
        var go = new GameObject("Music");
        var source = go.AddComponent<AudioSource>();
        source.Clip = Resources.Load<AudioClip>(song.Address);
        source.Play();
        host.RunFor(2);
        Assert.Equal(2, source.TimePrecise, 1);

        // Decoding a whole song for the spectrum runs in the background; measure it.
        var sw = Stopwatch.StartNew();
        var pcm = AudioDecoding.Decode(File.ReadAllBytes(Path.Combine(store.AssetsRoot, song.File)), AudioFormat.Mp3);
        output.WriteLine($"decoded {song.File}: {pcm.Frames / (double)pcm.Frequency:0.0} s of audio in {sw.Elapsed.TotalSeconds:0.00} s");
        // The sample count must match the full decode exactly, while the duration check above
        // rounds to three decimals.
        Assert.Equal(source.Clip!.Samples, pcm.Frames);
    }
}
