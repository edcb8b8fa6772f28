using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Scenes;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>One play scene on the headless host, over a chart text and a silent clip of a given length.</summary>
public sealed class PlayHarness : IDisposable
{
    public const float Dt = 1 / 60f;
    public readonly HeadlessHost Host;
    private readonly string _dir;
    public MainGameManager M => MainGameManager.Instance!;
    public PointCount P => PointCount.Instance!;
    public readonly List<string> Warnings = new();
    public readonly List<(string evt, string[] pairs)> Events = new();

    /// <summary>A chart text and a silent clip; or, with <paramref name="chart"/> null, the packed song <paramref name="song"/>.</summary>
    public PlayHarness(string? chart, float clipSeconds, bool newPlayer = false, int songsToday = 0, bool vibration = true, string song = "T1",
        AutoplaySettings? autoplay = null, Action? services = null, Action? prefs = null)
    {
        _dir = Path.Combine(Path.GetTempPath(), "kf-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Host = new HeadlessHost(new HeadlessOptions { DataDir = _dir, AssetsDir = chart == null ? null : Path.Combine(_dir, "no-assets"), FailOnError = true });
        Log.Logged += (level, msg) => { if (level == LogLevel.Warning) Warnings.Add(msg); };
        AutoplayBot.Active = autoplay;
        if (chart != null)
        {
            PlayServices.LoadChart = _ => Task.FromResult(chart);
            PlayServices.LoadClip = id => Task.FromResult<AudioClip?>(SilentClip(id, clipSeconds));
        }
        PlayServices.IsNewPlayer = () => newPlayer;
        PlayServices.IsVibration = () => vibration;
        PlayServices.IsEffect = () => true;
        PlayServices.Event = (e, p) => Events.Add((e, p));
        PlayServices.GrantReward = kind => { if (kind == "game") PlayServices.RewardRevive(); };
        services?.Invoke(); // a test's own play services: they belong to the context, so only now
        Prefs.SetString("SelectedMusic", song);
        Prefs.SetInt("3SongsPerDay", songsToday);
        prefs?.Invoke();
        SceneManager.Register("MainGame", MainGameScene.Build);
        SceneManager.LoadScene("MainGame");
        Assert.True(Host.RunUntil(() => MainGameManager.Instance is { Ready: true } || MainGameManager.Instance?.PreparationError != null, 10),
            "the play scene never got ready");
        Assert.Null(M.PreparationError);
    }

    public static AudioClip SilentClip(string name, float seconds)
    {
        // silence at a low rate: the play clock only needs a clip of the right length
        const int rate = 8000;
        var wav = AudioDecoding.EncodeWav16(new float[(int)(rate * seconds)], rate, 1);
        return AudioClip.FromBytes(wav, name, AudioFormat.Wav, false);
    }

    public float AudioTime => Audio.SoundManager.Instance!.GetSouceTime();

    public void Start()
    {
        M.OnPlaying(-1);
        Host.Step(Dt);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>Steps until the audio clock reaches <paramref name="seconds"/> (or the limit).</summary>
    public void RunToAudio(float seconds, float limit = 60)
    {
        Assert.True(Host.RunUntil(() => AudioTime >= seconds || M.if_miss, limit, Dt), $"audio never reached {seconds}s");
    }

    public SliderClick? Lowest(int lane) => M.LowestUnjudged(lane);

    public void Dispose()
    {
        Host.Dispose();
        PlayServices.UseDefaults();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
