/*
 * Checks how MusicCenter turns a catalogue into song lists and descriptors, when it lets idle
 * audio go, and how covers and text widgets behave. The constructor starts a headless host and
 * points the static TableTool at fixture tables, and Dispose puts both back. Most tests feed the
 * catalogue text through a ReadCatalogue delegate, call BuildCatalogue, then ask for descriptors.
 * Files and the label must be in place before that call, because the build cleans the folders,
 * registers cached audio and fixes the label.
 */
using Corvid.Excel2Json.Export;
using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Localisation;
using Keyfall.Game.Progress;
using Keyfall.Game.Tests.Content;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Tests.Content;

/// <summary>
/// An empty component: the idle test puts it on a game object to serve as the center's Runner, so
/// the release routine has something to run on.
/// </summary>
public sealed class RoutineHost : Component { }

public sealed class MusicCenterTests : IDisposable
{
    private readonly HeadlessHost _host;

    /// <summary>
    /// Each row is a case. EN108 has a doubled .json ending, and MX001 is packed only under the MX
    /// label. EN200 has spaces around its state and a chart file not named after the song. EN201
    /// has addresses that end in no usable file name, with an empty ex_show that leaves it visible.
    /// EN202 is hidden and has no chart address. That makes five rows, four of them visible.
    /// </summary>
    private const string Catalogue = """
        [
          {"musicId":"EN108","musicFile":"http://127.0.0.1:47610/bgm/EN108.mp3","json_ruri":"http://127.0.0.1:47610/json/EN108.json.json"},
          {"musicId":"MX001","musicFile":"http://127.0.0.1:47610/bgm/MX001.mp3","json_ruri":"http://127.0.0.1:47610/json/MX001.json"},
          {"musicId":"EN200","musicFile":"http://127.0.0.1:47610/bgm/EN200.mp3","json_ruri":"http://127.0.0.1:47610/json/abc.json","ex_state":" new "},
          {"musicId":"EN201","musicFile":"http://127.0.0.1:47610/bgm/","json_ruri":"http://127.0.0.1:47610/json/..","ex_show":""},
          {"musicId":"EN202","musicFile":"http://127.0.0.1:47610/bgm/EN202.mp3","ex_show":"hidden"}
        ]
        """;

    public MusicCenterTests()
    {
        _host = new HeadlessHost(new HeadlessOptions { FailOnError = true });
        var tables = TableFixtures.Document().ToJsonString();
        // TableTool is static, so tables loaded by an earlier test are dropped before the reader
        // is replaced. The reader ignores its argument and gives the same document for any name.
        TableTool.Reset();
        TableTool.ReadText = _ => tables;
    }

    public void Dispose()
    {
        _host.Dispose();
        // Without these two calls the next test class would go on reading the fixture tables
        // instead of the game's resources.
        TableTool.Reset();
        TableTool.UseResources();
    }

    /// <summary>
    /// Seeds the data folder and then builds. The three .tmp files must be gone afterwards, while
    /// MX001.mp3 and notes.txt must still be there, so the cleaning has to go by name and not empty
    /// the folders.
    /// </summary>
    private static MusicCenter Built()
    {
        var bgm = Application.PersistentDataPath + "/Download/bgm";
        Directory.CreateDirectory(bgm);
        File.WriteAllText(bgm + "/.MX001.mp3.1a2b3c4d.tmp", "half a download");
        File.WriteAllText(bgm + "/MX001.mp3", "kept");
        // saves cut short by a kill, in the data folder itself
        var root = Application.PersistentDataPath;
        File.WriteAllText(root + "/.weekScore.json.5e6f7a8b.tmp", "{\"EN");
        File.WriteAllText(root + "/device-id.tmp", "abc");
        File.WriteAllText(root + "/notes.txt", "not ours to delete");
        var center = new MusicCenter { ReadCatalogue = _ => Catalogue };
        center.BuildCatalogue();
        return center;
    }

    [Fact]
    public void A_catalogue_of_thousands_makes_no_cache_path_or_copy_it_does_not_use()
    {
        // thousands of downloadable songs, every field set: the song takes under 0.4 KB (its names and addresses stay
        // bytes of the file, its record and descriptors are made when asked for); making every song's descriptors
        // took 1.2 KB, their cache paths and file names too 1.9 KB, and collecting that set the mean
        const string entry = """
            {"musicId":"S{0}","orderNumber":0,"musicName":"Song {0}","singerName":"Singer {0}","coverFile":"http://127.0.0.1:47610/fm/S{0}.png",
             "style":"Pop","musicFile":"http://127.0.0.1:47610/bgm/S{0}.mp3","unlockType":"coin","unlockCost":"200","ex_show":"","ex_listen":"1",
             "ex_tag1_genre":"Pop","ex_tag2_speed":"Fast","ex_tag3_scene":"Party","ex_tag4_mood":"Happy","ex_tag5_language":"English",
             "ex_ItemId":"S{0}","ex_copyright":"Licensed for this game","json_ruri":"http://127.0.0.1:47610/json/S{0}.json","ex_level":"hard","ex_state":"new"}
            """;
        const int songs = 2000;
        // Replace is used because string.Format would take the JSON's own braces for placeholders.
        // D5 pads the index, so the last of the 2000 songs is S01999.
        var text = "[" + string.Join(",", Enumerable.Range(0, songs).Select(i => entry.Replace("{0}", i.ToString("D5")))) + "]";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);   // the packed file's bytes, as the game reads them
        var center = new MusicCenter { ReadCatalogueBytes = _ => bytes };
        // The first build pays for whatever is allocated only once, so the second, measured one
        // shows the cost of the songs alone.
        center.BuildCatalogue();
        long before = GC.GetAllocatedBytesForCurrentThread();
        center.BuildCatalogue();
        // The counter covers this thread only. The division drops the remainder, so a limit of 500
        // B a song means the whole second build must stay under 1,000,000 B.
        long perSong = (GC.GetAllocatedBytesForCurrentThread() - before) / songs;
        Assert.Equal(songs, center.musicIdList.Count);
        // Asked for after the measurement, so the descriptor and cache path made here are not
        // counted.
        Assert.Equal(Application.PersistentDataPath + "/Download/bgm/S01999.mp3", center.clipInfos["S01999"].CachePath);
        Assert.True(perSong < 500, $"{perSong} B allocated a song");
    }

    [Fact]
    public void Descriptors_pick_packed_copies_by_label_and_safe_cache_paths()
    {
        var center = Built();
        Assert.Equal(["EN108", "MX001", "EN200", "EN201"], center.musicIdList);
        // The hidden EN202 stays in orderedMusic but not in musicIdList, hence five against four.
        Assert.Equal(5, center.orderedMusic.Length);
        Assert.Equal("EN108", center.NewPlayerMusic);

        var en108 = center.clipInfos["EN108"];
        Assert.Equal(AddressType.Local, en108.AddressType);
        Assert.Equal("songs/EN108", en108.LoadPath);
        // The address ending in .json.json comes out with a single ending.
        Assert.Equal("http://127.0.0.1:47610/json/EN108.json", center.musicDic["EN108"].json_ruri);
        Assert.Equal(AddressType.Local, center.chartInfos["EN108"].AddressType);

        // Packed only under the "MX" label: downloaded while the label is "All".
        Assert.Equal(["MX001.mp3"], Directory.GetFiles(Application.PersistentDataPath + "/Download/bgm").Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(Application.PersistentDataPath, "*.tmp"));
        Assert.True(File.Exists(Application.PersistentDataPath + "/notes.txt"));
        Assert.Single(center.clipLoader.CacheList);   // the file on the device is registered
        var mx = center.clipInfos["MX001"];
        Assert.Equal(AddressType.Http, mx.AddressType);
        Assert.Equal(Application.PersistentDataPath + "/Download/bgm/MX001.mp3", mx.CachePath);

        // The cache file is named after the last part of the address, not after the song: EN200 is
        // stored as abc.json.
        Assert.Equal(Application.PersistentDataPath + "/Download/json/abc.json", center.chartInfos["EN200"].CachePath);
        var odd = center.clipInfos["EN201"];
        // An address ending in "/" has no last part, and ".." used as a name would lead out of the
        // json folder. Both get a made-up name starting with "u" inside their own folder.
        Assert.StartsWith(Application.PersistentDataPath + "/Download/bgm/u", odd.CachePath);
        Assert.StartsWith(Application.PersistentDataPath + "/Download/json/u", center.chartInfos["EN201"].CachePath);
        Assert.False(center.clipInfos.ContainsKey("EN202"));

        Assert.Equal(5, center.musicGroups["All"].Count);   // null + 4 songs
        // EN200's state is " new " in the catalogue, so the group is found only if the spaces are
        // trimmed.
        Assert.Single(center.musicGroups["new"]);
        Assert.Equal(["EN108", "MX001", "EN200", "EN201"], center.ZeroScores().Keys);
    }

    [Fact]
    public void The_MX_label_uses_the_packed_copy_with_the_label_in_its_path()
    {
        // The label is set before the build. The same song that is Http in the test above is now
        // Local, and its load path starts with the label.
        var center = new MusicCenter { ReadCatalogue = _ => Catalogue, contentLabel = "MX" };
        center.BuildCatalogue();
        Assert.Equal(AddressType.Local, center.clipInfos["MX001"].AddressType);
        Assert.Equal("MX/songs/MX001", center.clipInfos["MX001"].LoadPath);
    }

    [Fact]
    public void Records_and_descriptors_made_when_asked_for_are_those_of_the_build()
    {
        var bgm = Application.PersistentDataPath + "/Download/bgm";
        Directory.CreateDirectory(bgm);
        // EN201's address ends in "/": its cache file has a hashed name
        File.WriteAllText(bgm + "/" + CacheNames.AudioFileName("http://127.0.0.1:47610/bgm/"), "kept");
        var center = new MusicCenter { ReadCatalogue = _ => Catalogue };
        Assert.False(SecurePrefs.GetBool("EN108unLockState", false));
        center.BuildCatalogue();
        Assert.True(SecurePrefs.GetBool("EN108unLockState", false));   // free from the start: the player's before its record is read
        // Two reads give one object: the record is made on the first read and kept, so callers may
        // compare or hold it.
        Assert.Same(center.musicDic["EN108"].musicData, center.musicDic["EN108"].musicData);
        Assert.Null(center.orderedMusic.Single(m => m.musicId == "EN202").musicData);   // hidden: no record
        center.contentLabel = "MX";   // a later label is not the build's
        var mx = center.clipInfos["MX001"];
        Assert.Same(mx, center.clipInfos["MX001"]);
        // The descriptor is first made after the label changed, yet it still follows the label the
        // build ran with.
        Assert.Equal(AddressType.Http, mx.AddressType);
        Assert.Same(center.clipInfos["EN201"], Assert.Single(center.clipLoader.CacheList));   // the registered one is the one handed out
        Assert.Equal(["EN108", "MX001", "EN200", "EN201"], center.chartInfos.Select(p => p.Key));
        Assert.Equal(4, center.coverInfos.Count);
        Assert.Null(center.GetCoverInfo("EN202"));

        // A rebuild throws the old descriptors away and takes up the label set since, so a
        // descriptor held from before is out of date.
        center.BuildCatalogue();
        Assert.NotSame(mx, center.clipInfos["MX001"]);
        Assert.Equal("MX/songs/MX001", center.clipInfos["MX001"].LoadPath);
    }

    [Fact]
    public void Idle_audio_is_released_unless_in_use()
    {
        var remote = Directory.CreateTempSubdirectory("kf-idle-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(remote, "bgm"));
            File.WriteAllBytes(Path.Combine(remote, "bgm", "MX001.mp3"), TestAudio.SilentMp3(20));
            File.WriteAllBytes(Path.Combine(remote, "bgm", "EN200.mp3"), TestAudio.SilentMp3(20));
            using var server = new ContentServer(remote).Start(0);
            // The catalogue's addresses name a fixed port. Setting Host sends the requests to this
            // server, which got a free port by asking for port 0.
            ContentHost.Host = server.BaseUrl;
            var center = Built();
            File.Delete(center.clipInfos["MX001"].CachePath);   // the fixture's placeholder, not audio
            // The selected song counts as in use, which is why EN200 outlives MX001 below although
            // both sit idle.
            SecurePrefs.Store.SetString("SelectedMusic", "EN200");
            foreach (var id in new[] { "MX001", "EN200" })
            {
                var t = center.LoadClip(id, null, null);
                Assert.True(SongLoaderTests.StepUntil(_host, () => t.IsCompleted));
                Assert.True(center.clipLoader.IsInMemory(id));
            }
            _host.RunFor(5);
            center.ReleaseIdle();
            Assert.True(center.clipLoader.IsInMemory("MX001"));      // 5 s idle: kept
            _host.RunFor(6.5f);
            center.ReleaseIdle();
            Assert.False(center.clipLoader.IsInMemory("MX001"));     // 11.5 s idle: released
            // The time of last use goes together with the clip, so the table does not grow with
            // released songs.
            Assert.False(center.clipUseTimes.ContainsKey("MX001"));
            Assert.True(center.clipLoader.IsInMemory("EN200"));      // the selected song stays

            // The routine started by the build runs every 60 s on its own.
            center.Runner = new GameObject("runner").AddComponent<RoutineHost>();
            center.BuildCatalogue();
            // Removes the copy cached by the first load, so this load goes to the server again.
            File.Delete(center.clipInfos["MX001"].CachePath);
            var again = center.LoadClip("MX001", null, null);
            Assert.True(SongLoaderTests.StepUntil(_host, () => again.IsCompleted));
            Assert.True(center.clipLoader.IsInMemory("MX001"));
            // After 50 s the clip is long past the idle limit but still in memory, as no pass has
            // run yet. The next 11 s make 61 s and take in the pass at 60 s.
            _host.RunFor(50);
            Assert.True(center.clipLoader.IsInMemory("MX001"));
            _host.RunFor(11);
            Assert.False(center.clipLoader.IsInMemory("MX001"));
            // Background cache writes get up to 5 s to finish before the folders are cleared away.
            SpinWait.SpinUntil(() => CacheWriter.Drain().IsCompleted, 5000);
        }
        finally
        {
            ContentHost.Reset();
            Directory.Delete(remote, true);
        }
    }

    [Fact]
    public void Covers_are_fixed_for_four_songs_and_random_otherwise()
    {
        // The fixed seed makes the 200 draws the same on each run. They must reach all four
        // covers, and the set is sorted because it has no order of its own.
        var covers = new CoverLoader(new Random(1));
        Assert.Equal("covers/1", covers.CoverAddress("EN002"));
        Assert.Equal("covers/3", covers.CoverAddress("TR008"));
        var seen = Enumerable.Range(0, 200).Select(_ => covers.CoverAddress("EN108")).ToHashSet();
        Assert.Equal(["covers/1", "covers/2", "covers/3", "covers/4"], seen.Order());
    }

    [Fact]
    public void Text_widgets_follow_the_language()
    {
        var manager = new LanguageManager("English");
        LanguageManager.Instance = manager;
        // the manager belongs to this test's game only
        EngineContext.Current.OnDispose += () => { if (LanguageManager.Instance == manager) LanguageManager.Instance = null; };
        var go = new GameObject("label");
        var text = go.AddComponent<Text>();
        var str = go.AddComponent<SetTextStr>();
        str.Key = "下一首";
        // The widget fills in its text during a frame, so one step is needed here. The later
        // language and key changes show at once, without a step.
        _host.Step();
        Assert.Equal("Next", text.Content);
        manager.SetLanguage(LanguageEnum.Chinese);
        Assert.Equal("下一首", text.Content);
        // A key with no row in the table is shown as it is.
        str.SettingKey("missing key");
        Assert.Equal("missing key", text.Content);
        GameObject.Destroy(go);
        // The destruction goes through in this step. The count read next is 0 only if the widget
        // took its listener off the manager, which would otherwise keep calling a dead label.
        _host.Step();
        int before = manager.ListenerCount;
        manager.SetLanguage(LanguageEnum.English);
        Assert.Equal(0, before);
    }
}
