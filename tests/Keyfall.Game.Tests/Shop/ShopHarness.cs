/*
 * Boots the game on a headless host and lets shop tests drive it one step at a time. The
 * constructor fixes the settings and Boot waits for a filled song list; after that Open, Click and
 * Run advance the same host until something holds or an assertion fails. Hall and Gm read static
 * instances on each access, so tests need not fetch them again after a Restart.
 */
using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Hall;
using Keyfall.Game.Tests.Content;
using Keyfall.Game.Tests.Hall;

namespace Keyfall.Game.Tests.Shop;

/// <summary>
/// The game booted into the song hall over the generated content. The data folder outlives one run, so
/// <see cref="Restart"/> starts the game again on what the last run stored.
/// </summary>
public sealed class ShopHarness : IDisposable
{
    public HeadlessHost Host { get; private set; } = null!;
    public readonly string DataDir = Directory.CreateTempSubdirectory("kf-shop-").FullName;
    /// <summary>
    /// Kept for the whole harness, so a Restart uses the same settings and can change only the
    /// language.
    /// </summary>
    private readonly Dictionary<string, string> _settings;

    public ShopHarness(string language = "English", int channel = 0)
    {
        _settings = new Dictionary<string, string>
        {
            ["content:port"] = "0",
            ["sdk:channel-value"] = channel.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Boot(language);
    }

    public MusicList Hall => MusicList.musicList!;
    public GameManager Gm => GameManager.Instance!;

    private void Boot(string language)
    {
        Host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = DataDir, AssetsDir = HallHarness.Assets, SystemLanguage = language, FailOnError = true, Settings = _settings,
            Boot = _ => GameBoot.Start(new GameLaunch { StartScene = "MusicHall" }),
        });
        // An empty builder lets a test enter play without the real scene. A test that wants the
        // real one registers it after construction.
        if (!SceneManager.IsRegistered("MainGame")) SceneManager.Register("MainGame", _ => { });
        Run(() => MusicList.musicList is { Ready: true } && Hall.uiList!.GetRendererElements().Count > 0, 20);
        Host.RunFor(0.5f);
    }

    /// <summary>Ends this run (the preference store saves) and starts the game again on the same folder.</summary>
    public void Restart(string language = "English")
    {
        Host.Dispose();
        // Pending cache writes get up to five seconds to finish before the next run opens the same
        // folder.
        SpinWait.SpinUntil(() => CacheWriter.Drain().IsCompleted, 5000);
        Boot(language);
    }

    public void Open(string scene, float settle = 0.6f)
    {
        SceneManager.LoadScene(scene);
        Run(() => SceneManager.ActiveSceneName == scene);
        Host.RunFor(settle);
    }

    public void Run(Func<bool> done, float seconds = 10) =>
        Assert.True(SongLoaderTests.StepUntil(Host, done, seconds), "timed out; errors: " + string.Join("; ", Host.Errors));

    public GameObject Find(string path) => Host.Find(path) ?? throw new Xunit.Sdk.XunitException("no object " + path);

    public void Click(string path)
    {
        Assert.True(Host.Click(Find(path)), path + " could not be clicked");
        Host.RunFor(0.1f);
    }

    /// <summary>Analytics lines written so far that contain every one of <paramref name="parts"/>.</summary>
    public int Reports(params string[] parts)
    {
        var path = Path.Combine(DataDir, Vantor.AnalyticsLog.FileName);
        if (!File.Exists(path)) return 0;
        // Sharing for read and write lets the log be read while the running game still holds it
        // open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        int n = 0;
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
            if (parts.All(p => line.Contains(p, StringComparison.Ordinal))) n++;
        return n;
    }

    public void Dispose()
    {
        Host.Dispose();
        SpinWait.SpinUntil(() => CacheWriter.Drain().IsCompleted, 5000);
        // A file still held open leaves the temporary folder behind instead of failing a finished
        // test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
