/*
 * Opens the real song hall on a headless host and measures scrolling its list and driving its
 * audio visualiser. Print needs generated assets; it boots the game into the hall, waits for it to
 * be ready and lets it settle, then hands over to Scroll. Scroll sweeps the list once untimed and
 * once measured, and afterwards times the visualiser of the first row that has one. A missing
 * precondition prints a row with the reason and ends the run early.
 */
using System.Diagnostics;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Game;
using Keyfall.Game.Audio;
using Keyfall.Game.Hall;

namespace Keyfall.Benchmarks.Hall;

/// <summary>Song hall figures on the headless host over the generated content: scrolling the list, the visualiser.</summary>
public static class HallFigures
{
    public static void Print()
    {
        var assets = FindAssets();
        if (assets == null) { Report.Row("hall", "no assets/ (run build/build-content.sh)"); return; }
        string dir = Path.Combine(Path.GetTempPath(), "kf-benchhall-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposed at the end of the try block, so the host is closed before the finally block
            // deletes its data directory.
            using var host = new HeadlessHost(new HeadlessOptions
            {
                DataDir = dir, AssetsDir = assets, Settings = new Dictionary<string, string> { ["content:port"] = "0" },
                Boot = _ => GameBoot.Start(new GameLaunch { StartScene = "MusicHall" }),
            });
            var sw = Stopwatch.StartNew();
            // The limit is 30 seconds of real time, not of frames. The sleep lets work outside the
            // frame loop progress between steps.
            while (MusicList.musicList is not { Ready: true } && sw.Elapsed.TotalSeconds < 30) { host.Step(); Thread.Sleep(1); }
            var hall = MusicList.musicList;
            if (hall?.uiList == null) { Report.Row("hall", "the hall did not open"); return; }
            // let covers and the song arrive, entry animations end
            for (int i = 0; i < 240; i++) { host.Step(); Thread.Sleep(1); }
            Scroll(host, hall);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Ten seconds of frames sweeping the list from top to bottom and back, twice.</summary>
    private static void Scroll(HeadlessHost host, MusicList hall)
    {
        var list = hall.uiList!;
        var content = list.Transform;
        // How far the content can move; zero when the list fits its viewport, in which case the
        // sweep stays at 0.
        float range = Math.Max(0, list.ContentSize.Y - list.Layout.ViewportSize.Y);
        void Sweep(int frames, List<double>? times, out long bytes)
        {
            var sw = new Stopwatch();
            // Taken after the stopwatch is created, so that object is not counted in the bytes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < frames; f++)
            {
                // Two triangle waves per call. With 600 frames, frame 75 has phase 0.25 and y at
                // half the range, frame 150 reaches the bottom, frame 225 is halfway back and
                // frame 300 starts again at the top.
                float phase = f / (float)frames * 2 % 1;
                float y = range * (phase < 0.5f ? phase * 2 : 2 - phase * 2);
                content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
                sw.Restart();
                host.Step(1 / 60f);
                sw.Stop();
                times?.Add(sw.Elapsed.TotalMicroseconds);
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Sweep(600, null, out _); // warm: every row has shown every song once
        // Recorded after the warm sweep; a difference of 0 after the second sweep means scrolling
        // reused the existing row views.
        int views = list.ViewsCreated;
        // Sized for all 600 frames, so adding the times never grows the list inside the counted
        // section.
        var times = new List<double>(600);
        Sweep(600, times, out long allocated);
        times.Sort();
        Report.Row($"hall: scroll the full list ({hall.CurrentRows.Count} entries) 10 s: views created", $"{list.ViewsCreated - views} after the first fill ({views} made)");
        Report.Row("hall: bytes allocated per frame while scrolling", $"{allocated / 600.0:F1} B");
        Report.Row("hall: frame update while scrolling (median / p99)", $"{times[times.Count / 2]:F0} µs / {times[(int)(times.Count * 0.99)]:F0} µs");

        var source = SoundManager.Instance?.audioSource;
        var viz = FirstVisualiser(list);
        if (source?.Clip == null || viz == null) { Report.Row("hall: visualiser", "no song playing"); return; }
        // One buffer, sized by the visualiser and reused by each call, so it does not show up in
        // the bytes per frame.
        var samples = new float[viz.sampleLenght];
        var (us, bytes) = Report.Measure(() =>
        {
            // Moves the virtual audio on by one frame before the spectrum is read, so successive
            // calls do not all analyse the same moment.
            host.VirtualAudio.Update(1 / 60f);
            source.GetSpectrumData(samples, 0);
            viz.Apply(samples, 1 / 60f);
        }, 200, 5000);
        Report.Row($"hall: visualiser, 64-bin spectrum + {viz.uiList.Count} bars per frame", $"{us:F1} µs, {bytes:F0} B allocated");
    }

    private static AudioVisualization2D? FirstVisualiser(UIList list)
    {
        // Matches only a row whose component is a MusicUIItem with a non-null playEffect; when no
        // row qualifies the result is null and the caller skips the figure.
        foreach (var slot in list.RowElements)
            if (slot.Com is MusicUIItem { playEffect: { } viz }) return viz;
        return null;
    }

    /// <summary>
    /// Walks up from the program's directory and accepts an assets folder only if it holds
    /// manifest.json, so an empty or unrelated one is passed over.
    /// </summary>
    private static string? FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "manifest.json"))) return candidate;
        }
        return null;
    }
}
