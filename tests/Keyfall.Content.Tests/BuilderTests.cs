/*
 * Calls the builder's audio and song classes directly, without the shared built content. The audio
 * tests synthesise notes at known times through Render, then measure where the onset finder or the
 * MP3 round trip puts them. The song tests parse short texts and compare pitches, lengths, beats
 * and error messages. Both song file tests fill the SECTIONS mark in OneSong, so its fixed form
 * applies to each of their cases.
 */
using Keyfall.ContentBuilder.Audio;
using Keyfall.ContentBuilder.Songs;

namespace Keyfall.Content.Tests;

/// <summary>The builder's own checks: the onset finder, the encoder delay it relies on, the song text parser.</summary>
public sealed class BuilderTests
{
    /// <summary>
    /// Renders the notes into one pair of three-second buffers and averages them to mono. A note at
    /// time t starts at sample t * Wav.Rate, which is the position the tests compare against.
    /// </summary>
    private static float[] Render(params (double Time, int Midi)[] notes)
    {
        var l = new float[Wav.Rate * 3];
        var r = new float[l.Length];
        foreach (var (t, m) in notes) PianoSynth.Render(new Note(t, 0.4, m, 0.7f, true), l, r, 3);
        for (int i = 0; i < l.Length; i++) l[i] = 0.5f * (l[i] + r[i]);
        return l;
    }

    [Theory]
    [InlineData(45)]
    [InlineData(64)]
    [InlineData(88)]
    public void OnsetFinderLocatesAnAttackWithinAMillisecondAndExposesAShiftedChart(int midi)
    {
        var mono = Render((0.5, 60), (1.0, midi), (1.25, midi + 4), (2.0, midi));
        var det = new Onsets(mono);
        foreach (var t in new[] { 1.0, 1.25, 2.0 })
        {
            int at = (int)(t * Wav.Rate);
            // Searches 25 ms around the expected place. The window has to be wider than the 10 ms
            // shift used below, or the real attack would be out of reach of the late chart.
            int found = det.Find(at, (int)(0.025 * Wav.Rate));
            Assert.InRange(found - at, -44, 44);
            // a chart 10 ms late is found 10 ms off, beyond the 5 ms tolerance
            int late = det.Find(at + 441, (int)(0.025 * Wav.Rate));
            // With the attack found within 44 samples of its place, the late chart is off by at
            // least 441 - 44 = 397 samples, well past the limit of 220 (5 ms at 44100 per second).
            Assert.True(Math.Abs(late - (at + 441)) > 5 * Wav.Rate / 1000);
        }
    }

    [Fact]
    public void LameShowsATaglessFileTheMeasuredDelayLate()
    {
        var mono = Render((1.0, 72));
        var stereo = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = mono[i];
        var dir = Directory.CreateTempSubdirectory("keyfall-lame-").FullName;
        try
        {
            var decoded = Lame.DecodeMono(Lame.EncodeMp3(Wav.Encode16(stereo, 2), dir, "click"), dir, "click");
            int best = 0;
            double bestC = double.NegativeInfinity;
            // Finds the delay by correlation: the lag at which the decoded signal best lines up
            // with the source gives the largest sum. The window starts at one second, where the
            // note begins, and the highest index read is Wav.Rate + 9998, well inside three
            // seconds of audio.
            for (int lag = 0; lag < 2000; lag++)
            {
                double c = 0;
                for (int i = Wav.Rate; i < Wav.Rate + 8000; i++) c += mono[i] * decoded[i + lag];
                if (c > bestC) { bestC = c; best = lag; }
            }
            Assert.InRange(best, Lame.LameDecodeDelaySamples - 2, Lame.LameDecodeDelaySamples + 2);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void SongTextParsesPitchesLengthsTiesAndAccents()
    {
        // A token without a length keeps the last one, so bb4 lasts 0.5 until "~:1" makes it 1.5.
        // The rest adds no entry but moves time on: 1 + 0.5 + 1.5 + 1 puts e5 at beat 4.
        var mel = Song.ParseMelody("c5:1 d#5:0.5 bb4 ~:1 | r:1 e5+c5:1/3 g4! a4!!", out double beats);
        Assert.Equal(new[] { 72, 75, 70, 76, 67, 69 }, mel.Select(m => m.Pitches[0]));
        Assert.Equal(new[] { 76, 72 }, mel[3].Pitches);
        Assert.Equal(1.0 / 3, mel[4].Len, 9);
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 2 }, mel.Select(m => m.Accent));
        Assert.Equal(1 + 0.5 + 0.5 + 1 + 1 + 3 * (1.0 / 3), beats, 9);
        Assert.Equal(1.5, mel[2].Len, 9); // "~" lengthens the note before it
        Assert.Equal(4.0, mel[3].Beat, 9);
        // The lengths are 3, 1, 2 and an inherited 2, which make 8. Roots and basses count
        // semitones up from C, so A is 9 and the B under G7 is 11.
        var ch = Song.ParseChords("Am:3 G7/B:1 N:2 F#m", out double cb);
        Assert.Equal(8, cb); // the last chord keeps the length in force
        Assert.Equal((9, 11), (ch[0].Root, ch[1].Bass));
    }

    /// <summary>
    /// In turn: a letter that is no note, a note without an octave, and a stray character between
    /// the two.
    /// </summary>
    [Theory]
    [InlineData("h5")]
    [InlineData("c")]
    [InlineData("cx5")]
    public void BadPitchesAreRefused(string token) => Assert.Throws<FormatException>(() => Song.ParseMelody(token, out _));

    [Fact]
    public void ASectionWhoseChordsDoNotCoverTheMelodyIsRefused()
    {
        var s = new Song { Id = "XX001", Title = "t", Composer = "c", Bpm = 100, Meter = 4, Level = "easy", Style = Accomp.Block };
        // The melody runs for 8 beats and the chords for 4. In the second call both last 4 beats,
        // so it is the chord name that fails, with a different exception type.
        var e = Assert.Throws<InvalidDataException>(() => s.Sec("A", "c5:4 d5:4", "C:4"));
        Assert.Contains("8 beats", e.Message);
        Assert.Throws<FormatException>(() => s.Sec("B", "c5:4", "Cxyz:4"));
    }

    [Fact]
    public void ASilentRenderFailsTheBuildAndEveryEffectClearsTheFloor()
    {
        var silent = new float[Wav.Rate];
        var e = Assert.Throws<InvalidDataException>(() => Audible.Require("sound effect x", silent, silent));
        Assert.Contains("silent", e.Message);
        // Both channels are the same array, so this one sample raises both of them, to half the
        // floor, which must still be refused.
        silent[100] = Audible.Floor * 0.5f;
        Assert.Throws<InvalidDataException>(() => Audible.Require("sound effect x", silent, silent));
        foreach (var name in Sfx.Names) Assert.True(Sfx.Render(name).Max(Math.Abs) >= 0.3f, name);
    }

    private const string OneSong = """{ "songs": [ { "id": "XX001", "title": "t", "composer": "c", "bpm": 100, "meter": 4, "level": "easy", "style": "Block", "form": "A B D", "sections": [ SECTIONS ] } ] }""";

    /// <summary>
    /// The form asks for a section D that none of these files has. The first three must fail on
    /// their own section error before the form is checked; just the last, whose sections are sound,
    /// gets as far as the missing D.
    /// </summary>
    public static TheoryData<string, string> BadSongFiles => new()
    {
        { """{ "name": "A", "melody": "c5:4", "chords": "C:4" }, { "name": "B", "shift": "Q", "by": 2 }""", "copies unknown section Q" },
        { """{ "name": "A", "melody": "c5:4", "chords": "C:4" }, { "name": "B", "tempo": 2 }""", "needs \"melody\"" },
        { """{ "name": "A", "melody": ["c5:4", "d5:4"], "chords": "C:4" }""", "8 beats" },
        { """{ "name": "A", "melody": "c5:4", "chords": "C:4" }, { "name": "B", "doubled": "A" }""", "unknown section D" },
    };

    [Theory]
    [MemberData(nameof(BadSongFiles))]
    public void AMalformedSongFileIsRefusedNamingTheSong(string sections, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => SongList.Parse(OneSong.Replace("SECTIONS", sections)));
        Assert.Contains("XX001", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheSongFileReadsMelodyLinesAndDerivedSectionsAsTheTextSays()
    {
        // The melody lines join into one section of 1 + 1 + 2 = 4 beats. B is A moved down twelve
        // semitones (72 becomes 60), and D adds the lower octave after each note (76 with 64).
        // Three sections of 4 beats give the total of 12.
        var s = SongList.Parse(OneSong.Replace("SECTIONS", """
            { "name": "A", "melody": ["c5:1 d5 |", "e5:2"], "chords": "C:4" }, { "name": "B", "shift": "A", "by": -12 }, { "name": "D", "doubled": "A" }
            """)).Single();
        Assert.Equal([72, 74, 76], s.Sections["A"].Melody.Select(m => m.Pitches[0]));
        Assert.Equal([60, 62, 64], s.Sections["B"].Melody.Select(m => m.Pitches[0]));
        Assert.Equal([76, 64], s.Sections["D"].Melody[2].Pitches);
        Assert.Equal(12, s.TotalBeats);
        // Counts the real song list, not the template, so adding or removing a song means changing
        // this number.
        Assert.Equal(22, SongList.All().Count);
    }
}
