using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Hall;

/// <summary>The group tabs above the list: one pill per catalogue group; the current one is lit.</summary>
public sealed class HallTabs : Component
{
    public readonly List<(string group, Image fill, Text label)> tabs = new();

    public void Refresh()
    {
        var hall = MusicList.musicList;
        if (hall == null) return;
        foreach (var (group, fill, label) in tabs)
        {
            bool exists = hall.groups.ContainsKey(group);
            fill.GameObject.SetActive(exists);
            bool on = hall.CurrentTab == group;
            fill.Gradient = on ? Theme.AccentGradient : null;
            fill.Color = on ? Color.White : new Color(1, 1, 1, 0.08f);
            label.Color = on ? Color.FromHex("#0B0D24") : Theme.TextDim;
        }
    }

    public void Select(string group)
    {
        var hall = MusicList.musicList;
        if (hall == null || hall.CurrentTab == group) return;
        hall.CreateItem(group);
        Refresh();
    }
}

/// <summary>
/// A button of the bottom tab bar. Selecting it grows its underline from half to full width and fades it in, makes
/// its text bold and a little larger, and bobs its decoration up; deselecting reverses it.
/// </summary>
public sealed class GameTabButton : Component
{
    public Image? underline;
    public Text? label;
    public RectTransform? decoration;
    public bool Selected { get; private set; }

    public void Select()
    {
        Selected = true;
        if (underline != null)
        {
            var rt = underline.Transform;
            Tweens.Kill(rt);
            Tweens.Kill(underline);
            rt.LocalScale = new Vector2(0.5f, 1);
            rt.ScaleTo(Vector2.One, 0.1f).SetDelay(0.2f);
            underline.Alpha = 0;
            underline.FadeTo(1, 0.2f);
        }
        if (label != null)
        {
            label.Bold = true;
            label.Color = Theme.Accent;
            label.Transform.LocalScale = new Vector2(1.1f, 1.1f);
        }
        if (decoration != null)
        {
            Tweens.Kill(decoration);
            decoration.AnchoredPosition = new Vector2(decoration.AnchoredPosition.X, -27);
            var seq = Tween.Sequence();
            seq.Append(decoration.MoveYTo(0, 0.2f).SetEase(Ease.Linear));
            seq.Append(decoration.MoveYTo(-8, 0.2f).SetEase(Ease.Linear));
        }
    }

    public void Deselect()
    {
        Selected = false;
        if (underline != null)
        {
            Tweens.Kill(underline.Transform);
            underline.FadeTo(0, 0.2f);
        }
        if (label != null)
        {
            label.Bold = false;
            label.Color = Theme.TextDim;
            label.Transform.LocalScale = Vector2.One;
        }
        if (decoration != null)
        {
            Tweens.Kill(decoration);
            decoration.MoveYTo(-27, 0.2f).SetEase(Ease.Linear);
        }
    }
}

/// <summary>
/// The hall's entries for other screens (leaderboard, personal page, skins, settings). The leaderboard and the personal
/// page are panels over the hall; the others are scenes, and their button appears only when a scene of one of their
/// names is registered, so the bar never shows a button that leads nowhere.
/// </summary>
public static class HallEntries
{
    public sealed record Entry(string Key, string Icon, string[] Scenes, Action? Open = null);

    public static readonly Entry[] All =
    [
        new("Leaderboard", "UI/icon_trophy", [], () => Leaderboard.RankingList.Open()),
        new("Profile", "UI/icon_profile", [], () => Leaderboard.PersonalPage.Open()),
        new("Skins", "UI/icon_skin", ["Shop", "SkinShop", "Skin"]),
        new("Settings", "UI/icon_settings", ["Settings", "Setting", "Timing"]),
    ];

    /// <summary>What an entry's button does, or null when it has nothing to open.</summary>
    public static Action? OpenerOf(Entry entry)
    {
        if (entry.Open != null) return entry.Open;
        foreach (var name in entry.Scenes)
            if (SceneManager.IsRegistered(name)) return () => SceneManager.LoadScene(name);
        return null;
    }
}
