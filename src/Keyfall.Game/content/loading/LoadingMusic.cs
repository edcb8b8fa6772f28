/*
 * Runs the loading of one song, from choosing its id to opening "MainGame". Start wires the bar's
 * segments and starts Loading, which requests audio and chart side by side and then runs the bar
 * towards RunTo. The load callbacks fill clip and json; Update polls both and, once they are
 * there, runs the bar to 100, after which Finish changes the scene. A failed load goes to its own
 * reload coroutine, which waits and then either asks again or switches both loads to the
 * new-player song. musicId guards all this: an answer for another id is ignored.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Content;

/// <summary>
/// The song loading scene "LoadingGame": fetches the selected song's chart and audio, shows the segmented bar,
/// retries failed transfers every second (falling back to the new-player song offline), then opens "MainGame".
/// </summary>
public sealed class LoadingMusic : Component
{
    /// <summary>The scene's controller, kept by the running game's context.</summary>
    public static LoadingMusic? Instance => EngineContext.CurrentOrNull?.Services.GetOrNull<LoadingMusic>();
    public const string EventName = "game_play_loading";
    /// <summary>
    /// The bar covers 70 points in 5 seconds, 14 a second, and then waits there until both loads
    /// are in; the remaining part takes 0.2 seconds.
    /// </summary>
    public const float RunTo = 70, RunSeconds = 5, FinishSeconds = 0.2f, RetrySeconds = 1;

    public GameObject? slider, networkPopup;
    public Text? percentText, songTitle, songSinger;
    /// <summary>The song's cover (transparent until its picture arrives) over the default cover.</summary>
    public Image? cover, placeholder;
    public const float CoverFade = 0.3f;
    /// <summary>
    /// Both events carry a segment index from SegmentIndex. MusicLoadingItem.Init subscribes each
    /// segment to them.
    /// </summary>
    public event Action<int>? MoveEventHandler;
    public event Action<int>? StopEventHandler;

    public string musicId = "";
    public string json = "";
    public AudioClip? clip;
    public float progress;
    /// <summary>
    /// Starts at -1 so that the first progress value, which gives index 0, counts as a change and
    /// segment 0 gets its event.
    /// </summary>
    public int lastIndex = -1;
    /// <summary>
    /// While true, Update does not try to finish. It is true until Loading has passed its first
    /// frame, and again from the moment the final run starts.
    /// </summary>
    public bool finishing = true;
    public float elapsed;
    private double _start;
    private Tween? _run;
    private readonly List<MusicLoadingItem> _segments = new();
    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    /// <summary>Retries so far (audio, chart), for the screen's notice and for tests.</summary>
    public int ClipRetries { get; private set; }
    public int ChartRetries { get; private set; }

    protected override void Awake()
    {
        EngineContext.Current.Services.Register(this);
    }

    private static GameManager? Gm => GameManager.Instance;

    protected override void Start()
    {
        ObjectPool.Clear();
        GC.Collect();
        _start = Time.Now;
        elapsed = 0;
        AnalyticsBridge.Event(EventName, "view_state", "首帧");
        SoundManager.Instance?.AudioStop();
        musicId = Gm?.SelectedMusic ?? SecurePrefs.Store.GetString("SelectedMusic", MusicCenter.DefaultNewPlayerMusic);
        ShowSong();
        var background = slider?.Find("Background");
        if (background != null)
        {
            _segments.Clear();
            // Index -1 makes each segment take its sibling index, so the order of the children is
            // the order in which the bar lights them.
            foreach (var child in background.Children)
                if (child.GetComponent<MusicLoadingItem>() is { } item) { item.Init(-1, this); _segments.Add(item); }
            float width = SceneManager.ActiveScene?.Root.Transform.Size.X ?? CanvasScaler.ReferenceWidth;
            background.Transform.SizeDelta = new Vector2(width, background.Transform.SizeDelta.Y);
        }
        StartCoroutine(Loading());
    }

    private void ShowSong()
    {
        var mc = Gm?.musicCenter;
        var info = mc?.GetMusicInfo(musicId);
        if (songTitle != null) songTitle.Content = info?.musicName ?? musicId;
        if (songSinger != null) songSinger.Content = info?.singerName ?? "";
        if (mc?.GetCoverInfo(musicId) is { } ci && cover != null)
            _ = mc.coverLoader.Load(ci, p =>
            {
                // The picture may arrive after the scene has been left, when there is no cover to
                // touch.
                if (GameObject.IsDestroyed) return;
                cover.Sprite = p;
                cover.FadeTo(1, CoverFade);
            });
    }

    private IEnumerator Loading()
    {
        LoadClip();
        LoadJson();
        yield return WaitForEndOfFrame.Instance;
        finishing = false;
        _run = Tween.To(() => progress, SetProgress, RunTo, RunSeconds).SetEase(Ease.Linear);
    }

    private void SetProgress(float value)
    {
        progress = value;
        int shown = Math.Clamp((int)Math.Round(value), 0, 100);
        if (percentText != null) percentText.Content = Percents[shown];
        // The tween calls this many times per segment; the event is raised only when the rounded
        // index changes, so a segment's animation is not restarted at each step.
        int index = SegmentIndex();
        if (index != lastIndex)
        {
            lastIndex = index;
            MoveEventHandler?.Invoke(index);
        }
    }

    /// <summary>
    /// With 43 segments, progress 70 gives 30.1, so index 30. Progress 100 gives 43, one past the
    /// last index of 42, which lets the last segment settle as passed too.
    /// </summary>
    private int SegmentIndex() => (int)Math.Round(progress / 100f * _segments.Count);

    protected override void Update()
    {
        // Updated before the early return, so the time keeps counting through the final run to
        // 100.
        elapsed = (float)(Time.Now - _start);
        // Blank chart text counts as not loaded, which is why json is reset to an empty string
        // rather than null.
        if (finishing || clip == null || json.Trim().Length == 0) return;
        if (Gm is { } gm && gm.musicCenter.RefuseCutClip(musicId))
        {
            // A refused clip is dropped and fetched again. finishing stays false, so the next clip
            // goes through the same check.
            clip = null;
            if (!_clipRetrying) StartCoroutine(ClipReload());
            return;
        }
        finishing = true;
        // The first run may still be going; left alive, it would write progress in competition
        // with the final run.
        _run?.Kill();
        StopEventHandler?.Invoke(SegmentIndex());
        _run = Tween.To(() => progress, SetProgress, 100, FinishSeconds).SetEase(Ease.Linear).OnComplete(Finish);
    }

    private void Finish()
    {
        string time = Math.Round(elapsed, 1).ToString("0.0", CultureInfo.InvariantCulture);
        AnalyticsBridge.Event(EventName, "view_state", "end");
        AnalyticsBridge.Event(EventName, "loading_time", time);
        AnalyticsBridge.Event(EventName, "view_state", "尾帧");
        AnalyticsBridge.Event(EventName, "loading_time", time);
        SceneManager.LoadScene("MainGame");
    }

    // ---- loads: an answer for a song no longer being loaded is dropped ----
    private void LoadClip()
    {
        var gm = Gm;
        string id = musicId;
        if (gm == null) { Log.Error("the song loading scene needs the game manager"); return; }
        // The id is captured at the request and compared when the answer comes, because
        // FallBackWhenOffline may have changed musicId in between. A failure starts a reload only
        // if none is already waiting.
        _ = gm.musicCenter.LoadClip(id, c => { if (id == musicId) clip = c; }, () => { if (id == musicId && !_clipRetrying) StartCoroutine(ClipReload()); });
    }

    private void LoadJson()
    {
        var gm = Gm;
        string id = musicId;
        if (gm == null) return;
        _ = gm.musicCenter.LoadChart(id, text => { if (id == musicId) json = text ?? ""; }, () => { if (id == musicId && !_chartRetrying) StartCoroutine(JsonReload()); });
    }

    private string SongName() => Gm?.musicCenter.GetMusicInfo(musicId)?.musicName ?? musicId;

    private bool _clipRetrying, _chartRetrying;

    private IEnumerator ClipReload()
    {
        _clipRetrying = true;
        ClipRetries++;
        AnalyticsBridge.Events(EventName, "view_state", "error_musicFail", "music_name", SongName());
        AnalyticsBridge.Event(EventName, "view_state", "错误原因：error_musicFail");
        AnalyticsBridge.Event(EventName, "view_state", "加载错误");
        networkPopup?.SetActive(true);
        yield return new WaitForSeconds(RetrySeconds);
        // Cleared before the next load starts, since that load's failure callback starts a new
        // reload only while the flag is false.
        _clipRetrying = false;
        // After a switch both loads are already under way for the new song, so calling LoadClip
        // here would request its audio twice.
        if (FallBackWhenOffline()) yield break;
        LoadClip();
    }

    private IEnumerator JsonReload()
    {
        _chartRetrying = true;
        ChartRetries++;
        AnalyticsBridge.Event(EventName, "view_state", "错误原因：error_JsonFail");
        AnalyticsBridge.Event(EventName, "view_state", "加载错误");
        AnalyticsBridge.Events(EventName, "view_state", "", "music_name", SongName());
        networkPopup?.SetActive(true);
        yield return new WaitForSeconds(RetrySeconds);
        _chartRetrying = false;
        if (FallBackWhenOffline()) yield break;
        LoadJson();
    }

    /// <summary>
    /// Offline with the allowance used up: the new-player song replaces the selected one. Its chart AND its audio are
    /// loaded, so the play scene never pairs one song's chart with another song's audio. True when it switched.
    /// </summary>
    private bool FallBackWhenOffline()
    {
        var gm = Gm;
        // False means the caller retries the same song: the network check passes, or the
        // new-player song is already the one being loaded and there is nothing further to fall
        // back to.
        if (gm == null || gm.SimpleCheckNet() || musicId == gm.NewPlayerMusic) return false;
        Log.Info($"offline: {musicId} cannot be fetched; loading {gm.NewPlayerMusic} instead");
        // The id changes before the new loads start, so late answers for the old song fail their
        // id check. Whatever had already arrived is cleared as well: if the old audio was in and
        // only the chart failed, that audio must go too.
        musicId = gm.NewPlayerMusic;
        gm.SelectedMusic = musicId;
        clip = null;
        json = "";
        LoadClip();
        LoadJson();
        return true;
    }
}
