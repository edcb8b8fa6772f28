using System.Numerics;

namespace Keyfall.Game.Gameplay;

/// <summary>One timed note of a chart. <see cref="time"/> is in milliseconds and includes the 2000 ms lead-in.</summary>
public sealed class RhythmNote
{
    public float time;
    public string? pressKey;
    public int index;
    public int style;
    public Vector3 position;

    public RhythmNote() { }

    public RhythmNote(float time, string? pressKey, int index, int style, Vector3 position)
    {
        this.time = time;
        this.pressKey = pressKey;
        this.index = index;
        this.style = style;
        this.position = position;
    }

    public override string ToString() => $"{pressKey}@{time}";
}

/// <summary>The note kinds a chart may hold.</summary>
public static class NoteKind
{
    public const string Light = "light";
    public const string Heavy = "heavy";
    public const string SPheavy = "SPheavy";
    public const string HoldStart = "tag01";
    public const string HoldEnd = "tag02";
    public const string PairHoldStart = "tag03";
    public const string PairHoldEnd = "tag04";
    public const string StartHigh = "startHigh";
    public const string EndHigh = "endHigh";
}
