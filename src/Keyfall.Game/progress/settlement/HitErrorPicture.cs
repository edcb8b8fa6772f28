using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Progress.Settlement;

/// <summary>
/// The results screen's picture of the run's timing: a histogram of the judgements' offsets over the perfect window
/// (early on the left, late on the right, the beat in the middle), with the mean and the spread beside the caption.
/// Hidden when the run has no judged touch.
/// </summary>
public sealed class HitErrorPicture : Component
{
    public const int Bins = 25;
    public Image?[] bars = new Image?[Bins];
    public Text? numbers;
    public RectTransform? meanMarker;
    public float barHeight = 64, width = 760;

    protected override void Start()
    {
        // the play scene's controller stays readable after its scene: the run just played
        var m = MainGameManager.Instance;
        if (m == null || m.min_speed <= 0) { GameObject.SetActive(false); return; }
        Show(m.hitErrors.Values, m.sliderWidth / m.min_speed * 1000f);
    }

    /// <summary>Shows the offsets; <paramref name="rangeMs"/> is half the span (the perfect window of the song).</summary>
    public void Show(ReadOnlySpan<float> offsets, float rangeMs)
    {
        GameObject.SetActive(offsets.Length > 0);
        if (offsets.Length == 0) return;
        rangeMs = Math.Clamp(rangeMs, 40, 250);
        var counts = Timing.Histogram(offsets, Bins, rangeMs);
        int most = Math.Max(1, counts.Max());
        for (int i = 0; i < Bins; i++)
        {
            var b = bars[i];
            if (b == null) continue;
            float h = counts[i] == 0 ? 4 : 10 + (barHeight - 10) * counts[i] / most;
            b.Transform.SizeDelta = new Vector2(b.Transform.SizeDelta.X, h);
        }
        float mean = Timing.Mean(offsets), spread = Timing.Spread(offsets);
        if (numbers != null)
            numbers.Content = string.Create(CultureInfo.InvariantCulture, $"{mean:+0;-0;0} ms   ±{spread:0} ms");
        if (meanMarker != null)
            meanMarker.AnchoredPosition = new Vector2(Math.Clamp(mean / rangeMs, -1, 1) * width / 2, meanMarker.AnchoredPosition.Y);
    }

    /// <summary>Builds the picture under <paramref name="parent"/> at <paramref name="position"/>.</summary>
    public static HitErrorPicture Build(GameObject parent, Vector2 position)
    {
        const float w = 760, h = 64;
        var root = Ui.Node(parent, "hitError", position, new Vector2(w + 40, h + 110));
        var pic = root.AddComponent<HitErrorPicture>();
        (pic.width, pic.barHeight) = (w, h);
        var caption = Ui.Label(root, "caption", "Timing", Theme.Caption - 6, new Vector2(-w / 2 + 110, h / 2 + 24), new Vector2(220, 40), key: "Timing", align: TextAlign.MiddleLeft);
        caption.Color = Theme.TextDim;
        pic.numbers = Ui.Label(root, "numbers", "", Theme.Caption - 6, new Vector2(w / 2 - 170, h / 2 + 24), new Vector2(340, 40), bold: true, align: TextAlign.MiddleRight);
        pic.numbers.Color = Theme.Accent;
        var track = Ui.Node(root, "track", new Vector2(0, -10), new Vector2(w + 20, h + 16));
        Ui.Fill(track, new Color(1, 1, 1, 0.06f), radius: 16);
        // the perfect window's middle: the beat
        Ui.Fill(Ui.Node(root, "beat", new Vector2(0, -10), new Vector2(3, h + 16)), new Color(1, 1, 1, 0.35f));
        float slot = w / Bins;
        var bottom = new Vector2(0.5f, 0);
        for (int i = 0; i < Bins; i++)
        {
            float x = -w / 2 + slot * (i + 0.5f);
            // early bins blue, late bins orange, the middle white
            float t = (i - (Bins - 1) / 2f) / ((Bins - 1) / 2f);
            var c = t < 0 ? Color.Lerp(Color.White, new Color(0.45f, 0.8f, 1f), -t) : Color.Lerp(Color.White, new Color(1f, 0.62f, 0.35f), t);
            var bar = Ui.Node(track, "bin" + i, bottom, new Vector2(x, 8), new Vector2(slot - 6, 4), new Vector2(0.5f, 0));
            pic.bars[i] = Ui.Fill(bar, c.WithAlpha(0.9f), radius: 4);
        }
        var marker = Ui.Node(root, "mean", new Vector2(0, -h / 2 - 30), new Vector2(20, 20));
        Ui.Fill(marker, Theme.Gold, radius: 11);
        pic.meanMarker = marker.Transform;
        var early = Ui.Label(root, "early", TimingPrefs.EarlyKey, Theme.Caption - 12, new Vector2(-w / 2 + 60, -h / 2 - 30), new Vector2(200, 32), key: TimingPrefs.EarlyKey);
        early.Color = new Color(0.45f, 0.8f, 1f, 0.8f);
        var late = Ui.Label(root, "late", TimingPrefs.LateKey, Theme.Caption - 12, new Vector2(w / 2 - 60, -h / 2 - 30), new Vector2(200, 32), key: TimingPrefs.LateKey);
        late.Color = new Color(1f, 0.62f, 0.35f, 0.8f);
        return pic;
    }
}
