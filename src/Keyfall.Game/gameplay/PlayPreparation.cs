using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Gameplay;

/// <summary>Before the first tap: the field's layout, the chart and the audio, the song card, the next songs warmed.</summary>
public sealed class PlayPreparation
{
    private readonly MainGameManager _m;

    public PlayPreparation(MainGameManager m) => _m = m;

    // ---- field layout ----
    public void Layout()
    {
        var m = _m;
        m.IsNewPlayer = PlayServices.IsNewPlayer();
        if (m.IsNewPlayer)
        {
            // the song card waits until the intro pages are closed
            m.newPlayerPanel?.SetActive(true);
            m.musicInfo?.SetActive(false);
        }
        m.lifeItems.Clear();
        if (m.lifeParent != null)
            foreach (var c in m.lifeParent.Children) { var i = c.GetComponent<Image>(); if (i != null) m.lifeItems.Add(i); }
        var size = m.GameObject.Transform.Parent != null ? m.Transform.Size : new Vector2(1080, 2359);
        var canvas = m.GameObject.Parent?.Transform.Size ?? size;
        m.width = canvas.X;
        m.height = canvas.Y;
        m.sliderWidth = m.width * 0.25f;
        m.sliderHeight = m.width * 0.5f;
        m.decisionLineHeight = m.height * 0.29f;
        if (m.decisionLine != null) m.decisionLine.Transform.AnchoredPosition = new Vector2(0, m.decisionLineHeight);
        if (m.top != null) m.top.Transform.AnchoredPosition = new Vector2(0, m.decisionLineHeight);
        if (m.coin != null) m.coin.Transform.AnchoredPosition = new Vector2(0, m.height);
        m.SetGameSkin(PlayServices.SkinName(), 1, true);
        m.factory.Size(m);
        for (int l = 0; l < 4; l++) m.lanes[l] = PlayGeometry.LaneX(m.width, l);
        m.hitEffects?.Build(m.lanes, m.sliderWidth);
        if (m.startTile != null)
        {
            m.startTile.Transform.AnchoredPosition = new Vector2(m.lanes[1], m.decisionLineHeight);
            m.startTile.Transform.SizeDelta = new Vector2(m.sliderWidth, m.sliderHeight);
        }
        var seps = new[] { m.line1rt, m.line2rt, m.line3rt };
        for (int i = 0; i < 3; i++)
        {
            if (seps[i] is not { } s) continue;
            s.AnchoredPosition = new Vector2(m.sliderWidth * (i + 1) - m.width / 2, 0);
            s.SizeDelta = new Vector2(s.SizeDelta.X, m.height);
        }
        if (!m.IsNewPlayer) m.returnBtn?.SetActive(true);
        m.IfStopByNewplayer = false;
    }

    // ---- preparation ----
    public async Task Prepare()
    {
        var m = _m;
        try
        {
            m.musicId = PlayServices.SelectedSong();
            if (PlayServices.GetSongRecord(m.musicId) == -1) PlayServices.SetSongRecord(m.musicId, 0);
            if (Prefs.GetInt("3SongsPerDay", 0) <= 2) m.has_shown_revive = true;
            m.song = PlayServices.SongInfo(m.musicId);
            await LoadChart();
            await LoadAudio();
            m.analytics.Report("UE", "view_show", "关卡");
            var all = m.chart!;
            m.mintime = PlayGeometry.CalculateMinTime(all) / 1000f;
            var geo = new PlayGeometry(m.width, m.height, m.mintime);
            m.min_speed = geo.min_speed;
            m.backtime = geo.backtime;
            m.newPlayerBacktime = geo.newPlayerBacktime;
            m.nowRhythm = all[0];
            m.lastRhythm = all[^1];
            m.maxScore = MaxScore.Compute(all, m.min_speed, m.sliderWidth);
            NumberText.Prepare(m.maxScore + all.Count * 2 + 64);
            // one offset a judged tile, room for a double note on each: the list never grows in play
            m.hitErrors.EnsureCapacity(all.Count * 2 + 16);
            if (m.starLine != null)
            {
                m.starLine.Init();
                m.starLine.max_total_point = Math.Max(1, m.maxScore);
            }
            ShowSongInfo();
            m.spawner.PlaceBonusCoins();
            var (taps, holds) = TileFactory.PeakTiles(all, m.min_speed, m.sliderHeight, m.height);
            m.factory.Prewarm(m, taps + 4, holds + 2);
            PrepareImages();
            Lift(all[0]);
            _ = LoadCover();
            m.Ready = true;
        }
        catch (Exception e)
        {
            m.PreparationError = e.Message;
            Log.Error($"play: preparing song \"{m.musicId}\" failed: {e.Message}");
        }
    }

    /// <summary>
    /// Uploads the pictures of the field now, the parked tiles and the bonus coins, the judgement's pictures (its
    /// words and halo, the star bar's fill, the hit sparks and rings) and the lit star: each is first drawn in play,
    /// where an upload would decode and allocate in a steady frame (a song whose first note comes late shows the
    /// judgement's pictures for the first time well inside it).
    /// </summary>
    private void PrepareImages()
    {
        var images = new List<Image>();
        foreach (var root in new[] { _m.top, _m.coin, _m.EvaluationObj, _m.starLine?.GameObject })
            root?.GetComponentsInChildren(images, true);
        foreach (var img in images)
        {
            img.Sprite?.Texture.Prepare();
            img.PrepareShape();
        }
        if (_m.hitEffects != null)
        {
            var emitters = new List<ParticleEmitter>();
            _m.hitEffects.GameObject.GetComponentsInChildren(emitters, true);
            foreach (var e in emitters) e.Sprite?.Texture.Prepare();
        }
        (_m.starLine?.litSprite ?? SkinSprites.Load("顶部星星-有色"))?.Texture.Prepare();
    }

    // the first tile always starts above the top edge; the audio waits as long as the field was raised
    private void Lift(RhythmNote first)
    {
        var m = _m;
        float y = m.min_speed * first.time / 1000f - m.sliderWidth;
        float room = m.height - m.decisionLineHeight;
        if (y >= room || m.top == null) return;
        float lift = room - y;
        m.top.Transform.AnchoredPosition += new Vector2(0, lift);
        m.audioDelay += lift / m.min_speed;
    }

    public async Task LoadChart()
    {
        var m = _m;
        string text = await PlayServices.LoadChart(m.musicId);
        var read = new JsonRead();
        read.ParseENJsonToObj(text);
        if (read.rhythms.Count < 2) throw new ChartFormatException($"chart of \"{m.musicId}\" has fewer than two notes");
        m.chart = read.rhythms;
        m.notes = new NoteQueue(m.chart);
        m.nowRhythm = m.chart[0];
        m.lastRhythm = m.chart[^1];
    }

    public async Task LoadAudio()
    {
        var m = _m;
        var c = await PlayServices.LoadClip(m.musicId) ?? throw new InvalidOperationException($"no audio for song \"{m.musicId}\"");
        m.clip = c;
        SoundManager.Ensure().audioSource!.Clip = c;
        PlayServices.SetCurrentClip(m.musicId, c);
    }

    private async Task LoadCover()
    {
        try
        {
            var tex = await PlayServices.LoadCover(_m.musicId);
            if (tex != null && _m.changeColor != null) _m.changeColor.SetCover(tex);
        }
        catch (Exception e) { Log.Warn("play: cover not loaded: " + e.Message); }
    }

    private void ShowSongInfo()
    {
        var m = _m;
        if (m.musicNameText != null) m.musicNameText.Content = m.song?.musicName ?? m.musicId;
        if (m.bestScoreText != null)
        {
            // the Chinese literal is the language table's key; a player sees it in their own language
            const string bestScoreKey = "最高分数: <size=45>{0}</size>";
            string format = PlayText.Get(bestScoreKey);
            if (!format.Contains("{0}", StringComparison.Ordinal)) format = bestScoreKey;
            m.bestScoreText.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, Math.Max(0, PlayServices.GetSongRecord(m.musicId)));
        }
        int stars = m.song?.StarNum ?? 0;
        var lit = SkinSprites.Load("顶部星星-有色") ?? SkinSprites.StarSprite(true);
        for (int i = 0; i < m.musicInfoStars.Length && i < stars; i++)
            if (m.musicInfoStars[i] is { } s) { s.Sprite = lit; s.Color = Color.White; }
    }

    // ---- the next songs ----
    public async Task LoadNext3Songs()
    {
        var m = _m;
        try
        {
            await Awaitable.NextFrame();
            string id = PlayServices.SelectedSong();
            m.nextsong = PlayServices.NextSong(id);
            var covers = new List<Task>(3);
            foreach (var next in PlayServices.NextSongs(id, 3))
            {
                PlayServices.Preload(next);
                covers.Add(WarmCover(next));
                await PlayServices.LoadChart(next);
                var c = await PlayServices.LoadClip(next);
                if (next == m.nextsong && c != null) PlayServices.SetNextClip(c);
            }
            // the preload is over when its covers are too: the sweep that follows must find their downloads' leavings
            await Task.WhenAll(covers);
        }
        catch (Exception e) { Log.Warn("play: preloading the next songs failed: " + e.Message); }
    }

    private static async Task WarmCover(string id)
    {
        try { await PlayServices.LoadCover(id); }
        catch (Exception e) { Log.Warn($"play: cover of \"{id}\" not preloaded: " + e.Message); }
    }
}

/// <summary>A language-table text for the play scene; the key itself while the tables are not built.</summary>
public static class LaneKeyText
{
    /// <summary>The intro's keyboard line for the player's keys: the table's own line for the default keys.</summary>
    public static void Show(GameObject? intro, Key[] keys)
    {
        var label = intro?.Find("Tap/laneKeys");
        if (label == null || keys.SequenceEqual(LaneKeyPrefs.Defaults)) return;
        GameObject.Destroy(label.GetComponent<Keyfall.Game.Localisation.SetTextStr>());
        var text = label.GetComponent<Text>();
        if (text != null) text.Content = PlayText.Get("Lane keys") + ":  " + LaneKeyPrefs.Names(keys);
    }
}

public static class PlayText
{
    public static string Get(string key) =>
        // without the tables (not built, or not packed) the key itself is shown: a label must not stop the play
        Corvid.Excel2Json.Export.TableTool.IsBuilt && Keyfall.Game.Localisation.LanguageManager.Instance is { } lm ? lm.GetText(key) : key;
}
