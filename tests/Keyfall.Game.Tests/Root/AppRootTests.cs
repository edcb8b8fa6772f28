/*
 * Boots the whole game in a headless host and checks the static state it sets up, keeps to itself
 * and drops again. Boot builds the host around GameBoot.Start, RunToPlay steps it towards the play
 * scene, and the test then reads the game's static holders. These holders belong to the running
 * host's context, so a test has to read them before that host is disposed.
 */
using Corvid.Excel2Json.Export;
using Keyfall.Engine;
using Keyfall.Game.Audio;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Localisation;
using Keyfall.Game.Progress;
using Keyfall.Game.Tests.Content;
using Keyfall.Game.Tests.Gameplay;
using Vantor;

namespace Keyfall.Game.Tests.Root;

/// <summary>Real boots through the composition root, against the generated content.</summary>
public sealed class AppRootTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test boots on its own empty
    /// directory.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("kf-root-").FullName;

    public void Dispose()
    {
        // Waits up to 5 seconds for the cache writer to go idle, since a write still under way
        // could recreate files or block the delete. A directory that still cannot be removed is
        // left behind rather than failing the test.
        SpinWait.SpinUntil(() => CacheWriter.Drain().IsCompleted, 5000);
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static string PackedSong() => (string)PackedSongTests.PackedSongs().First()[0];

    /// <summary>
    /// Port 0 lets the system pick a free port, so parallel runs do not collide. The before action
    /// runs inside the host's boot callback, just ahead of GameBoot.Start, so whatever it replaces
    /// is in place when the game first uses it.
    /// </summary>
    private HeadlessHost Boot(GameLaunch launch, Action? before = null) => new(new HeadlessOptions
    {
        DataDir = _data, FailOnError = true, Settings = new Dictionary<string, string> { ["content:port"] = "0" },
        Boot = _ => { before?.Invoke(); GameBoot.Start(launch); },
    });

    /// <summary>
    /// The wait ends when the play scene is ready or has recorded a PreparationError. If neither
    /// happens within the limit, the message lists the host's errors.
    /// </summary>
    private static void RunToPlay(HeadlessHost host) =>
        Assert.True(SongLoaderTests.StepUntil(host, () => MainGameManager.Instance is { Ready: true } || MainGameManager.Instance?.PreparationError != null, 30),
            "the play scene never got ready; errors: " + string.Join("; ", host.Errors));

    [Fact]
    public void After_a_boot_into_the_play_scene_vip_skins_and_prices_read_the_game_s_one_config_center()
    {
        using var host = Boot(new GameLaunch { PlaySong = PackedSong(), AutoplayQuits = false });
        RunToPlay(host);
        var gm = GameManager.Instance!;
        // what the subscription and product answers do
        gm.configCenter.isVip = true;
        gm.configCenter.products = [new StoreProduct("vip_week", "€2,29")];
        MainGameManager.Instance!.OnPlaying(-1);
        host.RunFor(3, 1 / 60f); // play asks the effect and vibration switches every touch and sound

        // The values were set through gm.configCenter but are read back through other entry
        // points. A second ConfigCenter anywhere would leave one of those readers with the old VIP
        // flag or no product.
        Assert.Same(gm.configCenter, ConfigCenter.Current);
        Assert.True(ConfigCenter.Current!.isVip);
        Assert.True(PlayerCenter.Instance!.CheckUnlock(SkinId.羽音));
        Assert.True(ZOVidAraduzo.VipState!.IsVip);
        Assert.Equal("€2,29", ConfigCenter.Current.products.Single().Price);
    }

    [Fact]
    public void A_new_context_starts_without_anything_of_the_game_before_it()
    {
        using (var host = Boot(new GameLaunch { PlaySong = PackedSong() }))
            RunToPlay(host);

        // The first host is already disposed here, and this one gets no Boot action. Nothing fills
        // the holders below, so a non-null value can only be left over from the earlier game.
        using var next = new HeadlessHost(new HeadlessOptions { FailOnError = true });
        // A static holder added to the game needs a line here, or its leftovers go unnoticed.
        Func<object?>[] held =
        [
            () => GameManager.Instance, () => ConfigCenter.Current, () => PlayerCenter.Instance, () => LanguageManager.Instance,
            () => SoundManager.Instance, () => MainGameManager.Instance, () => PointCount.Instance, () => GameRootScene.Instance,
            () => AutoplayBot.Active, () => ConfigCenter.Store, () => ZOVidAraduzo.VipState, () => AnalyticsBridge.SetUserProp,
            () => ContentServerHost.Server, () => Ad.PlayGrants, () => LaunchRoot.Object, () => AllTables.Current,
        ];
        Assert.All(held, get => Assert.Null(get()));
        Assert.False(PlayServices.Bound);
        Assert.Empty(GameScenes.Names);
        Assert.Equal(0, ObjectPool.Count("eff2D"));
    }

    [Fact]
    public void Playing_all_stores_a_song_of_the_catalogue_never_the_word_all()
    {
        var writes = new List<string>();
        var saved = SecurePrefs.Store;
        try
        {
            // Wrapping the store in the before action also catches the writes made during boot.
            // The host is disposed at the end of the try block, ahead of the finally that puts the
            // saved store back.
            using var host = Boot(new GameLaunch { PlaySong = "all" },
                before: () => SecurePrefs.Store = new RecordingPrefs(saved, (k, v) => { if (k == SelectedSong.Key) writes.Add(v); }));
            RunToPlay(host);
            // Without this check the next one would pass on an empty list, when no song was stored
            // at all.
            Assert.NotEmpty(writes);
            Assert.DoesNotContain("all", writes);
            Assert.Equal(SelectedSong.Get(""), MainGameManager.Instance!.musicId);
        }
        finally { SecurePrefs.Store = saved; }
    }

    /// <summary>
    /// Reports string writes and forwards every call to the inner store, so the game still reads
    /// back what it saved.
    /// </summary>
    private sealed class RecordingPrefs(IPlainPrefs inner, Action<string, string> wrote) : IPlainPrefs
    {
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { wrote(key, value); inner.SetString(key, value); }
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void Save() => inner.Save();
    }
}
