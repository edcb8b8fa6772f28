/*
 * Runs the autoplay bot over the songs in the content manifest and checks the reports it leaves.
 * PackedSongs supplies the song ids to the per-song theory, and its first id also starts the
 * playlist test. The bot's settings and last report are static, so the tests clear
 * AutoplayBot.Active in a finally block, and the per-song test matches the report to its song
 * before trusting it.
 */
using System.Text.Json;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>Autoplay of every packed song (the content build makes assets/ before the tests run).</summary>
public class PackedSongTests
{
    public static IEnumerable<object[]> PackedSongs()
    {
        // Climbs from the test binaries' folder towards the root until a parent holds the
        // manifest. Running out of parents gives null, which is reported as an error rather than
        // as an empty theory.
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "assets", "manifest.json"))) dir = Path.GetDirectoryName(dir);
        if (dir == null) throw new InvalidOperationException("assets/manifest.json not found: run build/build-content.sh");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "assets", "manifest.json")));
        foreach (var e in doc.RootElement.GetProperty("entries").EnumerateArray())
        {
            string address = e.GetProperty("address").GetString()!;
            // Drops the five characters of "json/", so "json/abc" becomes the song id "abc".
            // Entries with another prefix are skipped.
            if (address.StartsWith("json/", StringComparison.Ordinal)) yield return new object[] { address[5..] };
        }
    }

    [Theory]
    [MemberData(nameof(PackedSongs))]
    public void Autoplay_scores_the_maximum_with_only_perfects(string song)
    {
        var bot = new AutoplaySettings { SongId = song, QuitWhenDone = false };
        try
        {
            // A null chart leaves the default loaders in place, so the real chart and clip are
            // played and the length of 0 goes unused.
            using var h = new PlayHarness(null, 0, song: song, autoplay: bot);
            // LastReport outlives a run, so the song id is compared to keep an earlier song's
            // report from ending the wait.
            Assert.True(h.Host.RunUntil(() => AutoplayBot.LastReport is { } r && r.songId == song && h.M.Finished, 400, 1 / 30f), "autoplay never finished");
            var r = AutoplayBot.LastReport!;
            Assert.Equal(0, r.miss);
            Assert.Equal(0, r.great);
            Assert.True(r.perfect > 0);
            Assert.Equal(3, r.stars);
            // Hold points are counted in tenths of a second, so one point of difference per hold
            // is allowed.
            Assert.True(Math.Abs(r.points - r.maxScore) <= r.holds, r.ToJson());
            // the thirteen packed effects have arrived by the end of a song
            Assert.Equal(Enum.GetNames<Audio.SoundEffect>().Order(), Audio.SoundManager.Instance!.audioSources.Keys.Order());
        }
        finally { AutoplayBot.Active = null; }
    }
}

public class AutoplayAllTests
{
    [Fact]
    public void Autoplay_of_all_plays_songs_in_a_row_and_writes_one_report_array()
    {
        string report = Path.Combine(Path.GetTempPath(), "kf-all-" + Guid.NewGuid().ToString("N") + ".json");
        var first = (string)PackedSongTests.PackedSongs().First()[0];
        var bot = new AutoplaySettings { SongId = "all", Limit = 2, ReportPath = report, QuitWhenDone = false };
        try
        {
            using var h = new PlayHarness(null, 0, song: first, autoplay: bot);
            // The report file is the signal that the playlist is done. Its name holds a fresh
            // GUID, so no earlier run can have left it there.
            Assert.True(h.Host.RunUntil(() => File.Exists(report), 400, 1 / 30f), "no report");
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var songs = doc.RootElement.EnumerateArray().Select(e => e.GetProperty("songId").GetString()).ToList();
            Assert.Equal(2, songs.Count);
            Assert.Equal(first, songs[0]);
            Assert.NotEqual(songs[0], songs[1]);
            Assert.All(doc.RootElement.EnumerateArray(), e => Assert.Equal(0, e.GetProperty("miss").GetInt32()));
        }
        finally
        {
            AutoplayBot.Active = null;
            File.Delete(report);
        }
    }
}
