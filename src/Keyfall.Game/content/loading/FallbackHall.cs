/*
 * Builds the song list scene in one pass: a full-screen background and a title, then a masked,
 * scrolling viewport with one row per id in the music centre's list. Whether a song is open is
 * worked out once, while its row is built, so a song unlocked afterwards keeps its lock until the
 * scene is built again. A play button passes its id on through the game manager's SelectedMusic
 * and loads "LoadingGame", where LoadingMusic reads it.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Kit;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Content;

/// <summary>
/// A plain song list used as "MusicHall" while the game has no song hall of its own: every catalogue song in order;
/// an unlocked song starts through "LoadingGame", a locked one shows its lock.
/// </summary>
public static class FallbackHall
{
    public const float RowHeight = 150;

    public static void Build(Scene scene)
    {
        SoundManager.Ensure();
        var root = scene.Root;
        Ui.Fill(root, Color.White, Theme.Background, blocks: true);
        Ui.Label(root, "title", "Songs", Theme.Title + 10, Vector2.Zero, new Vector2(900, 110), bold: true, anchor: new Vector2(0.5f, 1), key: "Songs")
            .Transform.AnchoredPosition = new Vector2(0, -110);
        var viewport = Ui.Node(root, "list", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1000, 2000));
        viewport.AddComponent<Image>().Color = new Color(1, 1, 1, 0.01f);
        viewport.AddComponent<Mask>();
        var scroll = viewport.AddComponent<ScrollRect>();
        // Without a game manager the list is empty, so Row, which dereferences the manager, is not
        // reached.
        var ids = GameManager.Instance?.musicCenter.musicIdList ?? new List<string>();
        var content = Ui.Node(viewport, "content", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1000, ids.Count * RowHeight), new Vector2(0.5f, 1));
        scroll.Content = content.Transform;
        scroll.MovementType = MovementType.Clamped;
        for (int i = 0; i < ids.Count; i++) Row(content, ids[i], i);
    }

    private static void Row(GameObject content, string id, int index)
    {
        var info = GameManager.Instance!.musicCenter.GetMusicInfo(id);
        // One of three is enough: a stored record of 0 or more (a missing one reads as -1,
        // locked), the VIP flag, or the song data's own unlock flag. Missing song data counts as
        // not unlocked.
        bool open = SecurePrefs.GetInt(id, -1) >= 0 || (GameManager.Instance.configCenter.isVip) || info?.musicData?.IsUnlock == true;
        // Rows hang down from the content's top edge by their centres: row 0 sits at -75, row 1 at
        // -225. The 16 taken off the height is the gap between neighbours.
        var row = Ui.Node(content, id, new Vector2(0.5f, 1), new Vector2(0, -index * RowHeight - RowHeight / 2), new Vector2(980, RowHeight - 16), Ui.Centre);
        Ui.Panel(row, 30);
        var name = Ui.Label(row, "name", info?.musicName ?? id, Theme.Body, new Vector2(-120, 18), new Vector2(700, 56), bold: true, align: TextAlign.MiddleLeft);
        var singer = Ui.Label(row, "singer", info?.singerName ?? "", Theme.Caption - 4, new Vector2(-120, -30), new Vector2(700, 44), align: TextAlign.MiddleLeft);
        singer.Color = Theme.TextDim;
        if (!open) { name.Color = Theme.TextDim; Ui.Label(row, "lock", "Locked", Theme.Caption, new Vector2(360, 0), new Vector2(200, 60), key: "Locked"); return; }
        Ui.Button(row, "play", "Play", new Vector2(380, 0), new Vector2(180, 90), () =>
        {
            if (GameManager.Instance is { } gm) gm.SelectedMusic = id;
            SceneManager.LoadScene("LoadingGame");
        }, sound: SoundEffect.开始按钮);
    }
}
