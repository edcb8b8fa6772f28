/*
 * Plays songs by autoplay on a headless host and reports frame cost, allocation, speed and memory.
 * Print first runs the chart figures, then one dense generated song with silent audio, and finally
 * TenSongs with the packed content. Both runs steer the game through static state: PlayServices
 * supplies chart and clip, AutoplayBot.Active sets the task, and AutoplayBot's report or Done list
 * tells when to stop. Each run clears that state in its finally block, so the second does not
 * inherit the first one's stubs.
 */
using System.Diagnostics;
using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Scenes;

namespace Keyfall.Benchmarks.Gameplay;

/// <summary>Play-scene figures on the headless host: frame cost with a full field, allocations, autoplay speed.</summary>
public static class PlayFigures
{
    public static void Print()
    {
        ChartFigures.Print();
        string dir = Path.Combine(Path.GetTempPath(), "kf-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // a dense chart: a note every 100 ms for two minutes, pairs and holds mixed in
            var notes = new List<string>();
            for (int i = 0; i < 1200; i++)
            {
                // Times are in milliseconds: the first note falls at 1,000 and the last at
                // 120,900, inside the 125-second silent clip.
                int t = 1000 + i * 100;
                // Tags come first in the choice: note 7 is tag01, note 12 is tag02, notes 0 and 5
                // are heavy, and note 1 is light.
                string k = i % 40 == 7 ? "tag01" : i % 40 == 12 ? "tag02" : i % 5 == 0 ? "heavy" : "light";
                notes.Add($"{{\"time\":{t},\"pressKey\":\"{k}\"}}");
            }
            string chart = "[" + string.Join(",", notes) + "]";
            // The assets path names a folder that is never created, so this run depends only on
            // the stubs set below. The host is disposed when the try block ends, before the
            // finally block deletes its data directory.
            using var host = new HeadlessHost(new HeadlessOptions { DataDir = dir, AssetsDir = Path.Combine(dir, "none") });
            PlayServices.LoadChart = _ => Task.FromResult(chart);
            PlayServices.LoadClip = id => Task.FromResult<AudioClip?>(SilentWav(id, 125));
            PlayServices.IsNewPlayer = () => false;
            AutoplayBot.Active = new AutoplaySettings { SongId = "BENCH", QuitWhenDone = false };
            Prefs.SetString("SelectedMusic", "BENCH");
            SceneManager.Register("MainGame", MainGameScene.Build);
            SceneManager.LoadScene("MainGame");
            host.RunUntil(() => MainGameManager.Instance is { Ready: true }, 10);
            var times = new List<double>(8000);
            var sw = new Stopwatch();
            var wall = Stopwatch.StartNew();
            long frames = 0;
            // Ends when autoplay files its report. The cap of 20,000 frames is about 333 seconds
            // of play, well beyond the song, and stops a run that never finishes.
            while (AutoplayBot.LastReport == null && frames < 20000)
            {
                sw.Restart();
                host.Step(1 / 60f);
                sw.Stop();
                frames++;
                var m = MainGameManager.Instance;
                // Only frames in play with more than 8 active tiles count, which keeps the intro
                // and sparse stretches from lowering the median.
                if (m != null && m.Playing && m.activeTiles.Count > 8) times.Add(sw.Elapsed.TotalMicroseconds);
            }
            wall.Stop();
            times.Sort();
            var r = AutoplayBot.LastReport;
            // With no qualifying frames both figures are 0. Otherwise the p99 index stays below
            // the count: 1,000 samples give index 990.
            double median = times.Count > 0 ? times[times.Count / 2] : 0, p99 = times.Count > 0 ? times[(int)(times.Count * 0.99)] : 0;
            Report.Row("play: frame update with a full field (median / p99)", $"{median:F0} µs / {p99:F0} µs over {times.Count} frames");
            // Shows -1 when the loop hit its cap without a report, so a missing figure cannot pass
            // for zero allocation.
            Report.Row("play: bytes allocated per frame in steady play", $"{r?.bytesAllocatedPerFrame ?? -1:F1} B");
            Report.Row("play: headless autoplay speed (dense song)", $"{(r?.songSeconds ?? 0) / wall.Elapsed.TotalSeconds:F1}x real time");
            Report.Row("play: autoplay points / maximum", $"{r?.points} / {r?.maxScore} (miss {r?.miss}, great {r?.great})");
        }
        finally
        {
            AutoplayBot.Active = null;
            PlayServices.UseDefaults();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        TenSongs();
    }

    /// <summary>Ten packed songs in a row by autoplay (headless, real decoding): peak and final working set.</summary>
    private static void TenSongs()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kf-bench10-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions { DataDir = dir });
            var songs = PlayServices.AllSongs();
            if (songs.Count == 0) { Report.Row("play: ten songs in a row", "no packed songs (run build/build-content.sh)"); return; }
            AutoplayBot.Active = new AutoplaySettings { SongId = "all", Limit = 10, QuitWhenDone = false };
            Keyfall.Game.Progress.SecurePrefs.Store.SetString("SelectedMusic", songs[0]);
            SceneManager.Register("MainGame", MainGameScene.Build);
            SceneManager.LoadScene("MainGame");
            long peak = 0;
            var ws = new List<long>();
            int done = 0;
            // Stops after ten songs, or fewer if fewer are packed. The cap of 400,000 frames at
            // 1/30 s is about 3.7 hours of simulated play.
            for (long f = 0; f < 400_000 && AutoplayBot.Active.Done.Count < Math.Min(10, songs.Count); f++)
            {
                host.Step(1 / 30f);
                // Sampled every 300 frames, or 10 simulated seconds, so a shorter spike between
                // samples can be missed.
                if (f % 300 == 0) peak = Math.Max(peak, Environment.WorkingSet);
                // Runs once per finished song. GetTotalMemory(true) collects first, so a rising
                // series points to objects still held rather than to garbage.
                if (AutoplayBot.Active.Done.Count != done) { done = AutoplayBot.Active.Done.Count; ws.Add(GC.GetTotalMemory(true) / (1024 * 1024)); }
            }
            Report.Row($"play: {done} songs in a row, peak working set", $"{peak / (1024 * 1024)} MB; managed heap after each song: {string.Join(", ", ws)} MB");
        }
        finally
        {
            AutoplayBot.Active = null;
            PlayServices.UseDefaults();
            // A missing directory raises DirectoryNotFoundException, which is an IOException and
            // so is ignored here too.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static AudioClip SilentWav(string name, float seconds)
    {
        // silence at a low rate: the play clock only needs a clip of the right length
        const int rate = 8000;
        // At 125 seconds this makes 1,000,000 mono samples, all zero.
        var wav = AudioDecoding.EncodeWav16(new float[(int)(rate * seconds)], rate, 1);
        return AudioClip.FromBytes(wav, name, AudioFormat.Wav, false);
    }
}
