/*
 * Builds, in code, the object trees for the hall's lists: a song row, a VIP banner and a search
 * header. `Row` assembles both the unlocked and the locked layout in one tree, hands a few parts
 * straight to the `MusicUIItem` it adds, and leaves the others to be reached by child name, so
 * those names are part of the contract. `Banner` puts a `BannerRow` on its root, which later looks
 * up the child "Card" to wire its click and to slide it in. Parts that depend on a song or a
 * player start hidden, empty or disabled.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Kit;
using Keyfall.Game.Localisation;

namespace Keyfall.Game.Hall;

/// <summary>The row, banner and header templates the hall's lists copy.</summary>
internal static class HallTemplates
{
    /// <summary>
    /// The fixed offsets below are worked out against this size. Across the 980 width, texts run
    /// from 226 to 696 and the buttons from 704 to 940, so a narrower cell makes them overlap.
    /// </summary>
    public static readonly Vector2 Cell = new(980, 220);
    /// <summary>The row buttons' width: room for the longest "Free" of the eleven languages beside its icon.</summary>
    public const float ButtonWidth = 236;
    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>A song row, found by its child names ("Albumicon", "musicName", "afterunlock", …).</summary>
    public static GameObject Row(GameObject parent, HallArt art)
    {
        var row = Ui.Node(parent, "MusicItem", Ui.Centre, Vector2.Zero, Cell);
        var bg = row.AddComponent<Image>();
        bg.Sprite = art.DefaultRow;
        // The colour tints the sprite, so white leaves the art as drawn; without a sprite the
        // panel fill gives the row a visible body.
        bg.Color = art.DefaultRow == null ? Theme.PanelFill : Color.White;
        bg.RaycastTarget = true;
        var lit = Ui.Stretch(row, "Highlight", -6);
        var frame = lit.AddComponent<Image>();
        frame.Sprite = Shapes.RoundedRect(128, 128, 40, Color.Clear, Theme.Accent, 6);
        // Slicing keeps the rounded corners and the 6-unit outline in shape when the 128-square
        // picture is stretched over the wide row.
        frame.Type = ImageType.Sliced;
        frame.RaycastTarget = false;
        frame.Enabled = false;
        var item = row.AddComponent<MusicUIItem>();

        // cover with the audition button and the playing and loading indicators
        var cover = Ui.Node(row, "Albumicon", new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(176, 176), new Vector2(0, 0.5f));
        var coverImage = cover.AddComponent<Image>();
        coverImage.Sprite = art.DefaultCover;
        coverImage.RaycastTarget = false;
        var audition = Ui.Stretch(cover, "Playbtn");
        var auditionHit = audition.AddComponent<Image>();
        // This invisible image gives the button the whole 176-unit cover to be pressed on, not
        // just the 76-unit disc.
        auditionHit.Color = Color.Clear;
        audition.AddComponent<Button>().PressScale = true;
        var disc = Ui.Node(audition, "Disc", Vector2.Zero, new Vector2(76, 76));
        Ui.Fill(disc, new Color(0.02f, 0.03f, 0.1f, 0.55f), radius: 38);
        var tri = Ui.Node(disc, "Icon", new Vector2(3, 0), new Vector2(40, 40));
        var triImage = tri.AddComponent<Image>();
        triImage.Sprite = art.Play;
        triImage.RaycastTarget = false;

        var playing = Ui.Stretch(cover, "Playing");
        Ui.Fill(playing, new Color(0.02f, 0.03f, 0.12f, 0.6f), radius: 24);
        var bars = Ui.Node(playing, "Bars", Vector2.Zero, new Vector2(96, 96));
        // Clips the bars to this 96-unit box without drawing the mask itself.
        bars.AddComponent<Mask>().ShowMaskGraphic = false;
        bars.AddComponent<Image>().Color = Color.Clear;
        var bob = Ui.Stretch(bars, "Bob").AddComponent<PlayingEffect>();
        for (int b = 0; b < 4; b++)
        {
            // The centres fall at -33, -11, 11 and 33, even about the middle. Each bar hangs from
            // 31.5 below the box's top and is 120 tall, so 55.5 units lie hidden under the lower
            // edge, and moving the bars up by less than that does not expose their ends.
            var bar = Ui.Node(bob.GameObject, "bar" + b, new Vector2(0.5f, 1), new Vector2(-33 + 22 * b, -31.5f), new Vector2(14, 120), new Vector2(0.5f, 1));
            Ui.Fill(bar, Color.White, Theme.AccentGradient, radius: 7);
        }
        var loading = Ui.Label(playing, "Text", "加载中", 26, new Vector2(0, -62), new Vector2(170, 40), bold: true, key: "加载中");
        // The label is a child of "Playing", so it shows only when both objects are active.
        loading.GameObject.SetActive(false);
        playing.SetActive(false);

        // texts
        var title = Ui.Label(row, "musicName", "", 44, new Vector2(226, 46), new Vector2(470, 64), bold: true,
            align: TextAlign.MiddleLeft, anchor: new Vector2(0, 0.5f));
        // With the pivot on the left edge, x = 226 is where the text begins: cover offset 26,
        // cover width 176 and a gap of 24.
        title.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
        title.Wrap = false;
        var singer = Ui.Label(row, "singerName", "", 30, new Vector2(226, -4), new Vector2(470, 44),
            align: TextAlign.MiddleLeft, anchor: new Vector2(0, 0.5f));
        singer.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
        singer.Color = Theme.TextDim;
        singer.Wrap = false;

        var badge = Ui.Node(row, "Addtional", new Vector2(0, 1), new Vector2(8, 6), new Vector2(120, 56), new Vector2(0, 1));
        badge.AddComponent<Image>().RaycastTarget = false;
        badge.SetActive(false);

        // visualiser strip along the row's foot
        var viz = Ui.Node(row, "Visualiser", new Vector2(0, 0), new Vector2(226, 10), new Vector2(730, 26), Vector2.Zero);
        var vis = viz.AddComponent<AudioVisualization2D>();
        for (int b = 0; b < 32; b++)
        {
            // The step of 22.8 puts the last track at 31 × 22.8 = 706.8, ending at 720.8, inside
            // the 730-wide strip.
            var track = Ui.Node(viz, "t" + b, Vector2.Zero, new Vector2(b * 22.8f, 0), new Vector2(14, 26), Vector2.Zero);
            var trackImg = track.AddComponent<Image>();
            trackImg.Sprite = Shapes.RoundedRect(16, 32, 4, Color.White);
            trackImg.Color = new Color(1, 1, 1, 0.08f);
            trackImg.RaycastTarget = false;
            var bar = Ui.Node(track, "v", Vector2.Zero, Vector2.Zero, new Vector2(14, 26), Vector2.Zero);
            var img = bar.AddComponent<Image>();
            img.Sprite = Shapes.RoundedRect(16, 32, 4, Color.White);
            // Dividing by 31, not 32, lets the last bar reach the deep accent exactly, as the
            // first has the plain one.
            img.Color = Color.Lerp(Theme.Accent, Theme.AccentDeep, b / 31f).WithAlpha(0.85f);
            img.Type = ImageType.Filled;
            img.FillMethod = FillMethod.Vertical;
            // The bar's height is shown by its fill, so it starts empty over its faint track and
            // needs no resizing.
            img.FillAmount = 0;
            img.RaycastTarget = false;
            vis.uiList.Add(img);
        }
        viz.SetActive(false);
        item.playEffect = vis;

        // unlocked: difficulty, stars, start
        var after = Ui.Stretch(row, "afterunlock");
        // Each layout gets its own difficulty label, because hiding one layout hides its children
        // too.
        item.afterDifficulty = Difficulty(after);
        for (int k = 0; k < 3; k++)
        {
            // Names count from 1 ("Star1" to "Star3"). The stars start at 400, 444 and 488, clear
            // of the difficulty label that ends at 386.
            var s = Ui.Node(after, "Star" + (k + 1), new Vector2(0, 0.5f), new Vector2(400 + 44 * k, -52), new Vector2(38, 38), new Vector2(0, 0.5f));
            var img = s.AddComponent<Image>();
            img.Sprite = art.StarOff;
            img.RaycastTarget = false;
        }
        var start = Ui.Button(after, "Playbtn", "Play", new Vector2(-40, 0), new Vector2(ButtonWidth, 92), () => { },
            sound: null, anchor: new Vector2(1, 0.5f), fontSize: 40);
        start.GameObject.Transform.Pivot = new Vector2(1, 0.5f);
        // the new player's first song: an arrow sweeps toward the start button, again and again
        var hint = Ui.Node(after, "Hint", new Vector2(1, 0.5f), new Vector2(-500, 0), new Vector2(80, 80));
        var arrow = Ui.Node(hint, "Arrow", Vector2.Zero, new Vector2(72, 72)).AddComponent<Image>();
        arrow.Sprite = HallArt.Load("UI/arrow_hint");
        arrow.RaycastTarget = false;
        arrow.Color = Color.White.WithAlpha(0);
        arrow.Transform.Rotation = 180; // the picture points left
        var sweep = hint.AddComponent<MusicItemBtnEffect>();
        // The arrow and direction must be set before the hint is next enabled: `OnEnable` does
        // nothing while the arrow is null. A direction other than 0 sweeps right.
        sweep.arrow = arrow;
        sweep.direction = 1;
        hint.SetActive(false);

        // locked: difficulty, unlock by coins, unlock by advert
        var before = Ui.Stretch(row, "beforeunlock");
        item.beforeDifficulty = Difficulty(before);
        // The two unlock buttons share a right edge and stack about the row's middle: this one
        // covers 1 to 79, the advert one -81 to -11, leaving a gap of 12.
        var coinBtn = Ui.Button(before, "Coinbtn", "", new Vector2(-40, 40), new Vector2(ButtonWidth, 78), () => { },
            fill: new Gradient(Color.FromHex("#FFE08A"), Color.FromHex("#F5A524")), sound: null, anchor: new Vector2(1, 0.5f));
        coinBtn.GameObject.Transform.Pivot = new Vector2(1, 0.5f);
        var coinIcon = Ui.Node(coinBtn.GameObject, "Icon", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
        var coinImg = coinIcon.AddComponent<Image>();
        coinImg.Sprite = art.Coin;
        coinImg.RaycastTarget = false;
        // No localisation key here, as the price is not a phrase; the offset of 30 makes room for
        // the coin icon.
        var price = Ui.Label(coinBtn.GameObject, "Text", "", 38, new Vector2(30, 0), new Vector2(150, 60), bold: true);
        price.Color = Color.FromHex("#3A2200");
        price.Shadow = false;
        var adBtn = Ui.Button(before, "Playbtn", "", new Vector2(-40, -46), new Vector2(ButtonWidth, 70), () => { },
            fill: new Gradient(Color.FromHex("#FF8AD8"), Color.FromHex("#B84DFF")), sound: null, anchor: new Vector2(1, 0.5f));
        adBtn.GameObject.Transform.Pivot = new Vector2(1, 0.5f);
        var video = Ui.Node(adBtn.GameObject, "Icon", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(42, 42), new Vector2(0, 0.5f));
        var videoImg = video.AddComponent<Image>();
        videoImg.Sprite = art.Video;
        videoImg.RaycastTarget = false;
        // one line in every language: a long word shrinks, it never breaks in two
        Ui.Label(adBtn.GameObject, "Label", "Free", 32, new Vector2(32, 0), new Vector2(164, 56), bold: true, key: "Free").Wrap = false;
        // Only one layout may show at a time, and the template starts as unlocked; a locked song's
        // row has to switch both.
        before.SetActive(false);
        return row;
    }

    private static Text Difficulty(GameObject layout)
    {
        // Both layouts use the same position, so the difficulty stays put when a row changes from
        // locked to unlocked.
        var t = Ui.Label(layout, "Difficulty", "Easy", 30, new Vector2(226, -52), new Vector2(160, 40), bold: true,
            align: TextAlign.MiddleLeft, anchor: new Vector2(0, 0.5f), key: "Easy");
        t.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
        t.Shadow = false;
        t.Wrap = false;
        return t;
    }

    /// <summary>The VIP card between groups of songs; it sits in the extra height below its cell.</summary>
    public static GameObject Banner(GameObject parent, HallArt art, float extra)
    {
        var go = Ui.Node(parent, UIComponent.BannerName, TopLeft, Vector2.Zero, Cell, Ui.Centre);
        go.AddComponent<BannerRow>();
        // Moving down by half of `extra` centres the card on the cell and its extra height
        // together. With `extra` = 80 the card covers 110 to -190, exactly the 220 + 80 units
        // available.
        var card = Ui.Node(go, "Card", new Vector2(0, -extra / 2 + 0), new Vector2(980, 300));
        var img = card.AddComponent<Image>();
        img.Sprite = art.BannerCard;
        img.RaycastTarget = true;
        // Stays disabled until `BannerRow.Start` finds something for it to open.
        card.AddComponent<Button>().Enabled = false;
        Ui.Label(card, "Caption", "All songs unlocked", 34, new Vector2(90, -96), new Vector2(560, 50), key: "All songs unlocked");
        return go;
    }

    /// <summary>The most-popular header of the search results.</summary>
    public static GameObject MostPopular(GameObject parent)
    {
        var go = Ui.Node(parent, "MostPopular", Ui.Centre, Vector2.Zero, new Vector2(980, 96));
        // the list gives the header 96 units (plus a gap) ending just below the centre of its cell
        var line = Ui.Node(go, "Line", new Vector2(0, 0.5f), new Vector2(0, 8), new Vector2(980, 3), new Vector2(0, 0.5f));
        Ui.Fill(line, Color.White, new Gradient(Theme.Accent.WithAlpha(0.6f), Theme.AccentDeep.WithAlpha(0.1f)));
        // The title spans 17 to 87 above the centre, over the line at 8, so the content sits in
        // the upper part that the list leaves for it.
        var t = Ui.Label(go, "Title", "Most popular", 44, new Vector2(20, 52), new Vector2(700, 70), bold: true,
            align: TextAlign.MiddleLeft, anchor: new Vector2(0, 0.5f), key: "Most popular");
        t.GameObject.Transform.Pivot = new Vector2(0, 0.5f);
        t.Color = Theme.Gold;
        return go;
    }
}

/// <summary>A banner row of the list: its card slides in with the rows and opens the VIP panel when one exists.</summary>
public sealed class BannerRow : UIBanner
{
    /// <summary>
    /// The latest entry slide, kept so that a replay can stop it.
    /// </summary>
    private Tween? _slide;

    protected override void Start()
    {
        var button = GameObject.Find("Card")?.GetComponent<Button>();
        if (button == null) return;
        // a card that opens nothing is not a button
        if (Vantor.Banner.OpenVipPanel == null) return;
        // This is decided once, at start: an opener must be set by then for the card to become
        // clickable. The handler reads it again on each click, so a later replacement is used and
        // a cleared one does nothing.
        button.Enabled = true;
        button.OnClick += () => Vantor.Banner.OpenVipPanel?.Invoke();
    }

    public override void PlayEntry(float delay, float duration)
    {
        var card = GameObject.Find("Card")?.Transform;
        if (card == null) return;
        // An earlier slide still running would fight the new one over the card's x.
        _slide?.Kill();
        var p = card.AnchoredPosition;
        // Jumps out at once, so the card waits out of its cell during the delay: at -1100 its
        // right edge is at -610, past the cell's left edge at -490. Y is kept because it carries
        // the offset set by `Banner`.
        card.AnchoredPosition = new Vector2(-1100, p.Y);
        _slide = card.MoveXTo(0, duration).SetDelay(delay).SetEase(Ease.OutCubic);
    }
}
