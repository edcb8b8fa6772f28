using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Vantor;

namespace Keyfall.Game.Progress.Settlement;

/// <summary>
/// One popup in two forms: the award song (cover, preview, "play now"), and the hall's not-enough-coins notice
/// (balance against "/"+price, unlock by video instead).
/// </summary>
public sealed class CoinAndAwardNewSongAlert : Component
{
    public Image? cover, backgroundEffect, background;
    public Text? musicName, singerName, CoinNum, UnlockCost;
    public bool ifFadeIn;
    /// <summary>The three panels that slide in from the left.</summary>
    public RectTransform?[] panels = new RectTransform?[3];
    /// <summary>The first button of the not-enough-coins form.</summary>
    public Button? adButton;
    /// <summary>The not-enough-coins form's card, which pops in (the award form slides its panels instead).</summary>
    public RectTransform? card;

    /// <summary>Where a scene that already shows the song's cover gives it (the hall: the row's own picture), so
    /// the popup shows the same one; null or nothing there: the cover is requested.</summary>
    public Func<string, Sprite?>? coverSource;

    public string songId = "";
    public IAdSongRow? row;
    private Tween? _glow;
    private bool _adBound;
    private Sprite? _placeholder;
    private bool _placeholderKept;

    public bool IsOpen => GameObject.ActiveSelf;

    private static GameManager? Gm => GameManager.Instance;

    /// <summary>The award form: presents a song that has just been unlocked.</summary>
    public void activatePopup(string song)
    {
        SoundManager.Instance?.AudioPause();
        SettlementManager.Instance?.effect?.SetActive(true);
        SoundManager.Instance?.PlayOneShot(SoundEffect.胜利结算, 2);
        var info = Gm?.musicCenter.GetMusicInfo(song);
        songId = song;
        Fill(info, song);
        _ = Gm?.musicCenter.LoadClip(song, c => { if (songId == song && GameObject.ActiveSelf) SoundManager.Instance?.AudioPlay(c, false); }, null);
        Show();
        if (backgroundEffect != null)
        {
            _glow?.Kill();
            _glow = backgroundEffect.FadeTo(0.2f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        ZOVidAraduzo.Instance.DotEvent("UE", "view_show", "奖励新歌曲");
    }

    /// <summary>The not-enough-coins form for a song row of the hall.</summary>
    public void activatePopup(IAdSongRow songRow, MusicInfo info)
    {
        row = songRow;
        songId = info.musicId ?? "";
        Fill(info, songId);
        if (CoinNum != null) CoinNum.Content = NumberText.Plain(CoinStarManager.Instance.CoinNum);
        if (UnlockCost != null) UnlockCost.Content = "/" + (info.unlockCost ?? "");
        Show();
        if (!_adBound && adButton != null)
        {
            _adBound = true;
            adButton.OnClick += UnlockAdClick;
        }
    }

    private void Fill(MusicInfo? info, string id)
    {
        if (musicName != null) musicName.Content = info?.musicName ?? id;
        if (singerName != null) singerName.Content = info?.singerName ?? "";
        if (cover == null) return;
        // the last song's cover never stands in for this one's while it loads
        if (!_placeholderKept) { _placeholder = cover.Sprite; _placeholderKept = true; }
        cover.Sprite = _placeholder;
        if (coverSource?.Invoke(id) is { } shown)
        {
            cover.Sprite = shown;
            return;
        }
        var ci = Gm?.musicCenter.GetCoverInfo(id);
        if (ci != null) _ = Gm!.musicCenter.coverLoader.Load(ci, p => { if (songId == id && !IsDestroyed) cover.Sprite = p; });
    }

    private void Show()
    {
        GameObject.SetActive(true);
        if (!ifFadeIn)
        {
            if (card == null) return;
            Tweens.Kill(card);
            card.LocalScale = new Vector2(0.85f, 0.85f);
            card.ScaleTo(Vector2.One, 0.25f).SetEase(Ease.OutBack);
            return;
        }
        if (background != null)
        {
            background.Color = background.Color.WithAlpha(0);
            background.FadeTo(0.8f, 0.3f).SetEase(Ease.Linear);
        }
        float w = GameObject.Transform.Size.X > 0 ? GameObject.Transform.Size.X : 1080;
        (float delay, float seconds)[] slides = [(0, 0.2f), (0.05f, 0.1f), (0.1f, 0.15f)];
        for (int i = 0; i < panels.Length && i < slides.Length; i++)
        {
            var p = panels[i];
            if (p == null) continue;
            p.AnchoredPosition = new Vector2(-w, p.AnchoredPosition.Y);
            p.MoveXTo(0, slides[i].seconds).SetDelay(slides[i].delay).SetEase(Ease.Linear);
        }
    }

    /// <summary>Plays the presented song at once.</summary>
    public void PlayClick()
    {
        ZOVidAraduzo.Instance.DoEventMultiple("UE", "button", "开始游戏", "view_show", "奖励新歌曲");
        if (Gm is { } gm) gm.SelectedMusic = songId; else SecurePrefs.Store.SetString("SelectedMusic", songId);
        SceneManager.LoadScene("LoadingGame");
    }

    /// <summary>Closes the popup. The award form paused the music for its song, so the selected song plays again
    /// (once); the not-enough-coins form left the hall's looping song alone and leaves it playing.</summary>
    public void Close()
    {
        GameObject.SetActive(false);
        _glow?.Kill();
        if (!ifFadeIn)
        {
            row = null;
            return;
        }
        var gm = Gm;
        if (gm == null) return;
        _ = gm.musicCenter.LoadClip(gm.SelectedMusic, c => SoundManager.Instance?.AudioPlay(c, false), null);
    }

    /// <summary>Offers the rewarded video that unlocks the remembered row's song.</summary>
    public void UnlockAdClick()
    {
        if (row == null) return;
        if (Ad.Instance is { } ad) ad.ShowPanel(Ad.Music, row);
        else Log.Warn("no advert prompt in this scene for unlocking a song");
    }
}
