using System.Diagnostics;
using System.Text;

namespace Keyfall.Engine.Raylib.Window;

/// <summary>
/// Where start-up time goes: each step's end is marked, and when the awaited scene first shows, the table of steps
/// is printed (and the program may quit, for the start-up benchmark).
/// </summary>
public sealed class StartupTimeline
{
    private readonly long _origin;
    private readonly List<(string Step, long At)> _marks = new();

    /// <param name="origin">Stopwatch timestamp the steps are counted from (the start of Main)</param>
    /// <param name="scene">the scene whose first drawn frame ends start-up</param>
    public StartupTimeline(long origin, string scene, bool quitWhenShown)
    {
        _origin = origin;
        Scene = scene;
        QuitWhenShown = quitWhenShown;
    }

    public string Scene { get; }
    public bool QuitWhenShown { get; }
    public bool Done { get; private set; }

    public void Mark(string step) { if (!Done) _marks.Add((step, Stopwatch.GetTimestamp())); }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Ends the timeline with the first frame of <see cref="Scene"/>; returns the table.</summary>
    public string Finish()
    {
        Mark($"first frame of \"{Scene}\"");
        Done = true;
        var sb = new StringBuilder();
        sb.AppendLine("start-up (from Main; the runtime's own start comes before it):");
        long last = _origin;
        foreach (var (step, at) in _marks)
        {
            sb.AppendLine($"  {step,-44} {Ms(at - last),8:F1} ms {Ms(at - _origin),9:F1} ms");
            last = at;
        }
        return sb.ToString();
    }
}
