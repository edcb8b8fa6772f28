/*
 * Boots the game on a headless host in a temporary data folder and times scene changes in wall
 * time and, for the song load, on the game clock. The stages run in order on that one host:
 * repeated loads of "LoadingGame", repeated showings of "Settlement", the frames after the last
 * showing, and finally the allocations once it has settled. Each stage relies on the state the one
 * before it left, so they can't be reordered freely. Results go out through Report.Row.
 */
using System.Diagnostics;
using Keyfall.Engine;
using Keyfall.Game;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Progress.Settlement;

namespace Keyfall.Benchmarks.Loop;

/// <summary>The game loop's scene changes on the headless host over the generated content: loading to play, results.</summary>
public static class LoopFigures
{
    /// <summary>
    /// The step handed to the host for each frame, 1/60 s. The 16.7 ms limit used further down is
    /// the same span in wall time (1000 / 60 = 16.67).
    /// </summary>
    private const float Dt = 1 / 60f;

    public static void Print()
    {
        // A fresh GUID gives each run its own folder, so nothing saved by an earlier run can
        // change the figures.
        string dir = Path.Combine(Path.GetTempPath(), "kf-bench-loop-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try so that the host is disposed before the finally block
            // deletes the folder it works in.
            using var host = new HeadlessHost(new HeadlessOptions
            {
                DataDir = dir, Settings = new Dictionary<string, string> { ["content:port"] = "0", ["sdk:inters-ready"] = "never" },
                Boot = _ => { GameBoot.Start(new GameLaunch()); if (!SceneManager.IsRegistered("MusicHall")) SceneManager.Register("MusicHall", _ => { }); },
            });
            if (!host.RunUntil(() => MainGameManager.Instance is { Ready: true }, 30, Dt)) { Report.Row("loop", "the first song never got ready"); return; }
            var gm = GameManager.Instance!;
            string packed = gm.NewPlayerMusic;

            // "LoadingGame" for a packed song (in memory after the first play) to the first play frame
            var wall = new List<double>();
            double simulated = 0;
            for (int i = 0; i < 5; i++)
            {
                // The previous song's manager can still be present and Ready when the load is
                // requested. Comparing with it makes the wait end only on a new instance.
                var before = MainGameManager.Instance;
                gm.SelectedMusic = packed;
                var sw = Stopwatch.StartNew();
                double t0 = Time.Now;
                SceneManager.LoadScene("LoadingGame");
                host.RunUntil(() => MainGameManager.Instance is { Ready: true } m && m != before, 10, Dt);
                sw.Stop();
                wall.Add(sw.Elapsed.TotalMilliseconds);
                // Overwritten on each pass, so the row shows the last load's game-clock time
                // beside the median wall time of all five.
                simulated = Time.Now - t0;
            }
            wall.Sort();
            Report.Row("loop: LoadingGame (packed song) to the first play frame", $"{wall[wall.Count / 2]:F1} ms wall (median of 5), {simulated:F2} s on the game clock");

            // "Settlement" to its first frame, then the frames of its animations
            var mgr = MainGameManager.Instance!;
            // The results scene gets its input from these live objects, so the figures are set
            // before the first "Settlement" load.
            var pc = PointCount.Instance!;
            (mgr.if_success, mgr.starLine!.starcount) = (true, 3);
            (pc.point, pc.coin, pc.perfectCount, pc.greatCount) = (1234, 30, 120, 3);
            // Left unsorted, because the position matters: opens[0] is the first showing and
            // opens[2] the last.
            var opens = new List<double>();
            for (int i = 0; i < 3; i++)
            {
                var old = SettlementManager.Instance;
                var first = Stopwatch.StartNew();
                SceneManager.LoadScene("Settlement");
                host.RunUntil(() => SettlementManager.Instance is { status.Length: > 0 } s && s != old, 5, Dt);
                first.Stop();
                opens.Add(first.Elapsed.TotalMilliseconds);
                // The first two showings are run on before the next load. The third is left at its
                // first frame so that the loop below times its animations from their start.
                if (i < 2) host.RunFor(4, Dt);
            }
            Report.Row("loop: Settlement to its first frame (first / later)", $"{opens[0]:F1} ms / {opens[2]:F1} ms wall");

            var settlement = SettlementManager.Instance!;
            var frames = new List<double>(600);
            var step = new Stopwatch();
            for (int i = 0; i < 360; i++)
            {
                // Only host.Step lies between Restart and Stop; storing the value and printing a
                // slow frame stay outside the timing.
                step.Restart();
                host.Step(Dt);
                step.Stop();
                frames.Add(step.Elapsed.TotalMilliseconds);
                if (step.Elapsed.TotalMilliseconds > 16.7) Console.WriteLine($"    slow frame {i}: {step.Elapsed.TotalMilliseconds:F1} ms");
            }
            frames.Sort();
            int over = frames.Count(f => f > 16.7);
            // With 360 sorted frames the median is index 180, p99 is index 356 (360 * 0.99 =
            // 356.4, cut down) and the worst is index 359.
            Report.Row("loop: results animation frames (median / p99 / worst)", $"{frames[frames.Count / 2]:F2} / {frames[(int)(frames.Count * 0.99)]:F2} / {frames[^1]:F2} ms, {over} over 16.7 ms");
            // the third showing presents the award song: closed as a player would, then the coins fly and land
            host.RunUntil(() =>
            {
                if (GameAwardManager.Instance?.popup is { } p && p.GameObject.ActiveSelf) p.Close();
                return settlement.CoinsInFlight == 0 && settlement.CountingDone && !settlement.if_played_animation;
            }, 10, Dt);
            // Checked again because the wait above may have ended at its limit. The answer is
            // printed with the byte figure, which describes a settled screen only when this is
            // true.
            bool landed = settlement.CoinsInFlight == 0 && settlement.CountingDone && !settlement.if_played_animation;
            host.RunFor(1, Dt);
            // The counter covers this thread alone, so allocations made on other threads are not
            // in the figure.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) host.Step(Dt);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Report.Row("loop: results bytes per frame once the coins have landed", $"{bytes / 600.0:F1} B over 600 frames (landed: {landed})");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
