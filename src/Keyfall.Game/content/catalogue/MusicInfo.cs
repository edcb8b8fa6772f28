using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;

namespace Keyfall.Game.Content;

public enum UnlockKind { Coin = 0, Ad = 1, None = 2 }

/// <summary>One catalogue entry as the catalogue file gives it; <see cref="musicData"/> is added by the build.</summary>
/// <remarks>
/// Names and addresses read from the catalogue file stay bytes of the file until first asked for: most songs of a
/// large catalogue are never shown, searched or fetched, and a build of thousands made and kept six strings a song.
/// </remarks>
public sealed class MusicInfo
{
    public MusicInfo() { }

    /// <summary>An entry whose pending texts are read from <paramref name="source"/>, the catalogue file's bytes.</summary>
    internal MusicInfo(byte[] source) => _source = source;

    private readonly byte[]? _source;
    private LazyText _musicName, _singerName, _coverFile, _musicFile, _itemId, _chartUrl;
    private MusicData? _data;
    private bool _admitted;

    public string? musicId;
    public int orderNumber;
    public string? musicName { get => _musicName.Get(_source); set => _musicName = new(value); }
    public string? singerName { get => _singerName.Get(_source); set => _singerName = new(value); }
    public string? coverFile { get => _coverFile.Get(_source); set => _coverFile = new(value); }
    public string? style;
    public string? musicFile { get => _musicFile.Get(_source); set => _musicFile = new(value); }
    public string? unlockType;
    public string? unlockCost;
    public string? ex_show;
    public string? ex_listen;
    public string? ex_tag1_genre;
    public string? ex_tag2_speed;
    public string? ex_tag3_scene;
    public string? ex_tag4_mood;
    public string? ex_tag5_language;
    public string? ex_ItemId { get => _itemId.Get(_source); set => _itemId = new(value); }
    public string? ex_copyright;
    public string? json_ruri { get => _chartUrl.Get(_source); set => _chartUrl = new(value); }
    public string? ex_level = "Easy";
    public string? ex_state = "";

    /// <summary>The player's record of a song the build admitted (null for any other entry), made when first asked for.</summary>
    [JsonIgnore] public MusicData? musicData
    {
        get => _data ?? (_admitted ? _data = new MusicData(this) : null);
        set => _data = value;
    }

    /// <summary>Marks the entry as a song of the built catalogue; a song free from the start is the player's at once.</summary>
    internal void Admit()
    {
        _admitted = true;
        MusicData.OpenIfFree(this);
    }

    /// <summary>The texts that may stay bytes of the file.</summary>
    internal enum Pending { Name, Singer, Cover, MusicFile, ItemId, ChartUrl }

    /// <summary>Sets a text to the <paramref name="length"/> bytes of the file at <paramref name="at"/> (no escapes in them).</summary>
    internal void SetPending(Pending which, int at, int length)
    {
        var text = new LazyText(at, length);
        switch (which)
        {
            case Pending.Name: _musicName = text; break;
            case Pending.Singer: _singerName = text; break;
            case Pending.Cover: _coverFile = text; break;
            case Pending.MusicFile: _musicFile = text; break;
            case Pending.ItemId: _itemId = text; break;
            case Pending.ChartUrl: _chartUrl = text; break;
        }
    }

    /// <summary>The UTF-8 bytes of <see cref="musicFile"/> while they are not yet a string; empty once they are (or when there are none).</summary>
    internal ReadOnlySpan<byte> MusicFileBytes => _musicFile.PendingBytes(_source);

    /// <summary>Drops the second of a doubled ".json" ending the chart address, without making the address a string.</summary>
    internal void CutDoubledChartExtension()
    {
        if (_chartUrl.PendingBytes(_source) is { Length: > 0 } bytes)
        {
            if (bytes.EndsWith(".json.json"u8)) _chartUrl = _chartUrl.Shortened(5);
        }
        else if (json_ruri is { } url && url.EndsWith(".json.json", StringComparison.Ordinal)) json_ruri = url[..^5];
    }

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

    /// <summary>
    /// A text, or the place of its UTF-8 bytes in the file until it is first read. Two threads reading it at once
    /// may both decode it; they get equal strings.
    /// </summary>
    private struct LazyText
    {
        private string? _text;
        private readonly int _at, _length;   // a pending text has bytes: an empty one is never pending

        public LazyText(string? text) => _text = text;
        public LazyText(int at, int length) => (_at, _length) = (at, length);

        public string? Get(byte[]? source) =>
            _text ?? (_length > 0 ? _text = Encoding.UTF8.GetString(source!, _at, _length) : null);

        public readonly ReadOnlySpan<byte> PendingBytes(byte[]? source) =>
            _text == null && _length > 0 ? source.AsSpan(_at, _length) : default;

        /// <summary>The pending text without its last <paramref name="bytes"/> bytes (an ASCII ending).</summary>
        public readonly LazyText Shortened(int bytes) => new(_at, _length - bytes);
    }
}
