/*
 * Feeds the playing field from the chart's note queue, one entry per call of the frame step. The
 * step compares the queue's head with the song clock, removes the entry once it is close enough,
 * and either switches the highlight state or passes the note to the tap or hold builder. Both
 * builders take a tile from the factory, place it by lane and note time, and add it to the
 * manager's active tiles. The coin layout is separate: it uses the same lane picker but its own
 * running time on the manager.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Gameplay;

/// <summary>Turns chart notes into tiles a little ahead of the audio (one note a frame), and lays out the bonus coins.</summary>
public sealed class PlaySpawner
{
    private readonly MainGameManager _m;
    /// <summary>
    /// Kinds already reported, so a chart that repeats an unknown kind logs it once per spawner.
    /// </summary>
    private readonly HashSet<string> _droppedKinds = new(StringComparer.Ordinal);

    public PlaySpawner(MainGameManager m) => _m = m;

    public void Step()
    {
        var m = _m;
        var notes = m.notes;
        if (!m.spawning || notes == null || notes.IsEmpty) return;
        var sm = SoundManager.Instance;
        if (sm?.audioSource?.Clip == null) return;
        var head = notes.Head;
        // Note times are in milliseconds and the song clock in seconds: with a window of 2, a head
        // at 5000 ms spawns once the clock reaches 3.
        if (MathF.Abs(head.time / 1000f - sm.GetSouceTime()) > m.spawnWindow) return;
        m.nowRhythm = head;
        switch (head.pressKey)
        {
            case NoteKind.Light:
                notes.RemoveHead();
                CreateTap(head, false, false);
                break;
            case NoteKind.Heavy:
                notes.RemoveHead();
                CreateTap(head, false, true);
                CreateTap(head, false, false);
                break;
            case NoteKind.SPheavy:
                notes.RemoveHead();
                CreateTap(head, true, true);
                CreateTap(head, false, false);
                break;
            case NoteKind.StartHigh:
                notes.RemoveHead();
                // Makes no tile; the flag is copied into tiles created from here until the end
                // marker.
                m.if_high = true;
                break;
            case NoteKind.EndHigh:
                notes.RemoveHead();
                m.if_high = false;
                break;
            case NoteKind.HoldStart:
            case NoteKind.PairHoldStart:
            {
                bool pair = head.pressKey == NoteKind.PairHoldStart;
                notes.RemoveHead();
                var end = notes.TakeFirst(pair ? NoteKind.PairHoldEnd : NoteKind.HoldEnd);
                // Without an end marker the hold lasts until the next note; with nothing left its
                // length is zero, so CreateHold makes a tap.
                float endTime = end?.time ?? (notes.IsEmpty ? head.time : notes.Head.time);
                CreateHold(head, endTime, pair);
                if (pair) CreateHold(head, endTime, false);
                break;
            }
            default:
                // unknown kinds and end markers no start consumed would hold up the whole chart: drop them
                notes.RemoveHead();
                string kind = head.pressKey ?? "(none)";
                if (_droppedKinds.Add(kind)) Log.Warn($"play: chart note \"{kind}\" at {head.time - JsonRead.LeadInMs} ms makes no tile; dropped");
                break;
        }
    }

    private void CreateTap(RhythmNote note, bool colourChanging, bool firstOfPair)
    {
        var m = _m;
        int lane = m.picker.Next(firstOfPair);
        var t = m.factory.TakeTap(m);
        t.GameObject.SetActive(true);
        t.lane = lane;
        t.InitSlider(note.time);
        t.GameObject.Name = TileFactory.LightName;
        // Height is distance at scroll speed: at 400 units a second, a note at 2500 ms sits at
        // 1000.
        t.Transform.AnchoredPosition = new Vector2(m.lanes[lane], m.min_speed * note.time / 1000f);
        m.factory.DressTap(t, m.changeColor?.Current ?? m.skin);
        t.changecolor = colourChanging;
        t.highlighteffect = m.if_high;
        t.SetHighEffect(m.HighlightOn);
        m.activeTiles.Add(t);
        m.tileCount++;
    }

    private void CreateHold(RhythmNote head, float endTime, bool firstOfPair)
    {
        var m = _m;
        float duration = (endTime - head.time) / 1000f;
        float length = m.min_speed * duration;
        // A hold no longer than one and a half tiles becomes a tap. This is decided before a lane
        // is picked, so the picker advances once per tile.
        if (length <= 1.5f * m.sliderHeight)
        {
            CreateTap(head, false, firstOfPair);
            return;
        }
        int lane = m.picker.Next(firstOfPair);
        var t = m.factory.TakeHold(m);
        t.GameObject.SetActive(true);
        t.lane = lane;
        t.highlighteffect = m.if_high;
        m.factory.SetHoldLength(t, length, m.sliderWidth);
        t.InitSlider(head.time);
        t.Transform.AnchoredPosition = new Vector2(m.lanes[lane], m.min_speed * head.time / 1000f);
        t.SetLongTime(duration);
        m.factory.DressHold(t, m.changeColor?.Current ?? m.skin);
        m.activeTiles.Add(t);
        m.tileCount++;
        // Shortened holds returned earlier, so they count in tileCount only.
        m.holdTiles++;
    }

    /// <summary>18 rows of 2 to 4 coins above the field's end, in the coin lanes 2, 1, 3, 0, …</summary>
    public void PlaceBonusCoins()
    {
        var m = _m;
        if (m.coin == null) return;
        m.picker.coinPos = true;
        var rnd = new Random(m.musicId.GetHashCode(StringComparison.Ordinal));
        for (int row = 0; row < 18; row++)
        {
            // NextDouble stays below 1, so the sum runs from 2.7 to just under 5 and truncates to
            // 2, 3 or 4, with 2 the rarest.
            int n = (int)(2.7 + rnd.NextDouble() * 2.3);
            for (int i = 0; i < n; i++)
            {
                int lane = m.picker.Next();
                m.coins.Add(m.factory.MakeCoin(m.coin, new Vector2(m.lanes[lane], m.min_speed * m.time), m.sliderWidth, m.sliderHeight));
            }
            // Advances the manager's own time, in seconds, so rows lie min_speed * mintime apart.
            m.time += m.mintime;
        }
        m.picker.Reset();
    }
}
