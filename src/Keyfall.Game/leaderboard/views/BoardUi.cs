using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Content;
using Keyfall.Game.Localisation;

namespace Keyfall.Game.Leaderboard;

/// <summary>The leaderboard views' small widget kit: panels, labels, buttons, flags, avatars, all in the house look.</summary>
internal static class BoardUi
{
    public static readonly Color PanelFill = new(0.07f, 0.06f, 0.17f, 0.8f);
    public static readonly Color Border = new(1, 1, 1, 0.18f);
    public static readonly Color Accent = Color.FromHex("#35E0FF");
    public static readonly Color Lilac = new(0.902f, 0.843f, 1, 1);
    public const string FlagFolder = "排行榜/国旗/";
    public const string BadgeFolder = "排行榜/前三/";

    public static string Tr(string key) => LanguageManager.Instance?.GetText(key) ?? key;

    public static GameObject Node(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Place(anchor, position, size, pivot ?? new Vector2(0.5f, 0.5f));   // positions here name centres
        return go;
    }

    public static Image Panel(GameObject go, float radius = 36)
    {
        var img = go.AddComponent<Image>();
        img.Sprite = Shapes.RoundedRect(128, 128, radius, PanelFill, Border, 3);
        img.Type = ImageType.Sliced;
        return img;
    }

    public static Text Label(GameObject parent, string name, string text, float size, bool bold, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlign align = TextAlign.MiddleCenter)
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
        return t;
    }

    public static Button Button(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Color? fill = null)
    {
        var go = Node(name, parent, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Sprite = Shapes.RoundedRect(96, 96, 30, fill ?? new Color(0.22f, 0.16f, 0.5f, 1), Border, 2);
        img.Type = ImageType.Sliced;
        var b = go.AddComponent<Button>();
        b.OnClick += onClick;
        if (text.Length > 0) Label(go, "Label", text, 40, true, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(24, 8));
        return b;
    }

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
