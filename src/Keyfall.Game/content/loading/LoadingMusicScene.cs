/*
 * Lays out the song loading screen and hands its parts to a LoadingMusic controller, which does
 * the loading. Build adds the controller to the root and fills its fields as the nodes are made:
 * cover, texts, slider and network notice. The bar is a row of MusicLoadingItem segments that the
 * controller collects when it starts. Caption cuts the localised word into pieces, sets them out
 * as one centred line and passes them to LoadingAnimation.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Kit;
using Keyfall.Game.Localisation;

namespace Keyfall.Game.Content;

/// <summary>Builds "LoadingGame": the song's cover and title, the segmented bar with its percentage, the bouncing caption.</summary>
public static class LoadingMusicScene
{
    /// <summary>
    /// Fits the 1080 wide bar: the last segment starts at 42 * 25 + 5 = 1055 and, being 18 wide,
    /// ends at 1073. A change here or to MusicLoadingItem.Spacing needs the sum done again.
    /// </summary>
    public const int Segments = 43;
    public const string DefaultCover = "歌曲列表/DefaultCover";

    [GameScene("LoadingGame")]
    public static void Build(Scene scene)
    {
        SoundManager.Ensure();
        var root = scene.Root;
        Ui.Fill(root, Color.White, Theme.Background, blocks: true);
        var controller = root.AddComponent<LoadingMusic>();

        var halo = Ui.Node(root, "halo", new Vector2(0, 330), new Vector2(900, 900));
        // A drawn circle stands in when the glow picture cannot be loaded.
        Ui.Fill(halo, Color.White).Sprite = Resources.Load<Sprite>("结算/glow") ?? Shapes.Circle(128, Theme.AccentDeep.WithAlpha(0.3f));
        var card = Ui.Node(root, "coverCard", new Vector2(0, 330), new Vector2(620, 620));
        Ui.Panel(card, 48);
        var cover = Ui.Node(card, "cover", Vector2.Zero, new Vector2(580, 580));
        // until the song's picture arrives the card shows the default cover; the picture fades in over it
        controller.placeholder = Ui.Fill(cover, Color.White);
        controller.placeholder.Sprite = Resources.Load<Sprite>(DefaultCover) ?? Shapes.RoundedRect(128, 128, 24, Color.FromHex("#2A2F5C"));
        // Lies over the placeholder and starts fully transparent; LoadingMusic fades it to 1 once
        // the song's picture is in.
        controller.cover = Ui.Fill(Ui.Stretch(cover, "art"), Color.White.WithAlpha(0));
        // The argument is evaluated only when the manager exists, so a missing manager gives a
        // null song and empty texts.
        var song = GameManager.Instance?.musicCenter.GetMusicInfo(GameManager.Instance.SelectedMusic);
        controller.songTitle = Ui.Label(root, "title", song?.musicName ?? "", Theme.Title + 8, new Vector2(0, -60), new Vector2(960, 90), bold: true);
        controller.songSinger = Ui.Label(root, "singer", song?.singerName ?? "", Theme.Caption + 4, new Vector2(0, -140), new Vector2(900, 60));
        controller.songSinger.Color = Theme.TextDim;

        var slider = Ui.Node(root, "slider", new Vector2(0.5f, 0), new Vector2(0, 520), new Vector2(1080, 200));
        // LoadingMusic.Start finds this node by the name "Background" and sets its width to that
        // of the scene root. Anchor and pivot are on the left, so the segments keep their places
        // when the width changes.
        var background = Ui.Node(slider, "Background", new Vector2(0, 0.5f), new Vector2(0, -20), new Vector2(1080, 80), new Vector2(0, 0.5f));
        var shape = Shapes.RoundedRect(20, 60, 9, Color.White);
        var lit = Shapes.RoundedGradient(9, Theme.Accent, Theme.AccentDeep);
        for (int i = 0; i < Segments; i++)
        {
            // The same formula as in MusicLoadingItem.Init, which sets the position again from the
            // sibling index: segment 0 at 5, segment 1 at 30. Another child placed before the
            // segments would shift them all.
            var seg = Ui.Node(background, "seg" + i, new Vector2(0, 0.5f), new Vector2(i * MusicLoadingItem.Spacing + MusicLoadingItem.Offset, 0),
                new Vector2(18, 60), new Vector2(0, 0.5f));
            var body = Ui.Fill(seg, new Color(1, 1, 1, 0.16f));
            body.Sprite = shape;
            var light = Ui.Stretch(seg, "light");
            // Invisible until the segment is hit, when MusicLoadingItem fades it in over the faint
            // body.
            var img = Ui.Fill(light, new Color(1, 1, 1, 0));
            img.Sprite = lit;
            var item = seg.AddComponent<MusicLoadingItem>();
            (item.light, item.body) = (img, body);
        }
        controller.percentText = Ui.Label(slider, "Text", "0%", Theme.Title, new Vector2(0, 70), new Vector2(300, 80), bold: true);
        controller.percentText.Color = Theme.Accent;
        controller.slider = slider;

        Caption(root);

        var popup = Ui.Node(root, "networkPopup", new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(820, 90));
        Ui.Panel(popup, 45);
        Ui.Label(popup, "text", "Network error, retrying", Theme.Caption, Vector2.Zero, new Vector2(780, 70), key: "Network error, retrying");
        // Hidden until a load fails; the reload coroutines of LoadingMusic show it.
        popup.SetActive(false);
        controller.networkPopup = popup;
    }

    /// <summary>The caption in the player's language, one object per letter so each can bounce.</summary>
    private static void Caption(GameObject root)
    {
        var holder = Ui.Node(root, "caption", new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(900, 80));
        var anim = holder.AddComponent<LoadingAnimation>();
        string word = LanguageManager.Instance?.GetText("加载中") ?? "加载中";
        var letters = new List<(Text text, float width)>();
        foreach (var piece in Pieces(word))
        {
            var t = Ui.Label(holder, "letter" + letters.Count, piece, Theme.Body, Vector2.Zero, new Vector2(80, 80));
            t.Overflow = TextOverflow.Overflow;
            t.Color = new Color(1, 1, 1, 1);
            // The floor of 0.3 of the font size keeps very narrow pieces, such as the dots, from
            // crowding together.
            float w = Math.Max(t.PreferredSize.X, Theme.Body * 0.3f);
            letters.Add((t, w));
        }
        float total = letters.Sum(l => l.width);
        // Starts at the left edge of a line centred on 0. Widths 40, 40 and 20 total 100, so x
        // starts at -50 and the centres fall at -30, 10 and 40.
        float x = -total / 2;
        foreach (var (text, width) in letters)
        {
            text.Transform.AnchoredPosition = new Vector2(x + width / 2, 0);
            text.Transform.SizeDelta = new Vector2(width + 4, 80);
            x += width;
            // Added from left to right, because LoadingAnimation delays each piece by its place in
            // this list.
            anim.objs.Add(text);
        }
    }

    /// <summary>
    /// The caption's bouncing pieces: each text element, then three dots. Scripts whose letters join or stack
    /// (Thai vowels and tone marks, Arabic, Indic) bounce as whole words, so no letter is cut from its marks.
    /// </summary>
    public static List<string> Pieces(string word)
    {
        var pieces = new List<string>();
        // One character from these ranges is enough to switch the whole caption to word pieces.
        bool joined = word.Any(c => c is >= '\u0600' and <= '\u06FF' or >= '\u0900' and <= '\u0DFF' or >= '\u0E00' and <= '\u0EFF');
        if (joined) pieces.AddRange(word.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        else
        {
            // Text elements, not chars, keep a surrogate pair or a letter with its combining
            // accent in one piece. "加载中" gives three pieces, six with the dots.
            var e = StringInfo.GetTextElementEnumerator(word);
            while (e.MoveNext()) pieces.Add(e.GetTextElement());
        }
        pieces.AddRange([".", ".", "."]);
        return pieces;
    }
}
