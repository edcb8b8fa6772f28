/*
 * Boots the whole game into the song hall on a headless host and gives tests the means to scroll
 * to a row, wait for a condition and count analytics lines. The constructor returns once the hall
 * list has rows on show, so a test can use Hall and Gm at once. Both are read through the game's
 * static instances, so one harness should be disposed before the next is made. Each harness has
 * its own temporary data folder, removed on Dispose.
 */
using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Hall;
using Keyfall.Game.Tests.Content;

namespace Keyfall.Game.Tests.Hall;

/// <summary>The game booted straight into the song hall over the generated content, in a fresh data folder.</summary>
public sealed class HallHarness : IDisposable
{
    public readonly HeadlessHost Host;
    private readonly string _data = Directory.CreateTempSubdirectory("kf-hall-").FullName;
    public string DataDir => _data;

    /// <summary>Analytics lines written so far that contain every one of <paramref name="parts"/>.</summary>
    public int Reports(params string[] parts)
    {
        var path = Path.Combine(_data, Vantor.AnalyticsLog.FileName);
        if (!File.Exists(path)) return 0;
        // The game may still have the log open for writing, so the reader has to share both read
        // and write access or the open would fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        int n = 0;
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
            if (parts.All(p => line.Contains(p, StringComparison.Ordinal))) n++;
        return n;
    }

    /// <summary>Scrolls the hall list so that entry <paramref name="index"/> sits in the upper part of the view.</summary>
    public MusicUIItem Show(int index)
    {
        var list = Hall.uiList!;
        // Item positions grow downwards as negative Y, so an item at -3000 gives a scroll of 2500
        // and sits 500 units below the top. The clamp keeps the ends of the list in place; it
        // throws if the content is shorter than the viewport.
        float y = Math.Clamp(-list.GetItemPosition(index).Y - 500, 0, list.ContentSize.Y - list.Layout.ViewportSize.Y);
        list.Transform.AnchoredPosition = new System.Numerics.Vector2(0, y);
        // Speed left from an earlier scroll would carry the list away from the position just set.
        Hall.scroll!.StopMovement();
        Host.RunFor(0.6f);
        // A banner entry has no song and gives null, despite the non-nullable return type.
        return Hall.CurrentRows[index] is { } song ? RowOf(song.musicId!)! : null!;
    }
    public static readonly string Assets = FindAssets();

    public MusicList Hall => MusicList.musicList!;
    public GameManager Gm => GameManager.Instance!;

    public HallHarness(Action? beforeStart = null, string language = "English", string? selected = null)
    {
        Host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = _data, AssetsDir = Assets, SystemLanguage = language, FailOnError = true,
            Settings = new Dictionary<string, string> { ["content:port"] = "0" },
            Boot = _ =>
            {
                // This runs inside the boot but ahead of GameBoot.Start, so preferences written
                // here, and the selected song, are in place when the game first reads them.
                beforeStart?.Invoke();
                if (selected != null) Keyfall.Game.Progress.SecurePrefs.Store.SetString("SelectedMusic", selected);
                GameBoot.Start(new GameLaunch { StartScene = "MusicHall" });
            },
        });
        // An empty scene stands in when no MainGame is registered, so starting a song from the
        // hall has somewhere to go.
        if (!SceneManager.IsRegistered("MainGame")) SceneManager.Register("MainGame", _ => { });
        Assert.True(SongLoaderTests.StepUntil(Host, () => MusicList.musicList is { Ready: true } && Hall.uiList!.GetRendererElements().Count > 0, 20),
            "the hall never showed its list: " + string.Join("; ", Host.Errors));
        Host.RunFor(1);
    }

    public void Run(Func<bool> done, float seconds = 10) =>
        Assert.True(SongLoaderTests.StepUntil(Host, done, seconds), "timed out; errors: " + string.Join("; ", Host.Errors));

    /// <summary>The row view that shows song <paramref name="musicId"/> in the hall list (or the search list).</summary>
    public MusicUIItem? RowOf(string musicId, UIList? list = null)
    {
        // Searches the rows on show and no others: a song scrolled out of view gives null, so call
        // Show first.
        foreach (var slot in (list ?? Hall.uiList!).GetRendererElements())
            if (slot.Com is MusicUIItem row && row.Info?.musicId == musicId) return row;
        return null;
    }

    private static string FindAssets()
    {
        // Climbs from the test binaries' folder towards the root until an assets folder with a
        // manifest is found.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "manifest.json"))) return candidate;
        }
        throw new InvalidOperationException("assets/ is not built (bash build/build-content.sh)");
    }

    public void Dispose()
    {
        Host.Dispose();
        // Cache writes may still be running after the host is gone; they get up to 5 seconds to
        // finish before their folder is deleted.
        SpinWait.SpinUntil(() => CacheWriter.Drain().IsCompleted, 5000);
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
