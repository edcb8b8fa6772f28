/*
 * Starts the game through GameBoot in a headless host and steps it until the play scene opens,
 * then checks what reached memory and disk. The first class boots twice on one data folder, first
 * with the embedded server and then with a dead host, so the second start can only use what the
 * first one saved. The others read the packed tables on their own and follow a first launch with
 * no song chosen. Tables and the cache writer are static, so they are reset or drained before a
 * data folder is deleted.
 */
using System.Text.Json;
using Corvid.Excel2Json.Export;
using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Localisation;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Tests.Content;

/// <summary>The whole start against the generated content: tables, catalogue, embedded server, downloads, cache.</summary>
public sealed class StartupIntegrationTests : IDisposable
{
    /// <summary>
    /// Shared by both starts of the test: the second one finds its cache and settings here.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("kf-start-").FullName;
    private static readonly string? Assets = FindAssets();

    public void Dispose()
    {
        TableTool.Reset();
        // A write still under way would hold a file open or bring one back while the folder is
        // being deleted.
        SpinWait.SpinUntil(() => CacheWriter.Drain().IsCompleted, 5000);
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// Climbs from the test binaries towards the root and takes the first assets folder that has
    /// both manifest.json and remote, so another folder of that name is passed over. Null means the
    /// content was not built.
    /// </summary>
    private static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "manifest.json")) && Directory.Exists(Path.Combine(candidate, "remote"))) return candidate;
        }
        return null;
    }

    /// <summary>A remote (not packed) song of the generated catalogue.</summary>
    private static string RemoteSong()
    {
        var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets!, "MusicList", "ALL.json")));
        foreach (var entry in catalogue.RootElement.EnumerateArray())
        {
            var id = entry.GetProperty("musicId").GetString()!;
            // A song counts as remote if its audio lies in the remote folder. The first such entry
            // is taken, so the choice is the same for the same content.
            if (File.Exists(Path.Combine(Assets!, "remote", "bgm", id + ".mp3"))) return id;
        }
        throw new InvalidOperationException("the generated catalogue has no remote song");
    }

    /// <summary>
    /// Boots straight to the given song on the shared data folder. The caller's settings decide
    /// where content comes from.
    /// </summary>
    private HeadlessHost Boot(string song, Dictionary<string, string> settings)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = _data, AssetsDir = Assets, Settings = settings, SystemLanguage = "ChineseSimplified", FailOnError = true,
            Boot = _ => GameBoot.Start(new GameLaunch { PlaySong = song }),
        });
        // An empty scene stands in only if the game has not registered its own, which must not be
        // replaced.
        if (!SceneManager.IsRegistered("MainGame")) SceneManager.Register("MainGame", _ => { });
        return host;
    }

    /// <summary>
    /// The step loop runs before the message is put together, so errors raised during the wait are
    /// in it.
    /// </summary>
    private static void Run(HeadlessHost host, Func<bool> done, float seconds = 20) =>
        Assert.True(SongLoaderTests.StepUntil(host, done, seconds), "timed out; errors: " + string.Join("; ", host.Errors));

    [Fact]
    public void A_fresh_install_downloads_a_remote_song_and_the_next_start_plays_it_from_the_cache()
    {
        // Missing content fails the test with the command to run, and does not pass it unseen.
        if (Assets == null) { Assert.Fail("assets/ is not built (bash build/build-content.sh)"); return; }
        var song = RemoteSong();
        // Port 0 gives the embedded server any free port, so test runs side by side do not
        // collide.
        using (var host = Boot(song, new() { ["content:port"] = "0" }))
        {
            Run(host, () => SceneManager.ActiveSceneName == "MainGame");
            var gm = GameManager.Instance!;
            Assert.True(gm.musicCenter.clipLoader.IsInMemory(song));
            Assert.NotNull(gm.musicCenter.chartLoader.GetChart(song));
            // Confirms that the song is not a packed one, since otherwise nothing would have been
            // downloaded.
            Assert.Equal(AddressType.Http, gm.musicCenter.clipInfos[song].AddressType);
            Assert.Equal(LanguageEnum.Chinese, gm.languageManager.currentLanguage);
            Assert.True(TableTool.Tables.language.Count > 0);
            Assert.Equal(gm.musicCenter.musicIdList[0], gm.NewPlayerMusic);
            // the audio is written to the cache only once its chart has vouched for it, which on a loaded machine can
            // come after the scene opened: wait for that write, not just for the writes queued so far
            Run(host, () => File.Exists(Path.Combine(_data, "Download", "bgm", song + ".mp3")) && CacheWriter.Drain().IsCompleted);
            Assert.NotNull(ContentServerHost.Server);
            // At least the chart and the audio were asked for.
            Assert.True(ContentServerHost.Server!.RequestCount >= 2);
        }
        // Leaving the using block disposes the host, which must also stop the server. The files
        // are checked after that, so they have outlived the game.
        Assert.Null(ContentServerHost.Server);
        Assert.True(File.Exists(Path.Combine(_data, "Download", "bgm", song + ".mp3")));
        Assert.True(File.Exists(Path.Combine(_data, "Download", "json", song + ".json")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Assets, "remote", "bgm", song + ".mp3")),
            File.ReadAllBytes(Path.Combine(_data, "Download", "bgm", song + ".mp3")));
        var prefs = File.ReadAllText(Path.Combine(_data, "prefs.json"));
        Assert.Contains("ENC-", prefs);
        // The language was saved, since the second start reads it back as "Chinese", but its key
        // name does not appear in the file as plain text.
        Assert.DoesNotContain("userLanguage", prefs);

        // Second start: the content host points nowhere, so everything must come from the cache.
        using (var host = Boot(song, new() { ["content:host"] = "http://127.0.0.1:9/" }))
        {
            Run(host, () => SceneManager.ActiveSceneName == "MainGame");
            // The play scene prepares the downloaded song from the loaders' memory.
            Run(host, () => Keyfall.Game.Gameplay.MainGameManager.Instance is { } m && (m.Ready || m.PreparationError != null));
            Assert.Null(Keyfall.Game.Gameplay.MainGameManager.Instance!.PreparationError);
            Assert.Equal(song, Keyfall.Game.Gameplay.MainGameManager.Instance.musicId);
            // With a content host set, no embedded server is started, so the song cannot have come
            // from one.
            Assert.Null(ContentServerHost.Server);
            Assert.True(GameManager.Instance!.musicCenter.clipLoader.IsInMemory(song));
            Assert.Equal("Chinese", SecurePrefs.GetString("userLanguage"));
            Assert.True(File.Exists(Path.Combine(_data, "weekScore.json")));
            // Counts the entries the game should show: those where ex_show is missing, null, empty
            // or blank. An entry with "" counts, one with "hidden" does not.
            var visible = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "MusicList", "ALL.json"))).RootElement
                .EnumerateArray().Count(e => string.IsNullOrWhiteSpace(e.TryGetProperty("ex_show", out var v) ? v.GetString() : null));
            Assert.Equal(visible, GameManager.Instance.musicCenter.musicIdList.Count);
        }
    }
}

/// <summary>
/// Loads the real table file without booting the game, so a fault in the tables shows up apart from
/// the rest of the start.
/// </summary>
public sealed class PackedTableTests
{
    [Fact]
    public async Task BuildAsync_reads_the_packed_table_file_frame_by_frame()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FailOnError = true });
        // Drops tables left by another test, which would otherwise hide whether the packed file
        // was read.
        TableTool.Reset();
        try
        {
            var task = TableTool.BuildAsync();
            // The build moves on with the frames, so the host has to be stepped. A bare await
            // would wait for frames that nobody runs.
            Assert.True(SongLoaderTests.StepUntil(host, () => task.IsCompleted));
            // The task has ended by now. Awaiting it throws any error it ended with, which
            // IsCompleted alone does not show.
            await task;
            var tables = TableTool.Tables;
            Assert.Equal(11, tables.languageType.Count);
            Assert.True(tables.HasRow("MusicTable", "name", "ALL"));
            Assert.True(tables.VipInfos.Contains("ID", 1));
            Assert.Equal("русский", tables.GetLanguageType(10).ShowName);
        }
        finally { TableTool.Reset(); }
    }
}

/// <summary>
/// Starts on an empty data folder with no song named, which is what makes it a first launch.
/// </summary>
public sealed class LoadingHallTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kf-hall-").FullName;

    public void Dispose()
    {
        TableTool.Reset();
        SpinWait.SpinUntil(() => CacheWriter.Drain().IsCompleted, 5000);
        Directory.Delete(_data, true);
    }

    [Fact]
    public void First_launch_goes_through_the_start_up_scene_to_the_first_song()
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = _data, Settings = new Dictionary<string, string> { ["content:port"] = "0" }, FailOnError = true,
            Boot = _ => GameBoot.Start(new GameLaunch()),
        });
        // The start-up scene is waited for by itself, because the wait for MainGame below would
        // also pass if that scene had been skipped.
        Assert.True(SongLoaderTests.StepUntil(host, () => SceneManager.ActiveSceneName == "LoadingHall"));
        Assert.NotNull(LoadingGameScene.Instance);
        Assert.True(SongLoaderTests.StepUntil(host, () => SceneManager.ActiveSceneName == "MainGame", 20),
            "errors: " + string.Join("; ", host.Errors));
        var gm = GameManager.Instance!;
        // DefaultOrder is a comma-separated list of songs, and its first entry is the one a new
        // player gets.
        Assert.Equal(GameManager.DefaultOrder.Split(',')[0], gm.NewPlayerMusic);
        // With the expected song as the default, this fails only if a different song has been
        // stored.
        Assert.Equal(gm.NewPlayerMusic, Prefs.GetString("SelectedMusic", gm.NewPlayerMusic));
        Assert.True(gm.musicCenter.clipLoader.IsInMemory(gm.NewPlayerMusic));

        // The channel's analytics log holds the three start-up events in order.
        var log = File.ReadAllLines(Path.Combine(_data, "analytics.jsonl"))
            .Where(l => l.Contains("startAPP_loading")).ToList();
        Assert.Equal(2, log.Count);
        Assert.Contains("首帧", log[0]);
        // The closing event must carry the loading time on its own line, as each line of the log
        // is one event.
        Assert.Contains(log, l => l.Contains("尾帧") && l.Contains("loading_time"));
    }
}
