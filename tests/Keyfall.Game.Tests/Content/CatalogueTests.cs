/*
 * Covers the song catalogue from JSON to play order: parsing, slot order and groups, the stored
 * record of each song, the choice of the next song, and country codes. Records go through
 * SecurePrefs, whose store is static, so the constructor puts a MemoryPrefs in its place and
 * Dispose puts the saved one back. xUnit builds a new instance for each case, so each starts with
 * empty preferences. This swap relies on the tests of the assembly not running in parallel.
 */
using System.Text.Json;
using Keyfall.Game.Content;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Tests.Content;

public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the store from before the
    /// swap.
    /// </summary>
    private readonly IPlainPrefs _saved = SecurePrefs.Store;
    private readonly MemoryPrefs _prefs = new();

    public CatalogueTests() => SecurePrefs.Store = _prefs;
    public void Dispose() => SecurePrefs.Store = _saved;

    private static MusicInfo Song(string id, string? show = null, string? state = null) =>
        new() { musicId = id, ex_show = show, ex_state = state ?? "" };

    private static List<MusicInfo> Songs(params string[] ids) => ids.Select(id => Song(id)).ToList();

    /// <summary>
    /// Slots include hidden songs; Visible leaves them out.
    /// </summary>
    private static string Order(CatalogueOrder.Result r) => string.Join(",", r.Slots.Select(s => s.musicId));
    private static string Visible(CatalogueOrder.Result r) => string.Join(",", r.Visible.Select(s => s.musicId));

    [Theory]
    [InlineData("", "EN001,EN002,EN003,EN004")]
    [InlineData("EN003,XX,EN001", "EN003,EN001,EN002,EN004")]          // a piece that is not five characters is skipped
    [InlineData("EN003,ZZ999,EN001", "EN003,EN001,EN002,EN004")]       // an unknown id ends the stored order
    [InlineData("EN004,EN004,EN002", "EN004,EN002,EN001,EN003")]       // a repeated stored id takes one slot
    [InlineData("EN002,,EN001,", "EN002,EN001,EN003,EN004")]
    public void Stored_order_then_file_order(string musicList, string expected)
    {
        // Songs that the stored list does not name follow in file order. With "EN004,EN004,EN002"
        // the slots start EN004, EN002, and then EN001 and EN003 are filled in.
        var r = CatalogueOrder.Build(Songs("EN001", "EN002", "EN003", "EN004"), musicList);
        Assert.Equal(expected, Order(r));
    }

    [Fact]
    public void Hidden_and_repeated_entries_keep_one_slot_and_are_not_visible()
    {
        var file = new List<MusicInfo> { Song("EN001"), Song("EN002", show: "1"), Song("EN001"), Song("EN003") };
        // EN002 and EN003 take the first slots from the stored order, and EN001 follows from the
        // file. EN002 has ex_show "1", so it keeps its slot but is missing from Visible.
        var r = CatalogueOrder.Build(file, "EN002,EN003");
        Assert.Equal("EN002,EN003,EN001", Order(r));
        Assert.Equal("EN003,EN001", Visible(r));
        Assert.Same(file[0], r.Slots[2]);          // the first entry of a repeated id wins
        Assert.Equal(["EN001"], r.Duplicates);
    }

    [Fact]
    public void Forty_five_songs_give_48_All_entries_and_named_groups()
    {
        // Songs 0, 10, 20, 30 and 40 get the state " hot ", which gives the five entries below.
        // The spaces show that the group name is trimmed.
        var songs = Enumerable.Range(0, 45).Select(i => Song($"S{i:D4}", state: i % 10 == 0 ? " hot " : null)).ToList();
        var groups = CatalogueOrder.Groups(songs);
        var all = groups["All"];
        Assert.Equal(48, all.Count);
        // A null entry stands before each run of 20 songs: index 0, then songs at 1 to 20, null at
        // 21, songs at 22 to 41, null at 42 and the last five songs. That makes 45 + 3 = 48.
        Assert.Equal([0, 21, 42], all.Select((m, i) => (m, i)).Where(p => p.m == null).Select(p => p.i));
        Assert.Equal(5, groups["hot"].Count);
        // Songs with an empty state appear under "All" and form no group of their own.
        Assert.Equal(2, groups.Count);
    }

    [Fact]
    public void Catalogue_file_reads_numbers_as_text_and_defaults_level_and_state()
    {
        // The literal holds the edge cases together: a number in a text field, an explicit null
        // level, a missing state, a property name in other case, and a null element, which is
        // dropped so that two songs remain.
        var list = CatalogueReader.Parse("""[{"musicId":"EN001","unlockType":"coin","unlockCost":150,"ex_level":null},{"MUSICID":"EN002","ex_state":"x"},null]""");
        Assert.Equal(2, list.Count);
        Assert.Equal(150, list[0].UnlockCost);
        Assert.Equal("Easy", list[0].ex_level);
        Assert.Equal("", list[0].ex_state);
        Assert.Equal("EN002", list[1].musicId);
        // The root must be an array; a single object is refused and not taken as a list of one.
        Assert.Throws<JsonException>(() => CatalogueReader.Parse("{\"musicId\":\"EN001\"}"));
        // Numbers are accepted as text, but an object in a text field is an error.
        Assert.Throws<JsonException>(() => CatalogueReader.Parse("[{\"musicId\": {}}]"));
    }

    [Theory]
    [InlineData("video", "100", false)]
    [InlineData(null, null, true)]
    [InlineData("other", null, true)]
    [InlineData("coin", "0", true)]
    [InlineData("coin", "-5", true)]
    [InlineData("coin", "300", false)]
    [InlineData("coin", "1O0", false)]      // not a number: the song stays locked, it is never free by mistake
    public void Unlock_default_per_unlock_type(string? type, string? cost, bool unlocked)
    {
        var data = new MusicData(new MusicInfo { musicId = "EN010", unlockType = type, unlockCost = cost });
        Assert.Equal(unlocked, data.IsUnlock);
        // The unlock is also written to the store, under the id followed by "unLockState", and a
        // locked song leaves no key there.
        Assert.Equal(unlocked, _prefs.HasKey("EN010unLockState"));
    }

    [Fact]
    public void Counters_only_rise_and_flags_go_both_ways()
    {
        var data = new MusicData(new MusicInfo { musicId = "EN011", unlockType = "video" });
        data.Score = 500;
        // The lower value is ignored, so 500 stays; StarNum on the next line follows the same
        // rule.
        data.Score = 300;
        data.StarNum = 2; data.StarNum = 1;
        data.PlayNum = 1;
        data.IsLike = true;
        data.IsLike = false;
        // A second record for the same id can know these values only from the store, which shows
        // that the setters wrote them.
        var again = new MusicData(new MusicInfo { musicId = "EN011", unlockType = "video" });
        Assert.Equal(500, again.Score);
        Assert.Equal(2, again.StarNum);
        Assert.Equal(1, again.PlayNum);
        Assert.False(again.IsLike);
        // The default of -1 tells a stored 0 from a missing key: clearing the flag writes 0 and
        // does not remove the entry.
        Assert.Equal(0, _prefs.GetInt("EN011isLike", -1));
        Assert.Equal(500, SecurePrefs.GetInt("EN011totalPoint"));
        Assert.False(_prefs.HasKey("EN011totalPoint"));   // stored protected, not under the bare key
    }

    [Fact]
    public void A_record_built_without_reading_never_lowers_what_is_stored()
    {
        // the catalogue no longer reads every record at build; a lower value must still not overwrite a stored best
        SecurePrefs.SetInt("EN012totalPoint", 800);
        SecurePrefs.SetInt("EN012starNum", 3);
        var data = new MusicData(new MusicInfo { musicId = "EN012", unlockType = "video" });
        // 300 is below the stored 800 and must be dropped, although this record has not read Score
        // before. The later 900 is higher and goes through.
        data.Score = 300;
        data.StarNum = 1;
        Assert.Equal(800, SecurePrefs.GetInt("EN012totalPoint"));
        Assert.Equal(3, SecurePrefs.GetInt("EN012starNum"));
        data.Score = 900;
        Assert.Equal(900, SecurePrefs.GetInt("EN012totalPoint"));
    }

    [Theory]
    [InlineData("C", false, "A")]             // wraps from the last to the first
    [InlineData("A", false, "B")]
    [InlineData("nope", false, "A")]
    [InlineData("A", true, "C")]              // only C is still locked
    public void NextSong_wraps_and_filters(string current, bool lockedOnly, string expected)
    {
        // C has no record, so the callback answers -1 for it, while A and B answer 0. That
        // difference marks C as locked, so 0 must count as played.
        var records = new Dictionary<string, int> { ["A"] = 0, ["B"] = 0 };
        var picker = new NextSongPicker(["A", "B", "C"], id => records.GetValueOrDefault(id, -1));
        // An unknown current id starts the search at the first song.
        Assert.Equal(expected, picker.NextSong(current, lockedOnly));
    }

    [Fact]
    public void NextSong_when_everything_is_played()
    {
        var picker = new NextSongPicker(["A", "B", "C"], _ => 5, new Random(3));
        // With lockedOnly set and nothing left at -1, the picker returns a marker in place of a
        // song id.
        Assert.Equal(NextSongPicker.AllSongsComplete, picker.NextSong("A", true));
        // Without the filter a song still comes back, so play can go on; the test leaves open
        // which one.
        Assert.Contains(picker.NextSong("A", false), new[] { "A", "B", "C" });
    }

    [Fact]
    public void Shuffle_gives_every_order_equally_often()
    {
        // The fixed seed makes the counts the same on each run, so the range check below cannot
        // fail by chance.
        var picker = new NextSongPicker(["A", "B", "C"], _ => 0, new Random(12345));
        var counts = new Dictionary<string, int>();
        const int runs = 60_000;
        for (int i = 0; i < runs; i++)
        {
            var key = string.Concat(picker.Shuffle());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // Three songs have 6 orders, so 60,000 runs should give about 10,000 each. The standard
        // deviation is near 91, so a band of 600 leaves room for noise but catches a biased
        // shuffle.
        Assert.All(counts.Values, c => Assert.InRange(c, runs / 6 - 600, runs / 6 + 600));
    }

    /// <summary>
    /// Names match in either case and unknown ones give null. "3" must give null as well, though
    /// Enum.TryParse on its own would accept a number.
    /// </summary>
    [Theory]
    [InlineData("mx", CountEnum.MX)]
    [InlineData("ALL", CountEnum.ALL)]
    [InlineData("US", null)]
    [InlineData("3", null)]
    [InlineData(null, null)]
    public void Country_codes(string? text, CountEnum? expected) => Assert.Equal(expected, CountryCodes.StringToCountEnum(text));
}
