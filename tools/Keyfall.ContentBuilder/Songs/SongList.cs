namespace Keyfall.ContentBuilder.Songs;

/// <summary>
/// The song set: public-domain tunes arranged for piano. Melody in the right hand as written here,
/// a left-hand pattern from the chord line. Order is the catalogue file order.
/// </summary>
public static class SongList
{
    public static List<Song> All()
    {
        var list = new List<Song> { FurElise(), OdeToJoy(), Twinkle(), Canon(), TurkishMarch(), MinuetInG(), Gymnopedie(), Entertainer(),
            SwanLake(), Moonlight(), JingleBells(), Greensleeves(), Spring(), Habanera(), MountainKing(), Cucaracha(),
            WilliamTell(), BlueDanube(), Lullaby(), CanCan(), AmazingGrace(), AuldLangSyne() };
        var ids = new HashSet<string>();
        foreach (var s in list)
            if (!ids.Add(s.Id)) throw new InvalidDataException($"song id {s.Id} twice");
        return list;
    }

    private static Song FurElise()
    {
        var s = new Song { Id = "EN108", Title = "Für Elise", Composer = "Ludwig van Beethoven", Bpm = 132, Meter = 3, Level = "normal",
            Style = Accomp.Arpeggio, Packed = true, Group = "classic", Mood = "Tender" };
        const string head = "e5:0.5 d#5 e5 b4 d5 c5 | a4:1 r:0.5 c4:0.5 e4 a4 | b4:1 r:0.5 e4:0.5 g#4 b4 | c5:1 r:0.5 e4:0.5 e5 d#5 | "
            + "e5:0.5 d#5 e5 b4 d5 c5 | a4:1 r:0.5 c4:0.5 e4 a4 | b4:1 r:0.5 e4:0.5 c5 b4 | ";
        const string chords = "N:3 Am:3 E:3 Am:3 N:3 Am:3 E:3 Am:3";
        s.Sec("P", "e5:0.5 d#5", "N:1")
         .Sec("A", head + "a4:1 r:2", chords)
         .Sec("A2", head + "a4:1 r:0.5 b4:0.5 c5 d5", chords)
         .Sec("B", "e5:1.5 g4:0.5 f5 e5 | d5:1.5 f4:0.5 e5 d5 | c5:1.5 e4:0.5 d5 c5 | b4:1 r:0.5 e4:0.5 e5 d#5", "C:3 G:3 Am:3 E:3");
        s.Form = "P A P A2 B A P A2 B A";
        s.Climax = "B";
        return s;
    }

    private static Song OdeToJoy()
    {
        var s = new Song { Id = "EN092", Title = "Ode to Joy", Composer = "Ludwig van Beethoven", Bpm = 104, Meter = 4, Level = "easy",
            Style = Accomp.Alberti, Packed = true, Group = "classic", Transpose = 2, Mood = "Joyful" };
        s.Sec("A", "e5:1 e5 f5 g5 | g5 f5 e5 d5 | c5 c5 d5 e5 | e5:1.5 d5:0.5 d5:2 | e5:1 e5 f5 g5 | g5 f5 e5 d5 | c5 c5 d5 e5 | d5:1.5 c5:0.5 c5:2",
                "C:4 G:4 C:4 G:4 C:4 G:4 C:4 G:2 C:2")
         .Sec("B", "d5:1 d5 e5 c5 | d5 e5:0.5 f5 e5:1 c5 | d5 e5:0.5 f5 e5:1 d5 | c5 d5 g4:2! | e5:1 e5 f5 g5 | g5 f5 e5 d5 | c5 c5 d5 e5 | d5:1.5 c5:0.5 c5:2",
                "G:4 G:2 C:2 G:2 C:2 Am:2 G:2 C:4 G:4 C:4 G:2 C:2");
        s.Form = "A A B A B A";
        s.Climax = "B";
        return s;
    }

    private static Song Twinkle()
    {
        var s = new Song { Id = "EN076", Title = "Twinkle Twinkle Little Star", Composer = "Traditional (W. A. Mozart variations)", Bpm = 92, Meter = 4,
            Level = "easy", Style = Accomp.Alberti, Packed = true, Group = "new", Genre = "Children", Mood = "Calm" };
        s.Sec("A", "c5:1 c5 g5 g5 | a5 a5 g5:2 | f5:1 f5 e5 e5 | d5 d5 c5:2", "C:4 F:2 C:2 F:2 C:2 G:2 C:2")
         .Sec("B", "g5:1 g5 f5 f5 | e5 e5 d5:2 | g5:1 g5 f5 f5 | e5 e5 d5:2", "C:2 F:2 C:2 G:2 C:2 F:2 C:2 G:2")
         .Sec("V", "c5+e4:1 c5 g5+e5 g5 | a5+f5 a5 g5+e5:2 | f5+d5:1 f5 e5+c5 e5 | d5+b4 d5 c5+e4:2", "C:4 F:2 C:2 F:2 C:2 G:2 C:2");
        s.Form = "A B A V B V";
        s.Climax = "V";
        return s;
    }

    private static Song Canon()
    {
        var s = new Song { Id = "EN078", Title = "Canon in D", Composer = "Johann Pachelbel", Bpm = 66, Meter = 4, Level = "normal",
            Style = Accomp.Arpeggio, Packed = true, Group = "classic", Unlock = "video", Mood = "Romantic" };
        const string ground = "D:2 A:2 Bm:2 F#m:2 G:2 D:2 G:2 A:2";
        s.Sec("S1", "f#5:2 e5 d5 c#5 b4 a4 b4 c#5", ground)
         .Sec("S2", "d5:1 f#5 a5 g5 f#5 d5 f#5 e5 d5 b4 d5 a5 g5 b5 a5 g5", ground)
         .Sec("S3", "d6:0.5 c#6 d6 d5 c#5 a4 e4 f#4 d4 d5 c#5 b4 c#5 f#5 a5 b5 g5 f#5 e5 g5 f#5 e5 d5 c#5 b4 a4 g4 f#4 e4 g4 f#4 e4", ground);
        s.Form = "S1 S2 S3 S2 S3 S1";
        s.Climax = "S3";
        return s;
    }

    private static Song TurkishMarch()
    {
        var s = new Song { Id = "EN082", Title = "Turkish March (Rondo alla Turca)", Composer = "Wolfgang Amadeus Mozart", Bpm = 200, Meter = 4,
            Level = "hard", Style = Accomp.Stride, Unlock = "coin", Cost = "300", Group = "classic", Mood = "Lively" };
        const string body = "c5:1 r:1 d5:0.5 c5 b4 c5 | e5:1 r:1 f5:0.5 e5 d#5 e5 | b5:0.5 a5 g#5 a5 b5 a5 g#5 a5 | c6:2! a5:1 c6:1 | "
            + "b5:1 a5 g5 a5 | b5:1 a5 g5 a5 | b5:1 a5 g5 f#5 | ";
        const string ch = "Am:4 Am:4 E:4 Am:4 Em:4 Em:4 B7:4 Em:4";
        s.Sec("P", "b4:0.5 a4 g#4 a4", "N:2")
         .Sec("A", body + "e5:2 b4:0.5 a4 g#4 a4", ch)
         .Sec("A2", body + "e5:2 r:2", ch)
         .Shift("L", "A", -12)
         .Doubled("D", "A");
        s.Form = "P A A L A D A2";
        s.Climax = "D";
        return s;
    }

    private static Song MinuetInG()
    {
        var s = new Song { Id = "EN083", Title = "Minuet in G", Composer = "Christian Petzold (attr. J. S. Bach)", Bpm = 116, Meter = 3,
            Level = "easy", Style = Accomp.Waltz, Packed = true, Unlock = "coin", Cost = "100", Group = "classic", Mood = "Graceful" };
        s.Sec("A", "d5:1 g4:0.5 a4 b4 c5 | d5:1 g4 g4 | e5:1 c5:0.5 d5 e5 f#5 | g5:1 g4 g4 | c5:1 d5:0.5 c5 b4 a4 | b4:1 c5:0.5 b4 a4 g4 | "
                + "f#4:1 g4:0.5 a4 b4 g4 | a4:3 | d5:1 g4:0.5 a4 b4 c5 | d5:1 g4 g4 | e5:1 c5:0.5 d5 e5 f#5 | g5:1 g4 g4 | "
                + "c5:1 d5:0.5 c5 b4 a4 | b4:1 c5:0.5 b4 a4 g4 | a4:1 b4:0.5 a4 g4 f#4 | g4:3",
                "G:3 G:3 C:3 G:3 C:3 G:3 D:3 D:3 G:3 G:3 C:3 G:3 C:3 G:3 D7:3 G:3")
         .Sec("B", "b5:1 g5:0.5 a5 b5 g5 | a5:1 d5:0.5 e5 f#5 d5 | g5:1 e5:0.5 f#5 g5 d5 | c#5:1 b4:0.5 c#5 a4:1 | a4:0.5 b4 c#5 d5 e5 f#5 | "
                + "g5:1 f#5 e5 | f#5:1 a4 c#5 | d5:3 | d5:1 g4:0.5 f#4 g4:1 | e5:1 g4:0.5 f#4 g4:1 | d5:1 c5 b4 | a4:0.5 g4 f#4 g4 a4:1 | "
                + "d4:0.5 e4 f#4 g4 a4 b4 | c5:1 b4 a4 | b4:0.5 d5 g4:1 f#4 | g4:3",
                "G:3 D:3 Em:3 A:3 A:3 Em:3 A7:3 D:3 G:3 C:3 G:3 D:3 D:3 Am:3 G:1 D7:2 G:3");
        s.Form = "A A B B";
        s.Climax = "B";
        return s;
    }

    private static Song Gymnopedie()
    {
        var s = new Song { Id = "EN084", Title = "Gymnopédie No. 1", Composer = "Erik Satie", Bpm = 72, Meter = 3, Level = "easy",
            Style = Accomp.Waltz, Packed = true, Group = "classic", Mood = "Dreamy" };
        const string sway = "Gmaj7:3 Dmaj7:3 Gmaj7:3 Dmaj7:3";
        s.Sec("I", "r:12", sway)
         .Sec("A", "r:1 f#5 a5 | g5 f#5 c#5 | b4 c#5 d5 | a4:3 | f#4:3 | ~:3 | ~:3 | r:3", sway + " " + sway)
         .Sec("B", "r:1 f#5 a5 | g5 f#5 c#5 | b4 c#5 d5 | a4:3 | c#5:3 | f#5:3 | e5:3 | ~:3", sway + " Gmaj7:3 Bm:3 F#m:3 Dmaj7:3");
        s.Form = "I A B I A B";
        s.Climax = "B";
        return s;
    }

    private static Song Entertainer()
    {
        var s = new Song { Id = "EN085", Title = "The Entertainer", Composer = "Scott Joplin", Bpm = 156, Meter = 4, Level = "hard",
            Style = Accomp.Stride, Packed = true, Unlock = "coin", Cost = "400", Group = "hot", Genre = "Ragtime", Mood = "Playful" };
        const string bar1 = "e5:0.5 c6:1 e5:0.5 c6:1 e5:0.5 c6:0.5 | ";
        s.Sec("P", "d5:0.5 d#5", "N:1")
         .Sec("A", bar1 + "~:1 c6:0.5 d6 d#6 e6 c6 d6 | e6:1 b5:0.5 d6:1 c6:1.5 | ~:2 r:1 d5:0.5 d#5 | "
                + bar1 + "~:1 a5:0.5 g5 f#5 a5 c6 e6 | e6:0.5 d6 c6 a5 d6:2! | ~:2 r:1 d5:0.5 d#5",
                "C:4 C7:4 G7:2 C:2 C:4 C:4 D7:4 G7:4 G:4")
         .Sec("A2", bar1 + "~:1 c6:0.5 d6 d#6 e6 c6 d6 | e6:1 b5:0.5 d6:1 c6:1.5 | ~:2 r:2", "C:4 C7:4 G7:2 C:2 C:4");
        s.Form = "P A A2 P A A2 P A A2 P A A2";
        s.Climax = "A";
        return s;
    }

    private static Song SwanLake()
    {
        var s = new Song { Id = "EN086", Title = "Swan Lake Theme", Composer = "Pyotr Ilyich Tchaikovsky", Bpm = 72, Meter = 4, Level = "normal",
            Style = Accomp.Triplet, Unlock = "coin", Cost = "200", Group = "classic", Mood = "Melancholy" };
        s.Sec("A", "f#5:4 | b4:0.5 c#5 d5 e5 f#5:1.5 d5:0.5 | f#5:1.5 d5:0.5 f#5:1.5 b4:0.5 | d5:0.5 b4 g4 d5 b4:2 | b4:4",
                "Bm:4 Bm:4 D:4 G:2 Bm:2 Bm:4")
         .Sec("B", "b4:0.5 c#5 d5 e5 f#5:1 g5:1 | a5:2 g5:1 f#5:1 | e5:2 d5:1 c#5:1 | b4:3 f#4:1 | b4:4", "Bm:4 D:4 Em:2 F#:2 Bm:4 Bm:4")
         .Doubled("D", "A");
        s.Form = "A A B A B D";
        s.Climax = "D";
        return s;
    }

    private static Song Moonlight()
    {
        var s = new Song { Id = "EN081", Title = "Moonlight Sonata", Composer = "Ludwig van Beethoven", Bpm = 54, Meter = 4, Level = "normal",
            Style = Accomp.Triplet, Unlock = "coin", Cost = "250", Group = "classic", Mood = "Night" };
        s.Sec("I", "r:16", "C#m:4 C#m/B:4 A:2 D/F#:2 G#7:2 C#m:2")
         .Sec("A", "r:3 g#5:0.75 g#5:0.25 | g#5:3 g#5:0.75 g#5:0.25 | g#5:2 a5:2 | f#5:2 b5:2 | e5:4",
                "C#m:4 C#m:4 C#m:2 F#m:2 B7:2 E:2 E:4")
         .Sec("B", "r:3 g#5:0.75 g#5:0.25 | g#5:3 g#5:0.75 g#5:0.25 | a5:2 g#5:2 | f#5:2 g#5:1 e5:1 | c#5:4",
                "C#m:4 C#m:4 F#m:2 C#m:2 G#7:4 C#m:4");
        s.Form = "I A B A B I";
        s.Climax = "B";
        return s;
    }

    private static Song JingleBells()
    {
        var s = new Song { Id = "EN087", Title = "Jingle Bells", Composer = "James Lord Pierpont", Bpm = 128, Meter = 4, Level = "easy",
            Style = Accomp.Stride, Packed = true, Group = "hot", Genre = "Holiday", Mood = "Festive" };
        const string verseHalf = "g4:1 e5 d5 c5 | g4:3 g4:0.5 g4 | g4:1 e5 d5 c5 | a4:4 | a4:1 f5 e5 d5 | b4:4 | g5:1 g5 f5 d5 | e5:4 | ";
        s.Sec("V", verseHalf + "g4:1 e5 d5 c5 | g4:4 | g4:1 e5 d5 c5 | a4:3 a4:1 | a4:1 f5 e5 d5 | g5:1 g5 g5 g5 | a5:1 g5 f5 d5 | c5:4",
                "C:12 F:8 G:4 G7:4 C:4 C:12 F:8 G:4 G7:4 C:4")
         .Sec("C", "e5:1 e5 e5:2 | e5:1 e5 e5:2 | e5:1 g5 c5:1.5 d5:0.5 | e5:4! | f5:1 f5 f5:1.5 f5:0.5 | f5:1 e5 e5 e5:0.5 e5 | e5:1 d5 d5 e5 | d5:2 g5:2 | "
                + "e5:1 e5 e5:2 | e5:1 e5 e5:2 | e5:1 g5 c5:1.5 d5:0.5 | e5:4! | f5:1 f5 f5:1.5 f5:0.5 | f5:1 e5 e5 e5:0.5 e5 | g5:1 g5 f5 d5 | c5:4",
                "C:16 F:4 C:4 D7:4 G:4 C:16 F:4 C:4 G7:4 C:4");
        s.Form = "V C V C";
        s.Climax = "C";
        return s;
    }

    private static Song Greensleeves()
    {
        var s = new Song { Id = "EN088", Title = "Greensleeves", Composer = "Traditional English", Bpm = 132, Meter = 3, Level = "normal",
            Style = Accomp.Waltz, Packed = true, Unlock = "video", Group = "new", Genre = "Folk", Mood = "Wistful" };
        const string verse = "c5:2 d5:1 | e5:1.5 f5:0.5 e5:1 | d5:2 b4:1 | g4:1.5 a4:0.5 b4:1 | c5:2 a4:1 | a4:1.5 g#4:0.5 a4:1 | b4:2 g#4:1 | e4:2 a4:1 | "
            + "c5:2 d5:1 | e5:1.5 f5:0.5 e5:1 | d5:2 b4:1 | g4:1.5 a4:0.5 b4:1 | c5:1.5 b4:0.5 a4:1 | g#4:1.5 f#4:0.5 g#4:1 | a4:3 | ~:3";
        const string refrain = "g5:3! | g5:1.5 f#5:0.5 e5:1 | d5:2 b4:1 | g4:1.5 a4:0.5 b4:1 | c5:2 a4:1 | a4:1.5 g#4:0.5 a4:1 | b4:2 g#4:1 | e4:3 | "
            + "g5:3! | g5:1.5 f#5:0.5 e5:1 | d5:2 b4:1 | g4:1.5 a4:0.5 b4:1 | c5:1.5 b4:0.5 a4:1 | g#4:1.5 f#4:0.5 g#4:1 | a4:3 | ";
        s.Sec("P", "a4:1", "N:1")
         .Sec("V", verse, "Am:3 C:3 G:3 Em:3 Am:3 E:3 E:3 E:3 Am:3 C:3 G:3 Em:3 Am:3 E:3 Am:3 Am:3")
         .Sec("R", refrain + "a4:2 a4:1", "C:3 C:3 G:3 Em:3 Am:3 E:3 E:3 E:3 C:3 C:3 G:3 Em:3 Am:3 E:3 Am:3 Am:3")
         .Sec("Z", refrain + "a4:3", "C:3 C:3 G:3 Em:3 Am:3 E:3 E:3 E:3 C:3 C:3 G:3 Em:3 Am:3 E:3 Am:3 Am:3");
        s.Form = "P V R V Z";
        s.Climax = "Z";
        return s;
    }

    private static Song Spring()
    {
        var s = new Song { Id = "EN089", Title = "Spring (The Four Seasons)", Composer = "Antonio Vivaldi", Bpm = 100, Meter = 4, Level = "hard",
            Style = Accomp.Pulse, Unlock = "coin", Cost = "500", Group = "classic", Mood = "Bright" };
        s.Sec("P", "e5:0.5", "N:0.5")
         .Sec("A", "g#5:0.5 g#5 g#5 f#5:0.25 e5 b5:1.5 b5:0.25 a5 | g#5:0.5 g#5 g#5 f#5:0.25 e5 b5:1.5 b5:0.25 a5 | "
                + "g#5:0.5 a5 b5 a5 g#5 f#5:1.5 | g#5:0.5 a5 b5 a5 g#5 f#5:1 e5:0.5",
                "E:4 E:4 E:2 B:2 E:2 B:1 E:1")
         .Sec("B", "b5:0.25 c#6 b5 c#6 b5 c#6 b5 c#6 b5:1 r:1 | g#5:0.25 a5 g#5 a5 g#5 a5 g#5 a5 g#5:1 r:1 | "
                + "e5:0.25 f#5 g#5 a5 b5 c#6 d#6 e6 b5:1! g#5:1 | e5:1 b4:1 e5:1.5 e5:0.5", "E:4 E:4 E:2 B:2 E:4");
        s.Form = "P A A B A A B A A";
        s.Climax = "B";
        return s;
    }

    private static Song Habanera()
    {
        var s = new Song { Id = "EN090", Title = "Habanera (Carmen)", Composer = "Georges Bizet", Bpm = 72, Meter = 2, Level = "normal",
            Style = Accomp.Habanera, Unlock = "coin", Cost = "300", Group = "classic", Genre = "Opera", Mood = "Sultry" };
        s.Sec("I", "r:4", "Dm:4")
         .Sec("A", "d5:1 c#5:0.5 c5 | c5:0.5 b4 bb4 a4 | a4:0.5 g4 f4 f4 | g4:0.5 f4 e4:1 | d5:1 c#5:0.5 c5 | c5:0.5 b4 bb4 a4 | a4:0.5 g4 f4 e4 | f4:0.5 e4 d4:1",
                "Dm:2 Dm:2 Dm:2 A7/D:2 Dm:2 Dm:2 Dm:2 Dm:2")
         .Sec("R", "a4:0.5 d5:1.5! | a4:0.5 d5:1.5! | a4:0.25 a4 bb4 a4 g4:0.5 f4 | e4:2", "D:2 D:2 Gm:2 A7:2");
        s.Form = "I A A R A R A A R";
        s.Climax = "R";
        return s;
    }

    private static Song MountainKing()
    {
        var s = new Song { Id = "PI010", Title = "In the Hall of the Mountain King", Composer = "Edvard Grieg", Bpm = 144, Meter = 4, Level = "crazy",
            Style = Accomp.Pulse, Unlock = "video", Group = "classic", Mood = "Dramatic" };
        s.Sec("A", "b4:0.5 c#5 d5 e5 f#5 d5 f#5:1 | e#5:0.5 c#5 e#5:1 e5:0.5 c5 e5:1 | b4:0.5 c#5 d5 e5 f#5 d5 f#5 b5 | a5:0.5 f#5 d5 f#5 a5:2",
                "Bm:4 C#7:2 C:2 Bm:4 D:4")
         .Shift("B", "A", 7)
         .Doubled("A2", "A")
         .Doubled("B2", "B");
        s.Form = "A A B B A A B B A2 A2";
        s.Climax = "A2";
        return s;
    }

    private static Song Cucaracha()
    {
        var s = new Song { Id = "MX006", Title = "La Cucaracha", Composer = "Traditional Mexican", Bpm = 132, Meter = 4, Level = "hard",
            Style = Accomp.Stride, Unlock = "coin", Cost = "350", Group = "new", Genre = "Folk", Mood = "Cheerful" };
        s.Sec("I", "r:2.5 c5:0.5 c5 c5", "C7:4")
         .Sec("A", "f5:1 a5:1.5 c5:0.5 c5 c5 | f5:1 a5:1.5 r:0.5 f5 f5 | e5:0.5 e5 d5 d5 c5:2 | r:2.5 c5:0.5 c5 c5 | "
                + "e5:1 g5:1.5 c5:0.5 c5 c5 | e5:1 g5:1.5 r:0.5 c6 d6 | c6:0.5 bb5 a5 g5 f5:2! | r:2.5 c5:0.5 c5 c5",
                "F:4 F:4 C7:2 F:2 F:4 C7:4 C7:4 C7:2 F:2 F:4")
         .Doubled("D", "A");
        s.Form = "I A A D A D A";
        s.Climax = "D";
        return s;
    }

    private static Song WilliamTell()
    {
        var s = new Song { Id = "TR008", Title = "William Tell Overture (Finale)", Composer = "Gioachino Rossini", Bpm = 150, Meter = 2, Level = "crazy",
            Style = Accomp.Gallop, Unlock = "coin", Cost = "600", Group = "hot", Mood = "Heroic" };
        const string gallop = "e5:0.25 e5 e5:0.5 e5:0.25 e5 e5:0.5 | e5:0.25 e5 a5:0.5 b5 c#6 | e5:0.25 e5 e5:0.5 e5:0.25 e5 e5:0.5 | e5:0.25 e5 c#6:0.5 b5 g#5 | "
            + "e5:0.25 e5 e5:0.5 e5:0.25 e5 e5:0.5 | e5:0.25 e5 a5:0.5 b5 c#6 | a5:0.5 c#6 e6:1! | ";
        s.Sec("A", gallop + "c#6:0.5 a5 b5:1", "A:2 A:2 E:2 E:2 A:2 A:2 A:2 E:2")
         .Sec("A2", gallop + "c#6:0.5 b5 a5:1", "A:2 A:2 E:2 E:2 A:2 A:2 A:2 A:2")
         .Doubled("D", "A")
         .Doubled("D2", "A2");
        s.Form = "A A2 A A2 D D2 A A2 D D2 D D2";
        s.Climax = "D2";
        return s;
    }

    private static Song BlueDanube()
    {
        var s = new Song { Id = "EN002", Title = "The Blue Danube", Composer = "Johann Strauss II", Bpm = 168, Meter = 3, Level = "normal",
            Style = Accomp.Waltz, Packed = true, Unlock = "video", Group = "classic", Mood = "Elegant" };
        s.Sec("P", "d5:1", "N:1")
         .Sec("A", "d5:1 f#5 a5 | a5:3 | a6+f#6:1 r:1 a6+f#6:1 | r:2 d5:1 | d5:1 f#5 a5 | a5:3 | g6+e6:1 r:1 g6+e6:1 | r:2 c#5:1 | "
                + "c#5:1 e5 b5 | b5:3 | g6+e6:1 r:1 g6+e6:1 | r:2 c#5:1 | c#5:1 e5 b5 | b5:3 | f#6+d6:1 r:1 f#6+d6:1 | r:2 d5:1 | "
                + "d5:1 f#5 a5 | d6:3! | d7+a6:1 r:1 d7+a6:1 | r:2 d5:1 | d5:1 f#5 a5 | d6:3! | b6+g6:1 r:1 b6+g6:1 | r:2 e5:1 | "
                + "e5:1 g5 b5 | b5:3 | g#5:1 a5 f#6 | f#6:2 d6:1 | d6:2 f#5:1 | e5:2 a5:1 | d5:3 | r:2 d5:1",
                "D:12 D:6 A7:6 A7:12 A7:6 D:6 D:12 D:6 G:6 Em:6 E7:3 D:3 D:3 A7:3 D:6")
         .Sec("E", "d5:1 f#5 a5 | d6:3 | r:3", "D:9");
        s.Form = "P A A A E";
        s.Climax = "A";
        return s;
    }

    private static Song Lullaby()
    {
        var s = new Song { Id = "PI006", Title = "Lullaby (Wiegenlied)", Composer = "Johannes Brahms", Bpm = 84, Meter = 3, Level = "easy",
            Style = Accomp.Arpeggio, Packed = true, Unlock = "coin", Cost = "150", Group = "classic", Mood = "Sleepy" };
        const string body = "g5:2 e5:0.5 e5 | g5:2 e5:0.5 g5 | c6:1 b5:1.5 a5:0.5 | a5:1 g5:1 d5:0.5 e5 | f5:1 d5:1 d5:0.5 e5 | f5:2 d5:0.5 f5 | "
            + "b5:0.5 a5 g5:1 b5 | c6:2 c5:0.5 c5 | c6:2 a5:0.5 f5 | g5:2 e5:0.5 c5 | f5:1 g5 a5 | g5:2 c5:0.5 c5 | c6:2! a5:0.5 f5 | g5:2 e5:0.5 c5 | f5:1 e5 d5 | ";
        const string ch = "C:3 C:3 F:3 C:3 G7:3 G7:3 G7:3 C:3 F:3 C:3 G7:3 C:3 F:3 C:3 G7:3 C:3";
        s.Sec("P", "e5:0.5 e5", "N:1")
         .Sec("A", body + "c5:2 e5:0.5 e5", ch)
         .Sec("Z", body + "c5:3", ch);
        s.Form = "P A A Z";
        s.Climax = "Z";
        return s;
    }

    private static Song CanCan()
    {
        var s = new Song { Id = "PI002", Title = "Can-Can (Galop Infernal)", Composer = "Jacques Offenbach", Bpm = 150, Meter = 2, Level = "crazy",
            Style = Accomp.Pulse, Unlock = "coin", Cost = "450", Group = "hot", Mood = "Wild" };
        const string body = "c5:2 | d5:0.5 f5 e5 d5 | g5:1 g5 | g5:0.5 a5 e5 f5 | d5:1 d5 | d5:0.5 f5 e5 d5 | c5:0.5 c6 b5 a5 | g5:0.5 f5 e5 d5";
        s.Sec("A", body, "C:2 G7:2 C:2 C:2 G:2 G7:2 C:2 G7:2")
         .Doubled("D", "A")
         .Sec("Z", "c5:1 g4:1 | c5+c6:2!", "C:2 C:2");
        s.Form = "A A D D A A D D A A D D Z";
        s.Climax = "D";
        return s;
    }

    private static Song AmazingGrace()
    {
        var s = new Song { Id = "EN079", Title = "Amazing Grace", Composer = "Traditional (John Newton)", Bpm = 80, Meter = 3, Level = "easy",
            Style = Accomp.Waltz, Unlock = "coin", Cost = "200", Group = "new", Genre = "Hymn", Mood = "Peaceful" };
        const string verse = "g5:2 b5:0.5 g5 | b5:2 a5:1 | g5:2 e5:1 | d5:2 d5:1 | g5:2 b5:0.5 g5 | b5:2 a5:1 | d6:3 | ~:2 b5:1 | "
            + "d6:1.5 b5:0.5 d6 b5 | g5:2 d5:1 | e5:1.5 g5:0.5 g5 e5 | d5:2 d5:1 | g5:2 b5:0.5 g5 | b5:2 a5:1 | g5:3 | ~:2 d5:1";
        s.Sec("P", "d5:1", "N:1")
         .Sec("A", verse, "G:3 G:3 C:3 G:3 G:3 G:3 D:3 D:3 G:3 G:3 C:3 G:3 G:3 D:3 G:3 G:3")
         .Doubled("D", "A");
        s.Form = "P A A D";
        s.Climax = "D";
        return s;
    }

    private static Song AuldLangSyne()
    {
        var s = new Song { Id = "EN037", Title = "Auld Lang Syne", Composer = "Traditional Scottish", Bpm = 96, Meter = 4, Level = "normal",
            Style = Accomp.Block, Unlock = "video", Group = "new", Genre = "Folk", Mood = "Nostalgic" };
        const string verse = "f5:1.5 f5:0.5 f5:1 a5:1 | g5:1.5 f5:0.5 g5:1 a5:0.5 g5 | f5:1.5 f5:0.5 a5:1 c6:1 | d6:3 d6:1 | "
            + "c6:1.5 a5:0.5 a5:1 f5:1 | g5:1.5 f5:0.5 g5:1 a5:0.5 g5 | f5:1.5 d5:0.5 d5:1 c5:1 | f5:3 d6:1";
        const string refrain = "c6:1.5 a5:0.5 a5:1 f5:1 | g5:1.5 f5:0.5 g5:1 d6:1 | c6:1.5 a5:0.5 a5:1 c6:1 | d6:3! f6:1 | "
            + "c6:1.5 a5:0.5 a5:1 f5:1 | g5:1.5 f5:0.5 g5:1 a5:0.5 g5 | f5:1.5 d5:0.5 d5:1 c5:1 | ";
        const string ch = "F:4 C7:4 F:4 Bb:4 F:4 C7:4 Dm:2 Bb:2 F:3 C7:1";
        s.Sec("P", "c5:1", "N:1")
         .Sec("V", verse, ch)
         .Sec("R", refrain + "f5:3 c5:1", ch)
         .Sec("Z", refrain + "f5:4", "F:4 C7:4 F:4 Bb:4 F:4 C7:4 Dm:2 Bb:2 F:4");
        s.Form = "P V R V R V Z";
        s.Climax = "Z";
        return s;
    }
}
