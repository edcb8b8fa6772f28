using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Content;
using Keyfall.Game.Kit;
using Keyfall.Game.Localisation;

namespace Keyfall.Game.Leaderboard;

/// <summary>The leaderboard views' small widget kit: panels, labels, buttons, flags, avatars, all in the house look.</summary>
internal static class BoardUi
{
    public static readonly Color Border = Theme.PanelBorder;
    public static readonly Color Accent = Theme.Accent;
    public static readonly Gradient IdleFill = new(new Color(0.24f, 0.2f, 0.5f, 1), new Color(0.14f, 0.1f, 0.34f, 1));
    public static readonly Color Lilac = new(0.902f, 0.843f, 1, 1);
    public const string FlagFolder = "排行榜/国旗/";
    public const string BadgeFolder = "排行榜/前三/";

    public static string Tr(string key) => LanguageManager.Instance?.GetText(key) ?? key;

    /// <summary>A row's name in the player's language (the default name localised, a typed name as typed).</summary>
    public static string ShownName(string? userName, string? userId) => BoardRules.ShownName(userName, userId, Tr(BoardRules.DefaultNameKey));

    public static GameObject Node(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Place(anchor, position, size, pivot ?? new Vector2(0.5f, 0.5f));   // positions here name centres
        return go;
    }

    public static Image Panel(GameObject go, float radius = Theme.PanelRadius) => Ui.Panel(go, radius);

    /// <summary>A panel over the whole hall: nearly opaque, so the rows under it do not show through its text.</summary>
    public static Image Sheet(GameObject go) => Ui.Panel(go, Theme.PanelRadius, new Color(0.05f, 0.06f, 0.14f, 0.97f));

    /// <summary>A label; with <paramref name="key"/> its text is that language key and follows the player's language.</summary>
    public static Text Label(GameObject parent, string name, string text, float size, bool bold, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlign align = TextAlign.MiddleCenter, string? key = null)
    {
        var go = Node(name, parent, anchor, position, box);
        var t = go.AddComponent<Text>();
        t.Content = text;
        t.FontSize = Math.Max(28, size);
        t.Bold = bold;
        t.Alignment = align;
        t.Overflow = TextOverflow.Shrink;
        t.Wrap = false;
        t.RaycastTarget = false;
        if (key != null)
        {
            t.Content = Tr(key);
            go.AddComponent<SetTextStr>().Key = key;
        }
        return t;
    }

    /// <summary>A house button with its click sound; <paramref name="key"/> is a language key, or a plain text when <paramref name="localise"/> is off.</summary>
    public static Button Button(GameObject parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size, Action onClick,
        Gradient? fill = null, bool localise = true) =>
        Ui.Button(parent, name, key, position, size, onClick, fill ?? IdleFill, localise: localise, anchor: anchor);

    public static Sprite? Flag(string? code)
    {
        if (!string.IsNullOrWhiteSpace(code) && Resources.Exists(FlagFolder + code)) return Resources.Load<Sprite>(FlagFolder + code);
        return Resources.Load<Sprite>(FlagFolder + BoardRules.DefaultCountry);
    }

    /// <summary>Whether a song id has a cover in the catalogue (the avatar ids always do).</summary>
    public static bool HasCover(string id) =>
        Array.IndexOf(RankingList.AvatarIds, id) >= 0 || GameManager.Instance?.musicCenter?.GetCoverInfo(id) != null;

    /// <summary>The round avatar picture of an avatar id (after the fallback), shared between rows.</summary>
    public static Sprite? Avatar(string? head)
    {
        string id = BoardRules.Avatar(head, HasCover);
        var loader = GameManager.Instance?.musicCenter?.coverLoader ?? new CoverLoader();
        var picture = Resources.Load<Sprite>(loader.CoverAddress(id));
        return picture is null ? null : Shapes.CircleMask(picture);
    }
}
