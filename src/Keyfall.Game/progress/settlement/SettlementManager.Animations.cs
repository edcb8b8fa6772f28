/*
 * Plays the results screen's rewards in order: stars and counting numbers, then the award bar,
 * then the coins. AfterShowInters enters the chain and AfterCheckReview starts it, storing the
 * award progress before anything is animated. Control then passes to GameAwardManager.Awarding,
 * which hands back through AwardsDone. Update drives the counting from a start time, while tweens
 * and delayed calls drive the rest. The flag if_played_animation keeps the exits shut until
 * AwardsDone clears it, so a path that skips the award step must still call that method.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Gameplay;
using Vantor;

namespace Keyfall.Game.Progress.Settlement;

/// <summary>The reward animations: stars, counting numbers, award progress, flying coins.</summary>
public sealed partial class SettlementManager
{
    public const float StarStep = 0.2f, CountDelay = 0.2f, PointsSeconds = 1f, JudgementStep = 0.001f;

    private readonly List<int> _pointSeq = new(), _perfectSeq = new(), _greatSeq = new();
    /// <summary>
    /// Index of the sequence entry now on screen; -1 means none yet, which also equals Count - 1
    /// for an empty sequence, so that one counts as done.
    /// </summary>
    private int _pointShown = -1, _perfectShown = -1, _greatShown = -1;
    /// <summary>
    /// NaN until counting is scheduled; Update and CountingDone both test for it.
    /// </summary>
    private double _countStart = double.NaN;
    private bool _reviewed, _coinsFlown;
    private int _coinShown, _coinsLanded, _coinSprites;

    /// <summary>Coin sprites still in the air.</summary>
    public int CoinsInFlight => _coinSprites - _coinsLanded;
    public int CoinShown => _coinShown;
    public bool CountingDone => double.IsNaN(_countStart) ? false : _pointShown == _pointSeq.Count - 1 && _perfectShown == _perfectSeq.Count - 1 && _greatShown == _greatSeq.Count - 1;

    /// <summary>What the screen shows before the animations: zeros, dim stars, the share of the maximum, a turning disc.</summary>
    private void ShowStatic()
    {
        if (Points != null) Points.Content = NumberText.Plain(0);
        foreach (var t in new[] { PerfectCount, GreatCount })
            if (t != null) { t.Content = NumberText.Plain(0); t.Color = t.Color.WithAlpha(0); }
        if (CoinText != null) CoinText.Content = NumberText.Plus(CoinsPaid);
        if (PercentText != null) PercentText.Content = SettlementRules.Percent(Run.Point, Run.MaxScore) + "%";
        // The full-combo mark stays only for a run with no miss and three shown stars.
        if (AllCombo != null && (Run.Miss > 0 || SettlementRules.ShownStars(Run.Stars) != 3)) AllCombo.SetActive(false);
        Disc?.Transform.RotateTo(-360, 8f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>The continuation after the interstitial (closed or never shown); runs its work once.</summary>
    public void AfterShowInters()
    {
        ZOVidAraduzo.Instance.ShowBanner();
        if (ifshowinters || if_played_animation) return;
        ifshowinters = true;
        // Locks the exits until AwardsDone; a VIP player can leave at once.
        if_played_animation = !IsVip;
        AfterCheckReview();
    }

    /// <summary>The VIP panel was closed: on the fourth results screen it stands in for the interstitial.</summary>
    public void OnVipPanelClosed()
    {
        if (showTime != 4 || !showVipPanel) return;
        showVipPanel = false;
        AfterShowInters();
    }

    /// <summary>Starts the animations and advances the award counter.</summary>
    public void AfterCheckReview()
    {
        if (_reviewed) return;
        // Guards the saved counter as well as the animations: a second pass would advance
        // awardCount again.
        _reviewed = true;
        SoundManager.Instance?.PlayOneShot(Run.Success ? SoundEffect.胜利结算 : SoundEffect.失败结算, 2);
        int stars = SettlementRules.ShownStars(Run.Stars);
        for (int i = 0; i < stars; i++)
        {
            // The delayed call needs its own copy, because a for loop's variable is shared and
            // would hold its final value by then.
            int star = i;
            if (star == 0) LightStar(0); else Invoke(() => LightStar(star), StarStep * star);
        }
        SettlementRules.CountUp(Run.Point, _pointSeq);
        SettlementRules.CountUp(Run.Perfect, _perfectSeq);
        SettlementRules.CountUp(Run.Great, _greatSeq);
        _countStart = Time.Now + CountDelay;
        foreach (var t in new[] { PerfectCount, GreatCount })
            t?.FadeTo(1, 0.3f).SetDelay(CountDelay);

        // Awarding needs the count from before the advance, so it is kept while the next one is
        // saved.
        int award = Prefs.GetInt("awardCount", 1);
        var (next, give) = SettlementRules.AdvanceAward(award);
        Prefs.SetInt("awardCount", next);
        Prefs.Save();
        // The song is stored before its popup appears, so leaving early can't lose it. Only a song
        // whose stored value is absent or negative gets 0; existing progress is kept.
        if (give && GameAwardManager?.nextsong is { Length: > 0 } song && song != Content.NextSongPicker.AllSongsComplete
            && SecurePrefs.GetInt(song, -1) < 0)
        {
            SecurePrefs.SetInt(song, 0);
            SecurePrefs.Store.Save();
        }
        // Waits one step per star: with three, the last lights at 0.4 s and the bar starts at 0.6
        // s.
        Invoke(() => StartAwarding(award), StarStep * stars);
    }

    private void StartAwarding(int award)
    {
        // Without an award bar the chain must still finish, or the exits would stay locked.
        if (GameAwardManager != null) StartCoroutine(GameAwardManager.Awarding(award));
        else AwardsDone();
    }

    /// <summary>The award step is over: the coins fly and the exits open.</summary>
    internal void AwardsDone()
    {
        // The exits open as the coins take off, not when they land.
        ShowCoins();
        if_played_animation = false;
    }

    private void LightStar(int i)
    {
        if (Stars == null || i >= Stars.Children.Count) return;
        var go = Stars.Children[i];
        var img = go.GetComponent<Image>();
        if (img != null && sprite != null) { img.Sprite = sprite; img.Color = Color.White; }
        go.Transform.LocalScale = new Vector2(1.8f, 1.8f);
        go.Transform.ScaleTo(1, 0.3f).SetEase(Ease.OutBack);
        if (i < starParticles.Length) starParticles[i]?.Emit(24);
    }

    protected override void Update()
    {
        if (double.IsNaN(_countStart)) return;
        double t = Time.Now - _countStart;
        if (t < 0) return;
        int n = _pointSeq.Count;
        // Spreads the sequence over PointsSeconds whatever its length: with 40 entries, 0.5 s
        // gives index 20, and the cap holds the last entry afterwards.
        Show(Points, _pointSeq, ref _pointShown, (int)Math.Min(n - 1, Math.Floor(t * n / PointsSeconds)));
        // Advances one entry per millisecond, so a frame of about 16 ms skips some 16 entries.
        Show(PerfectCount, _perfectSeq, ref _perfectShown, (int)Math.Min(_perfectSeq.Count - 1, Math.Floor(t / JudgementStep)));
        Show(GreatCount, _greatSeq, ref _greatShown, (int)Math.Min(_greatSeq.Count - 1, Math.Floor(t / JudgementStep)));
    }

    private static void Show(Text? text, List<int> seq, ref int shown, int index)
    {
        // Only moves forward; an empty sequence yields index -1 and stops here.
        if (index <= shown || seq.Count == 0) return;
        shown = index;
        if (text != null) text.Content = NumberText.Plain(seq[index]);
    }

    /// <summary>The coins fly to the balance. Runs once; the VIP bonus was paid in the settlement.</summary>
    public void ShowCoins()
    {
        if (_coinsFlown) return;
        _coinsFlown = true;
        int won = CoinsPaid;
        // Counting restarts from the balance before the payout, and each landing raises it.
        _coinShown = CoinsBefore;
        _coinSprites = SettlementRules.CoinSprites(won);
        var parent = FewCoin?.Parent;
        // With nothing to fly, or nowhere to fly it, the final balance appears directly.
        if (_coinSprites == 0 || coinTemplate == null || parent == null || Coin == null) { ShowBalance(CoinsBefore + won); return; }
        var target = Coin.GameObject.Parent?.Transform.Position ?? Coin.Transform.Position;
        var origin = FewCoin!.Transform.Position;
        // Seeded from the result, so the same points and coins scatter the same way.
        var rnd = new Random(Run.Point ^ won);
        for (int i = 1; i <= _coinSprites; i++)
        {
            var c = GameObject.Instantiate(coinTemplate, parent);
            c.SetActive(true);
            c.Transform.Position = origin + new Vector2((float)(rnd.NextDouble() * 1.5 - 0.75), (float)(rnd.NextDouble() * 1.5 - 0.75)) * 200;
            c.Transform.LocalScale = Vector2.Zero;
            // Staggers the coins over one second whatever their number: of 10, the first appears
            // at 0.1 s and the last at 1 s, landing about 1.8 s later.
            float at = (float)i / _coinSprites;
            bool chime = i % 3 == 0;
            c.Transform.ScaleTo(1, 0.1f).SetDelay(at);
            if (chime) Tween.Delay(at, () => { if (!c.IsDestroyed) SoundManager.Instance?.PlayOneShot(SoundEffect.金币出现); });
            var img = c.GetComponent<Image>();
            if (img != null) { img.Color = img.Color.WithAlpha(0); img.FadeTo(1, 0.1f).SetDelay(at); }
            var move = c.Transform;
            Tween.Delay(at + 0.1f + 0.7f, () =>
            {
                if (c.IsDestroyed) return;
                var from = move.Position;
                Tween.Value(0, 1, 1f, k => { if (!c.IsDestroyed) move.Position = Vector2.Lerp(from, target, k); })
                    .SetEase(Ease.InQuad).OnComplete(() => Land(c, won));
            });
        }
    }

    private void Land(GameObject sprite, int won)
    {
        // A flight may end after the screen is gone.
        if (GameObject.IsDestroyed) return;
        _coinShown += SettlementRules.CoinStep(won, CoinStarManager.Instance.CoinNum, _coinShown);
        _coinsLanded++;
        ShowBalance(_coinShown);
        sprite.SetActive(false);
        SoundManager.Instance?.PlayOneShot(SoundEffect.金币获得, 0.5f);
        SoundManager.Instance?.PlayOneShot(SoundEffect.金币收集, 0.5f);
        // Two yoyo loops swell the balance and bring it back to its former size.
        Coin?.GameObject.Parent?.Transform.ScaleTo(1.12f, 0.08f).SetLoops(2, LoopType.Yoyo);
    }

    private void ShowBalance(int value)
    {
        _coinShown = value;
        if (Coin != null) Coin.Content = NumberText.Plain(value);
    }
}
