using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Hall;

/// <summary>
/// The arrow hint on a row button. Of kind 3 it sweeps to ±250 over 1.2 s while growing to full size and fading in,
/// fades out from 1 s, and repeats without end after a delay of <see cref="order"/> × 0.7 s.
/// </summary>
public sealed class MusicItemBtnEffect : Component
{
    public int _type = 3;
    public int direction;
    public int order;
    public Image? arrow;
    private Sequence? _loop;

    protected override void OnEnable()
    {
        if (_type != 3 || arrow == null) return;
        var rt = arrow.Transform;
        float sign = direction == 0 ? -1 : 1;
        rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
        rt.LocalScale = new Vector2(0.6f, 0.6f);
        arrow.Color = Color.White.WithAlpha(0);
        _loop = Tween.Sequence();
        _loop.Insert(0, rt.MoveXTo(250 * sign, 1.2f).SetEase(Ease.Linear));
        _loop.Insert(0, rt.ScaleTo(Vector2.One, 1.2f).SetEase(Ease.Linear));
        _loop.Insert(0, arrow.FadeTo(1, 0.7f).SetEase(Ease.Linear));
        _loop.Insert(1f, arrow.FadeTo(0, 0.3f).SetEase(Ease.Linear));
        _loop.SetLoops(-1, LoopType.Restart).SetDelay(order * 0.7f);
    }

    protected override void OnDisable()
    {
        _loop?.Kill(complete: true);
        _loop = null;
        if (_type != 3 || arrow == null) return;
        arrow.Color = Color.White.WithAlpha(0);
        arrow.Transform.AnchoredPosition = new Vector2(direction == 0 ? -600 : 600, arrow.Transform.AnchoredPosition.Y);
    }
}

/// <summary>
/// A full song panel: one row per catalogue song, stacked in catalogue order (height 70, gap 35, width 980), each
/// sliding in with a delay of 0.05 s per place.
/// </summary>
public sealed class MusicContentHall : Component
{
    public const float ItemHeight = 70, Gap = 35, Width = 980;
    public GameObject? rowTemplate;
    public readonly Dictionary<string, MusicUIItem> rows = new(StringComparer.Ordinal);

    public void Build(IReadOnlyList<Content.MusicInfo> songs)
    {
        if (rowTemplate == null) return;
        int i = 0;
        foreach (var song in songs)
        {
            if (song.musicId == null || rows.ContainsKey(song.musicId)) continue;
            var go = GameObject.Instantiate(rowTemplate, GameObject);
            go.SetActive(true);
            var rt = go.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(Width, ItemHeight);
            rt.AnchoredPosition = new Vector2(-Width, -i * (ItemHeight + Gap));
            rt.MoveXTo(-1, 0.2f).SetDelay(0.05f * i);
            var row = go.GetComponent<MusicUIItem>()!;
            row.Init(song, "", null);
            rows[song.musicId] = row;
            i++;
        }
        Transform.SizeDelta = new Vector2(Transform.SizeDelta.X, ItemHeight * rows.Count + Gap);
        Transform.AnchoredPosition = new Vector2(Transform.AnchoredPosition.X, 0);
    }
}
