/*
 * Builds the note list and timing data for a song. Arrange walks the sections in order, with beat0
 * carrying the position in beats, and for each one adds the melody notes and events, then calls
 * Accompany for every chord. Accompany uses Place to put chord tones in fixed ranges and adds
 * notes through its local Add according to song.Style. After the last section the notes are sorted
 * and repeated pitches are shortened, a step that relies on the sort.
 */
using Keyfall.ContentBuilder.Audio;

namespace Keyfall.ContentBuilder.Songs;

/// <summary>A melody onset as the chart sees it.</summary>
public sealed record MelodyEvent(double Time, double Dur, int Voices, int Accent, bool SectionStart, int SectionIndex,
    string Section, bool PhraseDownbeat, bool OnBeat, double Beats);

/// <summary>
/// Times are in seconds from the start of the audio, LeadIn included. Notes mixes melody and
/// accompaniment; AccompOnsets has one time per accompaniment note, so a chord repeats its time.
/// </summary>
public sealed class Arrangement
{
    public List<Note> Notes { get; } = new();
    public List<MelodyEvent> Melody { get; } = new();
    public List<double> AccompOnsets { get; } = new();
    public List<(double Start, double End, string Name, int Index)> SectionTimes { get; } = new();
    public double EndTime { get; set; }
}

/// <summary>Turns a song's melody and chord spans into piano notes: the melody in the right hand, a left-hand pattern from the chords.</summary>
public static class Arranger
{
    public const double LeadIn = 1.5;

    public static Arrangement Arrange(Song song)
    {
        var a = new Arrangement();
        double spb = 60.0 / song.Bpm;
        double beat0 = 0;
        int secIndex = 0;
        foreach (var sec in song.FormSections())
        {
            double secStart = LeadIn + beat0 * spb;
            bool first = true;
            foreach (var m in sec.Melody)
            {
                double t = LeadIn + (beat0 + m.Beat) * spb;
                double d = m.Len * spb;
                double absBeat = beat0 + m.Beat;
                // Positions count from the start of the song, not of the section: in metre 4 this
                // is true at beats 0, 16, 32.
                bool downbeat = IsMultiple(absBeat, song.Meter * 4);
                float vel = m.Accent > 0 ? 0.88f : 0.72f;
                if (sec.Name == song.Climax) vel += 0.06f; // the climax is played out
                if (IsMultiple(absBeat, song.Meter)) vel += 0.04f;
                // a light natural variation of touch, fixed by position
                vel += (float)(((int)(absBeat * 7 + m.Pitches[0]) % 5) - 2) * 0.012f;
                // The first pitch leads and the others are softer; playing 0.97 of the length
                // leaves a small gap before the next note.
                for (int v = 0; v < m.Pitches.Length; v++)
                    a.Notes.Add(new Note(t, d * 0.97, m.Pitches[v] + song.Transpose, v == 0 ? vel : vel * 0.8f, true));
                a.Melody.Add(new MelodyEvent(t, d, m.Pitches.Length, m.Accent, first, secIndex, sec.Name, downbeat, IsMultiple(absBeat, 1), m.Len));
                first = false;
            }
            // Marks where this section's accompaniment starts, so the climax boost below skips the
            // melody, which has already had its own.
            int from = a.Notes.Count;
            foreach (var c in sec.Chords)
                Accompany(song, c, LeadIn + (beat0 + c.Beat) * spb, c.Len, spb, beat0 + c.Beat, a);
            if (sec.Name == song.Climax)
                for (int i = from; i < a.Notes.Count; i++) a.Notes[i] = a.Notes[i] with { Vel = a.Notes[i].Vel * 1.12f };
            beat0 += sec.Beats;
            a.SectionTimes.Add((secStart, LeadIn + beat0 * spb, sec.Name, secIndex));
            secIndex++;
        }
        a.EndTime = LeadIn + beat0 * spb;
        a.Notes.Sort((x, y) => x.Start != y.Start ? x.Start.CompareTo(y.Start) : x.Midi.CompareTo(y.Midi));
        // A string struck again stops its old vibration: end the earlier note of a pitch where the next one starts.
        var lastByPitch = new Dictionary<int, int>();
        for (int i = 0; i < a.Notes.Count; i++)
        {
            var n = a.Notes[i];
            if (lastByPitch.TryGetValue(n.Midi, out int j))
            {
                var p = a.Notes[j];
                // A note at 1.0 s lasting 1.0 s and struck again at 1.5 s is cut to 0.49 s. The
                // floor of 0.03 s covers two notes of one pitch with the same start, where the
                // difference is negative.
                if (p.Start + p.Dur > n.Start - 0.01) a.Notes[j] = p with { Dur = Math.Max(0.03, n.Start - p.Start - 0.01) };
            }
            lastByPitch[n.Midi] = i;
        }
        // Styles that add two hits per chord tone, such as Gallop, record their times out of
        // order.
        a.AccompOnsets.Sort();
        return a;
    }

    /// <summary>
    /// The tolerance absorbs rounding in beats that are fractions, such as thirds.
    /// </summary>
    private static bool IsMultiple(double beat, double of) => Math.Abs(beat / of - Math.Round(beat / of)) < 1e-6;

    /// <summary>
    /// Gives the lowest pitch at or above low with pitch class pc, so the result lies in low..low +
    /// 11: Place(0, 53) has remainder -5, raised to 7, giving 60. Adding 12 before the second % 12
    /// lets pc lie below low or be negative.
    /// </summary>
    private static int Place(int pc, int low) => low + ((pc - low) % 12 + 12) % 12;

    private static void Accompany(Song song, ChordSpan c, double t0, double beats, double spb, double absBeat, Arrangement a)
    {
        int tr = song.Transpose;
        int bass = Place(c.Bass + tr, 40);          // E2..D#3
        // tones keeps the order of c.Intervals so that styles can pick by place; mid holds the
        // same tones sorted by pitch.
        var tones = c.Intervals.Select(i => (c.Root + i + tr) % 12).ToArray();
        var mid = tones.Select(pc => Place(pc, 53)).OrderBy(x => x).ToArray(); // F3..E4
        double end = t0 + beats * spb;
        const float bv = 0.5f, cv = 0.36f;

        // Starts at or past the chord's end are dropped and longer notes are cut there, so the
        // loops below may overshoot; ringToEnd ignores lenBeats.
        void Add(double beatOff, double lenBeats, int midi, float vel, bool ringToEnd = false)
        {
            double t = t0 + beatOff * spb;
            if (t >= end - 1e-9) return;
            double d = ringToEnd ? end - t : Math.Min(lenBeats * spb, end - t);
            a.Notes.Add(new Note(t, Math.Max(0.05, d), midi, vel, false));
            a.AccompOnsets.Add(t);
        }

        switch (song.Style)
        {
            case Accomp.Alberti:
            {
                // For the tones C, E, G without transposition this gives 48, 52 and 55, played as
                // 48, 55, 52, 55.
                int root = Place(c.Root + tr, 48), third = mid.Length > 1 ? Place(tones[1], root + 1) : root + 4, fifth = Place(tones.Length > 2 ? tones[2] : tones[^1], root + 1);
                int[] pat = { root, fifth, third, fifth };
                for (int i = 0; i * 0.5 < beats - 1e-9; i++)
                    Add(i * 0.5, 0.5, pat[i % 4], i % 4 == 0 ? cv + 0.06f : cv, i % 4 == 0);
                break;
            }
            case Accomp.Arpeggio:
            {
                int root = Place(c.Root + tr, 40);
                var up = new List<int> { root, Place(tones.Length > 2 ? tones[2] : tones[^1], root + 1) };
                up.Add(root + 12);
                if (tones.Length > 1) up.Add(Place(tones[1], root + 13));
                for (int i = 0; i * 0.5 < beats - 1e-9; i++)
                {
                    // Runs up and back without repeating either end: four entries give a period of
                    // 6 and the indices 0, 1, 2, 3, 2, 1.
                    int k = i % (up.Count * 2 - 2);
                    int idx = k < up.Count ? k : up.Count * 2 - 2 - k;
                    Add(i * 0.5, 0.5, up[idx], i == 0 ? bv : cv, true);
                }
                break;
            }
            case Accomp.Waltz:
            {
                for (double b = 0; b < beats - 1e-9; b += song.Meter)
                {
                    Add(b, song.Meter, bass, bv, false);
                    for (int k = 1; k < song.Meter && b + k < beats; k++)
                        foreach (var n in mid) Add(b + k, 0.8, n, cv * 0.85f);
                }
                break;
            }
            case Accomp.Stride:
            {
                int fifthBass = Place((c.Root + 7 + tr) % 12, 40);
                for (double b = 0; b < beats - 1e-9; b += 1)
                {
                    // Parity is taken from the song's beat, so a chord that starts on an odd beat
                    // opens with its upper notes; the fifth is chosen by the beat within the
                    // chord.
                    bool onBeat = ((int)Math.Round(absBeat + b)) % 2 == 0;
                    if (onBeat) Add(b, 0.9, ((int)Math.Round(b)) % 4 == 2 ? fifthBass : bass, bv);
                    else foreach (var n in mid) Add(b, 0.6, n, cv * 0.9f);
                }
                break;
            }
            case Accomp.Block:
            {
                for (double b = 0; b < beats - 1e-9; b += song.Meter)
                {
                    Add(b, song.Meter, bass, bv, true);
                    Add(b, song.Meter, bass + 12, bv * 0.6f, true);
                    foreach (var n in mid) Add(b + 0.5, song.Meter - 0.5, n, cv * 0.8f, true);
                }
                break;
            }
            case Accomp.Pulse:
            {
                for (double b = 0; b < beats - 1e-9; b += 1)
                {
                    Add(b, 0.45, bass, bv);
                    foreach (var n in mid) Add(b + 0.5, 0.4, n, cv * 0.8f);
                }
                break;
            }
            case Accomp.Gallop:
            {
                for (double b = 0; b < beats - 1e-9; b += 1)
                {
                    Add(b, 0.3, bass, bv);
                    foreach (var n in mid) { Add(b + 0.5, 0.2, n, cv * 0.75f); Add(b + 0.75, 0.2, n, cv * 0.65f); }
                }
                break;
            }
            case Accomp.Habanera:
            {
                // One cell spans two beats, with hits at 0, 0.75, 1 and 1.5; in a chord of odd
                // length, Add drops those past the end.
                for (double b = 0; b < beats - 1e-9; b += 2)
                {
                    Add(b, 0.7, bass, bv);
                    Add(b + 0.75, 0.25, bass + 12, cv);
                    foreach (var n in mid) { Add(b + 1, 0.45, n, cv * 0.8f); Add(b + 1.5, 0.45, n, cv * 0.75f); }
                }
                break;
            }
            case Accomp.Triplet:
            {
                int low = Place(c.Root + tr, 44);
                // Needs at least two chord tones, as tones[1] is read; with exactly two, the
                // second is used twice.
                var tri = new[] { Place(tones[tones.Length > 2 ? 2 : 1], 55), Place(tones[0], 60), Place(tones[1], 62) };
                Array.Sort(tri);
                Add(0, beats, low, bv * 0.9f, true);
                Add(0, beats, low - 12, bv * 0.6f, true);
                for (int i = 0; i * (1.0 / 3) < beats - 1e-9; i++)
                    Add(i / 3.0, 1.0 / 3, tri[i % 3], cv * 0.85f, false);
                break;
            }
        }
    }
}
