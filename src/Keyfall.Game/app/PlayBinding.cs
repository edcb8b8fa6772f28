/*
 * Fills the static call slots of PlayServices with lambdas that close over one game manager and
 * its centers. Song lookups and loads go through the private helpers below, which turn the
 * catalogue's callbacks into returned or awaited values. Advert rewards have their own route: one
 * shared grants object serves both the GrantReward call and the advert prompt.
 */
using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Progress;
using Vantor;

namespace Keyfall.Game.App;

/// <summary>Points the play scene's calls at the catalogue, loaders, progress store and SDK layer of a running game.</summary>
public static class PlayBinding
{
    /// <summary>Installs the calls of the running game (once, by the app root, after the centers exist).</summary>
    public static void Install(GameManager gm, SkinId? skinOverride)
    {
        var mc = gm.musicCenter;
        // The centers are read once here and captured, so they must exist before Install; values
        // such as the new player's song are read from them at each call.
        var config = gm.configCenter;
        PlayServices.Bound = true;
        PlayServices.DefaultSongId = () => gm.NewPlayerMusic;
        PlayServices.IsNewPlayer = () => config.IsNewPlayer;
        // Without a music center the song slots keep whatever they held before.
        if (mc != null)
        {
            PlayServices.LoadChart = id => LoadChart(mc, id);
            PlayServices.LoadClip = id => LoadClip(mc, id);
            PlayServices.SongInfo = id => SongOf(mc, id);
            PlayServices.NextSong = id => mc.nextSongPicker.NextSong(id, false);
            PlayServices.NextSongs = (id, n) => NextInOrder(mc, id, n);
            PlayServices.IncrementPlayNum = id =>
            {
                var data = mc.GetMusicInfo(id)?.musicData;
                if (data == null) return;
                data.PlayNum += 1;
                // Only a song's first play, when its count goes from 0 to 1, adds to the player's
                // number of songs played.
                if (data.PlayNum == 1 && PlayerCenter.Instance is { } pcn) pcn.ConsumeMusicNum += 1;
            };
            PlayServices.SetCurrentClip = (_, clip) => gm.playingItem = clip;
            PlayServices.LoadCover = id => LoadCover(mc, id);
            PlayServices.AllSongs = () => mc.musicIdList;
            PlayServices.IdleReleases = () => mc.Releases;
            PlayServices.CacheWritesDone = () => CacheWriter.Drain().IsCompleted;
            PlayServices.ReleaseClip = _ => { }; // idle clips are released by the catalogue
            PlayServices.SetNextClip = clip => gm.NextAudioClip = clip;
        }
        var pc = gm.playerCenter;
        // An override is fixed for the run; otherwise the player's skin is read at each call, so a
        // change shows at once.
        PlayServices.SkinName = skinOverride is { } skin ? () => skin : () => pc.SkinName;
        var sdk = ZOVidAraduzo.Instance;
        PlayServices.Event = (evt, pairs) => sdk.DoEventMultiple(evt, pairs);
        PlayServices.SetUserProp = pairs => sdk.SetUserProp(pairs);
        // Splits an event in two: the report is built now, and the returned action sends it later
        // with only the reading to add.
        PlayServices.PrepareEvent = (evt, pairs, key) =>
        {
            var report = sdk.PrepareEvent(evt, key, pairs);
            return reading => sdk.DoEvent(report, reading);
        };
        PlayServices.PrepareUserProp = pairs =>
        {
            var report = sdk.PrepareUserProp(pairs);
            return () => sdk.SetUserProp(report);
        };
        PlayServices.ShowBanner = sdk.ShowBanner;
        PlayServices.HideBanner = sdk.HideBanner;
        PlayServices.GetNativeFlag = () => VantorSdk.Instance.GetNativeFlag();
        PlayServices.ShowNativeAd = scene => VantorSdk.Instance.ShowNativeAd(scene);
        PlayServices.ShowAdPanel = (kind, button) =>
        {
            var ad = Ad.Instance;
            // With no prompt to answer, the revive countdown is set running at speed 1 instead of
            // waiting for a choice.
            if (ad == null) { Log.Warn($"play: no advert prompt in this scene for \"{kind}\""); MainGameManager.Instance!.ReviveCountdownSpeed = 1; return; }
            if (button != null) ad.ShowPanel(kind, button); else ad.ShowPanel(kind);
        };
        PlayServices.GrantReward = kind =>
        {
            // The kind is recorded on the prompt, if there is one, before the reward is given;
            // kinds other than these two grant nothing here.
            if (Ad.Instance is { } ad) ad.playAdType = kind;
            if (kind == Ad.Game) Grants.Continue(); else if (kind == Ad.Life) Grants.Add2Life();
        };
        Ad.PlayGrants = Grants;
    }

    private static readonly PlayGrants Grants = new();

    private sealed class PlayGrants : IAdPlayGrants
    {
        public void Continue() => PlayServices.RewardRevive();
        public void Add2Life() => MainGameManager.Instance?.Add2Life();
        public void ResumeReviveCountdown() { if (MainGameManager.Instance is { } m) m.ReviveCountdownSpeed = 1; }
    }

    /// <summary>
    /// An unknown id still gives a usable song: the id serves as its name and the numbers are 0.
    /// </summary>
    private static PlaySong SongOf(MusicCenter mc, string id)
    {
        var info = mc.GetMusicInfo(id);
        return new PlaySong
        {
            musicId = id,
            musicName = info?.musicName ?? id,
            orderNumber = info?.orderNumber ?? 0,
            StarNum = info?.musicData?.StarNum ?? 0,
            PlayNum = info?.musicData?.PlayNum ?? 0,
        };
    }

    private static IReadOnlyList<string> NextInOrder(MusicCenter mc, string id, int count)
    {
        var list = new List<string>();
        var current = mc.GetMusicInfo(id);
        if (current == null) return list;
        int k = 1;
        foreach (var m in mc.orderedMusic)
        {
            if (k > count) break;
            // Takes only the song numbered exactly k after the current one, in a single pass, so
            // the list must be in ascending order. From song 5 with a count of 2 it finds 6, then
            // 7; if 6 is missing, k stays at 1 and the result is empty.
            if (m?.musicId == null || m.orderNumber != current.orderNumber + k) continue;
            list.Add(m.musicId);
            k++;
        }
        return list;
    }

    private static async Task<string> LoadChart(MusicCenter mc, string id)
    {
        string? text = null;
        bool failed = false;
        await mc.LoadChart(id, t => text = t, () => failed = true);
        // The loader reports failure through a callback; here it becomes an exception, so the
        // awaiting caller never gets a null chart.
        if (text == null || failed) throw new InvalidOperationException($"the chart of \"{id}\" did not load");
        return text;
    }

    private static async Task<Texture2D?> LoadCover(MusicCenter mc, string id)
    {
        var info = mc.GetCoverInfo(id);
        if (info == null) return null;
        // Stays null if the loader hands over no picture, and the caller then gets null rather
        // than an exception.
        Sprite? picture = null;
        await mc.coverLoader.Load(info, p => picture = p);
        return picture?.Texture;
    }

    private static async Task<AudioClip?> LoadClip(MusicCenter mc, string id)
    {
        // Unlike a chart, a clip that doesn't arrive comes back as null, and no failure callback
        // is passed.
        AudioClip? clip = null;
        await mc.LoadClip(id, c => clip = c, null);
        return clip;
    }
}
