using System.Collections;
using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Tweening;

namespace Keyfall.Game.Audio;

/// <summary>The effects by id; the name is the clip name and the lookup key.</summary>
public enum SoundEffect
{
    返回 = 0, 复活倒计时 = 1, 功能切换 = 2, 开始按钮 = 3, 胜利结算 = 4, 失败红色琴键 = 5, 失败结算 = 6,
    金币获得 = 7, 金币收集 = 8, 金币出现 = 9, 奖励进度积累 = 10, 绿点点亮叮 = 11, vip开启音效 = 12,
}

/// <summary>The app's one audio player. Its main source is the song clock during play.</summary>
public sealed class SoundManager : Component
{
    public static SoundManager? Instance
    {
        get => Held.Get<SoundManager>();
        private set => Held.Set(value);
    }

    public AudioSource? audioSource;
    public GameObject? effSouce;
    public readonly Dictionary<string, AudioSource> audioSources = new(StringComparer.Ordinal);
    /// <summary>Every effect's voices: its source in <see cref="audioSources"/> first, then the others of its cap.</summary>
    private readonly Dictionary<string, EffectVoices> _voices = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private static readonly string[] EffectNames = Enum.GetNames<SoundEffect>();

    /// <summary>Creates the app-wide manager on its own surviving object, if there is none yet.</summary>
    public static SoundManager Ensure()
    {
        if (Instance != null && !Instance.GameObject.IsDestroyed) return Instance;
        var go = new GameObject("SoundManager");
        GameObject.DontDestroyOnLoad(go);
        var m = go.AddComponent<SoundManager>();
        m.Init();
        return m;
    }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Init()
    {
        GameObject.AddComponent<AudioListener>();
        audioSource = GameObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        effSouce = new GameObject("effSouce", GameObject);
        // a restart with sound off starts silent
        ApplySoundSwitch();
        Initialize();
    }

    /// <summary>Registers every packed clip labelled "Sound" as it arrives.</summary>
    public void Initialize()
    {
        if (!Resources.AddressesWithLabel("Sound").Any()) return;
        Resources.LoadAllAsync<AudioClip>("Sound", Register);
    }

    /// <summary>Adds one effect clip: key = its name up to the first ".".</summary>
    public void Register(AudioClip clip)
    {
        if (clip == null || effSouce == null) return;
        string key = clip.Name;
        int dot = key.IndexOf('.');
        if (dot >= 0) key = key[..dot];
        if (audioSources.ContainsKey(key)) return;
        var voices = new EffectVoices(EffectVoiceRule.VoicesPerEffect);
        for (int i = 0; i < voices.Sources.Length; i++)
        {
            var src = effSouce.AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            src.Clip = clip;
            voices.Sources[i] = src;
        }
        audioSources[key] = voices.Sources[0];
        _voices[key] = voices;
    }

    /// <summary>The voices of one effect and when each last started (host seconds).</summary>
    private sealed class EffectVoices(int count)
    {
        public readonly AudioSource[] Sources = new AudioSource[count];
        public readonly double[] Started = Fill(count);
        public readonly bool[] Playing = new bool[count];

        private static double[] Fill(int n)
        {
            var a = new double[n];
            Array.Fill(a, double.NegativeInfinity);
            return a;
        }
    }

    /// <summary>The voices of one effect (none before its clip arrived).</summary>
    internal IReadOnlyList<AudioSource> VoicesOf(SoundEffect effect) =>
        _voices.TryGetValue(EffectNames[(int)effect], out var v) ? v.Sources : Array.Empty<AudioSource>();

    /// <summary>Effect instances that sound at this moment.</summary>
    public int Sounding(SoundEffect effect)
    {
        if (!_voices.TryGetValue(EffectNames[(int)effect], out var v)) return 0;
        int n = 0;
        foreach (var src in v.Sources) if (src.IsPlaying) n++;
        return n;
    }

    public static bool EffectsOn => SoundSettings.Effects();

    public void PlayOneShot(SoundEffect effect, float volume = 1, bool flag = false, float startTime = 0) =>
        PlayOneShot(EffectNames[(int)effect], volume, flag, startTime);

    /// <summary>
    /// Plays one effect once. An effect whose clip has not arrived plays nothing (logged once) and never throws.
    /// Many of one effect at once (a shower of coins) would add up past full scale and clip: each effect has a few
    /// voices (<see cref="EffectVoiceRule"/>), a request in the same instant as the last start is that sound, and
    /// one more than the voices restarts the oldest.
    /// </summary>
    public void PlayOneShot(string effect, float volume = 1, bool flag = false, float startTime = 0)
    {
        if (!EffectsOn) return;
        if (!_voices.TryGetValue(effect, out var voices) || voices.Sources[0].Clip == null)
        {
            if (_reportedMissing.Add(effect)) Log.Warn($"sound effect \"{effect}\" is not loaded yet; nothing played");
            return;
        }
        double now = Time.Now;
        for (int i = 0; i < voices.Sources.Length; i++) voices.Playing[i] = voices.Sources[i].IsPlaying;
        int pick = EffectVoiceRule.Pick(voices.Playing, voices.Started, now);
        if (pick < 0) return;
        var src = voices.Sources[pick];
        voices.Started[pick] = now;
        src.Mute = false;
        src.Volume = volume;
        src.Stop();
        src.Time = startTime;
        src.Play();
    }

    /// <summary>The music volume follows the stored sound switch: 1 on, 0 off.</summary>
    public void ApplySoundSwitch() => Main.Volume = EffectsOn ? 1 : 0;

    private AudioSource Main => audioSource ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    public void AudioPlay(AudioClip clip, bool loop)
    {
        var s = Main;
        s.Clip = clip;
        s.Time = 0;
        s.Loop = loop;
        s.Mute = false;
        s.Volume = EffectsOn ? 1 : 0;
        s.Play();
    }

    /// <summary>Every start and resume of the song: the clip from that position; the volume stays.</summary>
    public void AudioClipBenginTime(AudioClip clip, float position, bool loop)
    {
        var s = Main;
        if (s.Clip != clip) s.Clip = clip;
        s.Loop = loop;
        s.Time = Math.Clamp(position, 0, Math.Max(0, clip.Length - 0.001f));
        s.Play();
    }

    public void AudioPause() => Main.Pause();
    public void AudioUnPause() => Main.UnPause();
    public void AudioStop() => Main.Stop();

    public bool CheckNowPlay() => Main.IsPlaying;

    public float GetSouceTime() => Main.Clip == null ? 0 : Main.Time;

    /// <summary>The device's raw position of the song (steps of a buffer), for measuring the song clock.</summary>
    public double GetStreamTime() => Main.Clip == null ? 0 : Main.StreamTime;

    /// <summary>How long ago the device was at <see cref="GetStreamTime"/>, in host seconds.</summary>
    public double GetStreamAge() => Main.Clip == null ? 0 : Main.StreamAge;

    public float GetClipTotalTime() => Main.Clip == null ? 0 : Main.Clip.Length;

    public Coroutine FadeOut() => StartCoroutine(FadeOutRoutine());

    private IEnumerator FadeOutRoutine()
    {
        var s = Main;
        while (s.Clip != null && s.Time < s.Clip.Length - 2f) yield return null;
        // the volume comes back to the sound switch's level: with sound off the music stays silent after the fade
        Tween.To(() => s.Volume, v => s.Volume = v, 0f, 2f).SetEase(Ease.Linear).OnComplete(ApplySoundSwitch);
    }

    public void AudioPlayer(string name, Action? callback, float extra = 0)
    {
        var clip = Resources.Load<AudioClip>(name);
        if (clip == null) { Log.Warn($"no packed clip \"{name}\""); return; }
        var s = Main;
        s.Clip = clip;
        s.Mute = false;
        s.Play();
        if (callback != null) StartCoroutine(After(clip.Length + extra, callback));
    }

    public void AudioDelayPlay(string name, float delay)
    {
        var clip = Resources.Load<AudioClip>(name);
        if (clip == null) { Log.Warn($"no packed clip \"{name}\""); return; }
        var s = Main;
        s.Clip = clip;
        s.Mute = false;
        StartCoroutine(After(delay, s.Play));
    }

    /// <summary>Plays a clip on a pooled "eff2D" object that parks itself again when the clip ends.</summary>
    public void AudioInstantiate(AudioClip clip, float volume, float startTime)
    {
        var go = ObjectPool.Take("eff2D");
        if (go == null)
        {
            go = new GameObject("eff2D", GameObject);
            go.AddComponent<AudioSource>();
        }
        go.SetActive(true);
        var src = go.GetComponent<AudioSource>()!;
        src.PlayOnAwake = true;
        src.Volume = volume;
        src.Clip = clip;
        src.Time = startTime;
        src.Play();
        StartCoroutine(After(clip.Length, () => ObjectPool.Park(go)));
    }

    public void AudioSourceOther(GameObject target, string name)
    {
        var clip = Resources.Load<AudioClip>(name);
        var src = target.GetComponent<AudioSource>();
        if (clip == null || src == null) { Log.Warn($"cannot play \"{name}\" on {target.Name}"); return; }
        src.Clip = clip;
        src.Play();
    }

    public void AudioAtPoint(string name, System.Numerics.Vector2 position)
    {
        var clip = Resources.Load<AudioClip>(name);
        if (clip != null) AudioInstantiate(clip, 1, 0);
    }

    public void CloseAudio()
    {
        StopAllCoroutines();
        Main.Stop();
        Main.Clip = null;
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
