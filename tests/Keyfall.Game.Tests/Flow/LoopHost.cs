using System.Text.Json;
using Corvid.Excel2Json.Export;
using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Tests.Content;

namespace Keyfall.Game.Tests.Flow;

/// <summary>The whole game booted on the headless host over the generated content and the local content server.</summary>
public sealed class LoopHost : IDisposable
{
    public readonly string Data = Directory.CreateTempSubdirectory("kf-loop-").FullName;
    public HeadlessHost Host { get; private set; } = null!;

    public LoopHost(Dictionary<string, string>? settings = null, bool autoplay = true, Action<string>? seed = null,
        NetworkReachability reach = NetworkReachability.ViaLocalArea, string language = "English")
    {
        seed?.Invoke(Data);
        Start(settings, autoplay, reach, language);
    }

    public void Start(Dictionary<string, string>? settings = null, bool autoplay = true, NetworkReachability reach = NetworkReachability.ViaLocalArea,
        string language = "English")
    {
        var all = new Dictionary<string, string> { ["content:port"] = "0", ["sdk:inters-ready"] = "never" };
        foreach (var (k, v) in settings ?? new()) all[k] = v;
        Host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = Data, Settings = all, FailOnError = true, Reachability = reach, SystemLanguage = language,
            Boot = _ =>
            {
                // the bot belongs to the game's context, so it is set once the context exists
                if (autoplay) AutoplayBot.Active = new AutoplaySettings { SongId = "flow", QuitWhenDone = false };
                GameBoot.Start(new GameLaunch());
                if (!SceneManager.IsRegistered("MusicHall")) SceneManager.Register("MusicHall", _ => { });
            },
        });
    }

    public void Stop()
    {
        Host.Dispose();
        AutoplayBot.Active = null;
        TableTool.Reset();
        SpinWait.SpinUntil(() => CacheWriter.Drain().IsCompleted, 5000);
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(Data, true); } catch (IOException) { }
    }

    public string Scene => SceneManager.ActiveSceneName;

    /// <summary>The generated content folder (the catalogue, the packed and the remote songs).</summary>
    public static string Assets { get; } = FindAssets();

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "manifest.json"))) return candidate;
        }
        throw new InvalidOperationException("assets/ is not built (bash build/build-content.sh)");
    }

    /// <summary>Songs of the catalogue that come from the content server, in catalogue order.</summary>
    public static List<string> RemoteSongs() =>
        GameManager.Instance!.musicCenter.musicIdList.Where(id => GameManager.Instance.musicCenter.clipInfos[id].AddressType == AddressType.Http).ToList();

    /// <summary>Waits for the play scene to be ready with its song.</summary>
    public MainGameManager UntilPlaying(float seconds = 30)
    {
        UntilScene("MainGame", seconds);
        Until(() => MainGameManager.Instance is { Ready: true } || MainGameManager.Instance?.PreparationError != null, seconds, "the play scene");
        Assert.Null(MainGameManager.Instance!.PreparationError);
        return MainGameManager.Instance;
    }

    /// <summary>Steps 1/30 s frames (with a short real pause while transfers run) until done.</summary>
    public void Until(Func<bool> done, float seconds = 60, string what = "", Func<string>? state = null)
    {
        if (!Host.RunUntil(done, seconds, 1 / 30f))
            Assert.Fail($"timed out waiting for {what} in {Scene} {state?.Invoke()}; errors: " + string.Join("; ", Host.Errors));
    }

    public void UntilScene(string scene, float seconds = 60) => Until(() => Scene == scene, seconds, scene);

    /// <summary>The analytics events of the channel's log: (event name, parameters).</summary>
    public List<(string name, Dictionary<string, string> data)> Events(string name)
    {
        var list = new List<(string, Dictionary<string, string>)>();
        var path = Path.Combine(Data, "analytics.jsonl");
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.GetProperty("eventName").GetString() != name) continue;
            var data = new Dictionary<string, string>();
            foreach (var p in root.GetProperty("data").EnumerateObject()) data[p.Name] = p.Value.ToString();
            list.Add((name, data));
        }
        return list;
    }
}
