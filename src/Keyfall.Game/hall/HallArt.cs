/*
 * Looks up the hall's packed pictures by address when the object is created, asking first whether
 * each exists, so a missing one becomes null rather than a failed load. The default cover and the
 * two stars fall back to drawn shapes and are never null; the other pictures may be, and their
 * users have to allow for that. Badges are looked up on first request and remembered as long as
 * the object lives.
 */
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Hall;

/// <summary>The packed pictures of the hall, loaded once per hall.</summary>
public sealed class HallArt
{
    public readonly Sprite? DefaultRow = Load("主界面+搜索/歌曲列表/默认");
    public readonly Sprite? ClassicRow = Load("主界面+搜索/歌曲列表/古典音乐特殊");
    public readonly Sprite? BannerCard = Load("主界面+搜索/歌曲列表/banner");
    public readonly Sprite DefaultCover = Load("歌曲列表/DefaultCover") ?? Shapes.RoundedRect(128, 128, 24, Color.FromHex("#2A2F5C"));
    public readonly Sprite StarOn = Load("星星有色") ?? Shapes.Circle(32, Theme.Gold);
    public readonly Sprite StarOff = Load("星星无色") ?? Shapes.Circle(32, new Color(1, 1, 1, 0.2f));
    public readonly Sprite? Coin = Load("UI/coin");
    public readonly Sprite? Star = Load("UI/star");
    public readonly Sprite? Search = Load("UI/icon_search");
    public readonly Sprite? Video = Load("UI/icon_video");
    public readonly Sprite? Play = Load("UI/icon_play");
    public readonly Sprite? Close = Load("UI/icon_close");
    private readonly Dictionary<string, Sprite?> _badges = new(StringComparer.Ordinal);

    /// <summary>The badge picture named by a group tag ("hot", "new"), or null when there is none.</summary>
    public Sprite? Badge(string state)
    {
        if (!_badges.TryGetValue(state, out var sprite))
        {
            var address = "主界面+搜索/歌曲列表/" + state;
            // Remembers null as well, so a tag without a picture is looked up just once.
            _badges[state] = sprite = Resources.Exists(address) ? Resources.Load<Sprite>(address) : null;
        }
        return sprite;
    }

    public static Sprite? Load(string address) => Resources.Exists(address) ? Resources.Load<Sprite>(address) : null;
}
