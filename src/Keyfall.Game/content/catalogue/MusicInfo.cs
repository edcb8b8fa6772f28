using System.Globalization;
using System.Text.Json.Serialization;

namespace Keyfall.Game.Content;

public enum UnlockKind { Coin = 0, Ad = 1, None = 2 }

/// <summary>One catalogue entry as the catalogue file gives it; <see cref="musicData"/> is added by the build.</summary>
public sealed class MusicInfo
{
    public string? musicId;
    public int orderNumber;
    public string? musicName;
    public string? singerName;
    public string? coverFile;
    public string? style;
    public string? musicFile;
    public string? unlockType;
    public string? unlockCost;
    public string? ex_show;
    public string? ex_listen;
    public string? ex_tag1_genre;
    public string? ex_tag2_speed;
    public string? ex_tag3_scene;
    public string? ex_tag4_mood;
    public string? ex_tag5_language;
    public string? ex_ItemId;
    public string? ex_copyright;
    public string? json_ruri;
    public string? ex_level = "Easy";
    public string? ex_state = "";
    [JsonIgnore] public MusicData? musicData;

    [JsonIgnore] public UnlockKind UnlockType => unlockType switch
    {
        "coin" => UnlockKind.Coin,
        "video" => UnlockKind.Ad,
        _ => UnlockKind.None,
    };

    /// <summary>Whether <see cref="unlockCost"/> is a decimal integer.</summary>
    [JsonIgnore] public bool HasValidCost => int.TryParse(unlockCost, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// Coins needed to unlock. A cost that is not a decimal integer makes the song unaffordable
    /// (int.MaxValue) rather than free, so a typo in the catalogue never gives a song away.
    /// </summary>
    [JsonIgnore] public int UnlockCost =>
        int.TryParse(unlockCost, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var cost) ? cost : int.MaxValue;

    public bool Matches(string search)
    {
        var s = (search ?? "").ToLowerInvariant();
        return (musicName ?? "").ToLowerInvariant().Contains(s) || (singerName ?? "").ToLowerInvariant().Contains(s);
    }

    public override string ToString() => musicId ?? "(no id)";
}
