/*
 * Shows one song in a reusable row of the hall list or the search list. A list's render callback
 * calls Init, which finds the child objects and hooks the buttons on first use, then fills them
 * from the song; a later Init replaces the song in the same objects. The row decides little
 * itself: covers, unlock state, stars, coins and starting a song come from the MusicList reached
 * through Hall, and a missing hall makes those calls do nothing or fall back. Update keeps asking
 * that hall whether this row is playing or highlighted, so neither state has to be pushed to the
 * row.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Content;
using Keyfall.Game.Localisation;
using Vantor;

namespace Keyfall.Game.Hall;

/// <summary>
/// One song row: cover with the playing and loading indicators, title, singer, difficulty, stars, and the buttons of
/// its state (start, or unlock by coins or by advert). The buttons are bound once, to methods that read the song the
/// row shows at the moment of the click, so a refilled row never carries two actions.
/// </summary>
public sealed class MusicUIItem : UIComponent, IAdSongRow
{
    /// <summary>
    /// Besides telling which list filled the row, these strings are compared in MusicList.StartSong
    /// and sent as values with its events, so changing their text changes the reported data.
    /// </summary>
    public const string HallScene = "首页", SearchScene = "搜索";

    public Text? beforeDifficulty, afterDifficulty;
    public Color easyColor = Color.FromHex("#5BE38C"), normalColor = Color.FromHex("#6DC8FF"),
        hardColor = Color.FromHex("#FFB04D"), crazyColor = Color.FromHex("#FF5C8A");
    public AudioVisualization2D? playEffect;
    public GameObject? fewcoin;

    /// <summary>
    /// Null until the first Init, which is why the click methods test it before acting.
    /// </summary>
    public MusicInfo? Info { get; private set; }
    public string SceneName { get; private set; } = HallScene;
    /// <summary>The list entry the row shows (for the keyboard highlight).</summary>
    public int ListIndex { get; set; } = -1;
    /// <summary>
    /// The latest entry slide, kept so that PlayEntry can kill it before starting another.
    /// </summary>
    public Tween? anima;
    /// <summary>
    /// Both are in seconds. PlayEntry uses half of duration for the slide and multiplies step by
    /// the row's distance from the leading row.
    /// </summary>
    public float duration = 0.5f, step = 0.05f;

    private Button? btnplay, startBtn, adBtn, coinBtn;
    private Image? background, cover, highlight;
    private GameObject? playing, loading, afterunlock, beforeunlock, addtional, hint;
    private Text? musicName, singerName, coinText;
    private readonly Image?[] _stars = new Image?[3];
    private PlayingEffect? _bars;
    /// <summary>
    /// _bound keeps Bind from running twice, _showingPlaying is the playing state last applied to
    /// the child objects, and _unlocked is the answer from the last StatusCheck.
    /// </summary>
    private bool _bound, _showingPlaying, _unlocked;
    /// <summary>
    /// Song id the cover was last set for; ShowCover compares it to skip needless work on a refill.
    /// </summary>
    private string _coverFor = "";

    /// <summary>
    /// Looked up at each use instead of being stored, because the hall registers itself on Awake
    /// and removes itself on destruction. Null means no hall is open.
    /// </summary>
    private static MusicList? Hall => MusicList.musicList;

    /// <summary>
    /// A missing child is logged and returned as null. The field it was meant for then stays null,
    /// and the null checks below skip that part of the row.
    /// </summary>
    private GameObject? Child(string path)
    {
        var go = GameObject.Find(path);
        if (go == null) Log.Warn(Name + "里找不到名为" + path + "的子对象");
        return go;
    }

    private void Bind()
    {
        // Handlers are added below, so a second run would make one click act twice.
        _bound = true;
        background = GameObject.GetComponent<Image>();
        cover = Child("Albumicon")?.GetComponent<Image>();
        playing = Child("Albumicon/Playing");
        loading = Child("Albumicon/Playing/Text");
        _bars = playing?.GetComponentInChildren<PlayingEffect>(true);
        btnplay = Child("Albumicon/Playbtn")?.GetComponent<Button>();
        musicName = Child("musicName")?.GetComponent<Text>();
        singerName = Child("singerName")?.GetComponent<Text>();
        afterunlock = Child("afterunlock");
        beforeunlock = Child("beforeunlock");
        addtional = Child("Addtional");
        // Highlight and Hint are looked up directly instead of through Child, so a row template
        // without them logs no warning.
        highlight = GameObject.Find("Highlight")?.GetComponent<Image>();
        hint = GameObject.Find("afterunlock/Hint");
        startBtn = Child("afterunlock/Playbtn")?.GetComponent<Button>();
        adBtn = Child("beforeunlock/Playbtn")?.GetComponent<Button>();
        coinBtn = Child("beforeunlock/Coinbtn")?.GetComponent<Button>();
        coinText = coinBtn?.GameObject.FindDeep("Text")?.GetComponent<Text>();
        for (int k = 0; k < 3; k++) _stars[k] = Child("afterunlock/Star" + (k + 1))?.GetComponent<Image>();
        if (btnplay != null) btnplay.OnClick += ClickPlay;
        // The lambda reads SceneName when clicked, so it passes on whatever the latest Init
        // stored.
        if (startBtn != null) startBtn.OnClick += () => MusicPlayClick(SceneName);
        if (adBtn != null) adBtn.OnClick += () => UnlockAdClick(SceneName);
        if (coinBtn != null) coinBtn.OnClick += () => UnlockClick(SceneName);
        // The cover's audition button is left out, so it gets no click sound from here.
        foreach (var b in new[] { startBtn, adBtn, coinBtn })
            if (b != null) b.OnClick += ClickSound;
    }

    private static void ClickSound() => SoundManager.Instance?.PlayOneShot(SoundEffect.开始按钮, 0.6f);

    /// <summary>Fills the row with a song.</summary>
    public void Init(MusicInfo info, string sceneName, GameObject? fewcoinPopup)
    {
        if (!_bound) Bind();
        // Set before ShowCover, because a cover already in memory arrives inside that call and
        // CoverArrived compares its id with Info.
        Info = info;
        SceneName = sceneName;
        var hall = Hall;
        if (background != null && hall != null) background.Sprite = info.ex_state == "classic" ? hall.Art.ClassicRow : hall.Art.DefaultRow;
        ShowCover(info, hall);
        if (musicName != null) musicName.Content = info.musicName ?? "";
        if (singerName != null) singerName.Content = info.singerName ?? "";
        Difficulty(info.ex_level);
        StatusCheck(info, sceneName);
        if (addtional != null)
        {
            // Blank and "classic" states have no badge; "classic" is shown by the row background
            // instead. Another state asks the hall's art, and a null answer hides the badge
            // object.
            var badge = !string.IsNullOrWhiteSpace(info.ex_state) && info.ex_state != "classic" ? hall?.Art.Badge(info.ex_state!) : null;
            addtional.SetActive(badge != null);
            if (badge != null && addtional.GetComponent<Image>() is { } img)
            {
                img.Sprite = badge;
                img.SetNativeSize();
            }
        }
        // A null popup keeps the one from an earlier Init.
        if (fewcoinPopup != null) fewcoin = fewcoinPopup;
        // The hint appears only while the player counts as new, and only on the song set as
        // NewPlayerMusic.
        bool showHint = Progress.ConfigCenter.Current?.isNewPlayer == true && info.musicId == GameManager.Instance?.NewPlayerMusic;
        if (hint != null && hint.ActiveSelf != showHint) hint.SetActive(showHint);
        // Forced because the row may now hold another song while _showingPlaying still describes
        // the previous one.
        UpdatePlaying(force: true);
    }

    private void ShowCover(MusicInfo info, MusicList? hall)
    {
        if (cover == null || hall == null) return;
        var id = info.musicId ?? "";
        // The same song with a real cover needs nothing. If the default cover is still showing,
        // the hall is asked again, so a picture that has arrived since is picked up.
        if (_coverFor == id && cover.Sprite != hall.Art.DefaultCover) return;
        _coverFor = id;
        cover.Sprite = hall.CoverOf(id) ?? hall.Art.DefaultCover;
    }

    /// <summary>A cover that arrives for the song the row shows now replaces the default one.</summary>
    internal void CoverArrived(string musicId, Sprite sprite)
    {
        // The hall announces an arrival to its row views at large, and this row may have been
        // refilled since the request, so only a matching id is accepted.
        if (IsDestroyed || Info?.musicId != musicId || cover == null) return;
        cover.Sprite = sprite;
    }

    private void Difficulty(string? level)
    {
        (string key, Color color)? d = level switch
        {
            "easy" => ("Easy", easyColor),
            "normal" => ("Normal", normalColor),
            "hard" => ("Hard", hardColor),
            "crazy" => ("Crazy", crazyColor),
            _ => null,
        };
        if (d is not { } v) return;
        SetDifficulty(beforeDifficulty, v.key, v.color);
        SetDifficulty(afterDifficulty, v.key, v.color);
    }

    private static void SetDifficulty(Text? text, string key, Color color)
    {
        if (text == null) return;
        text.Color = color;
        // With a SetTextStr on the label the key goes to it, and only when it differs from the
        // current one; without it the key itself becomes the visible text.
        var loc = text.GameObject.GetComponent<SetTextStr>();
        if (loc == null) text.Content = key;
        else if (loc.Key != key) loc.SettingKey(key);
    }

    /// <summary>Unlocked: start button and stars; locked: the advert and coin buttons with the price.</summary>
    public void StatusCheck(MusicInfo info, string sceneName)
    {
        var hall = Hall;
        // Without a hall the song counts as locked.
        _unlocked = hall?.IsUnlocked(info) ?? false;
        afterunlock?.SetActive(_unlocked);
        beforeunlock?.SetActive(!_unlocked);
        if (_unlocked)
        {
            int stars = hall?.StarsOf(info) ?? 0;
            // With 2 stars, k = 0 and 1 get the lit sprite and k = 2 the unlit one.
            for (int k = 0; k < 3; k++)
                if (_stars[k] is { } star && hall != null) star.Sprite = k < stars ? hall.Art.StarOn : hall.Art.StarOff;
        }
        else
        {
            // only a coin song has a price; a video song is unlocked by its advert alone
            bool coins = info.UnlockType == UnlockKind.Coin;
            if (coinBtn != null && coinBtn.GameObject.ActiveSelf != coins) coinBtn.GameObject.SetActive(coins);
            // This is the catalogue's raw price string; the amount UnlockWithCoins charges comes
            // from the separate UnlockCost value.
            if (coins && coinText != null) coinText.Content = info.unlockCost ?? "";
            if (adBtn != null)
            {
                // alone, the advert button sits in the middle of the row
                var at = adBtn.Transform.AnchoredPosition;
                float y = coins ? -46 : 0;
                // Only y changes, -46 below a visible coin button and 0 without one, and it is
                // written only when different.
                if (at.Y != y) adBtn.Transform.AnchoredPosition = new Vector2(at.X, y);
            }
        }
    }

    public bool Unlocked => _unlocked;

    /// <summary>Audition: the row's song becomes the background song, loading first when it is not in memory.</summary>
    public void ClickPlay()
    {
        if (Info?.musicId is { } id) Hall?.Audition(this, id);
    }

    internal void ShowLoading(bool on)
    {
        // The loading text is a child of Playing, so it can be seen only if Playing is active too.
        // Switching it off leaves Playing as it is.
        loading?.SetActive(on);
        if (on) playing?.SetActive(true);
    }

    /// <summary>
    /// Tests the whole parent chain, so a loading text left on under an inactive Playing object
    /// does not count. UpdatePlaying passes the result to the hall.
    /// </summary>
    internal bool LoadingShown => loading != null && loading.ActiveInHierarchy;

    public void MusicPlayClick(string sceneName)
    {
        // The hall ignores the request once a song start is under way, so repeated clicks start
        // one song.
        if (Info != null) Hall?.StartSong(Info, sceneName);
    }

    public void UnlockClick(string sceneName)
    {
        // The hall checks the balance first: with enough coins it takes the price and calls back
        // Unlock on this row, otherwise it shows the not-enough-coins notice.
        if (Info != null) Hall?.UnlockWithCoins(this, Info, sceneName);
    }

    public void UnlockAdClick(string sceneName)
    {
        if (Info == null) return;
        // Stored because Unlock, which the advert path reaches through UnlockByAdvert, takes no
        // scene name and reads this property.
        SceneName = sceneName;
        Hall?.UnlockWithAdvert(this);
    }

    /// <summary>Unlocks the song (record 0), shows it unlocked and starts it.</summary>
    public void Unlock()
    {
        if (Info == null) return;
        // The order matters: the hall first writes the record and its cached state, which
        // StatusCheck then reads to swap the buttons. A record that already holds 0 or more is
        // kept.
        Hall?.Unlock(Info);
        StatusCheck(Info, SceneName);
        // Play events are off because StartSong would otherwise report a "free_play" click for a
        // song just paid for with coins or an advert.
        Hall?.StartSong(Info, SceneName, sendPlayEvents: false);
    }

    void IAdSongRow.PreloadAudio()
    {
        // Starts the clip load with no callbacks, so the row neither waits for it nor reacts to
        // its end.
        if (Info?.musicId is { } id) GameManager.Instance?.musicCenter.LoadClip(id, null, null);
    }

    void IAdSongRow.UnlockByAdvert() => Unlock();

    protected override void Update() => UpdatePlaying(force: false);

    private void UpdatePlaying(bool force)
    {
        var hall = Hall;
        bool on = hall != null && Info?.musicId is { } id && hall.IsRowPlaying(id, LoadingShown);
        if (highlight != null)
        {
            // Handled before the early return, since the highlight can move while the playing
            // state stays the same. Search rows have ListIndex -1 and so are never lit.
            bool lit = hall != null && ListIndex >= 0 && hall.Highlighted(this);
            if (highlight.Enabled != lit) highlight.Enabled = lit;
        }
        if (on == _showingPlaying && !force) return;
        _showingPlaying = on;
        playing?.SetActive(on);
        btnplay?.GameObject.SetActive(!on);
        if (playEffect != null)
        {
            playEffect.GameObject.SetActive(on);
            playEffect.isPlay = on;
            if (!on) playEffect.Mute();
        }
        if (_bars != null)
        {
            // Bars already running are left alone, so a forced refresh does not restart them.
            if (on && !_bars.IsPlaying) _bars.Play();
            else if (!on) _bars.Stop();
        }
    }

    /// <summary>Slides in from the other side after <paramref name="d"/> steps.</summary>
    public void PlayEntry(int d)
    {
        anima?.Kill();
        var rt = Transform;
        float x = rt.AnchoredPosition.X;
        rt.AnchoredPosition = new Vector2(-x, rt.AnchoredPosition.Y);
        // With the default values and d = 2, a row resting at x = 30 starts at -30, waits 0.1 s
        // and slides back in 0.25 s. Rows above the leading one have a negative d, which is raised
        // to 0 so they start at once.
        anima = rt.MoveXTo(x, duration / 2).SetDelay(step * Math.Max(0, d)).SetEase(Ease.OutCubic);
    }
}
