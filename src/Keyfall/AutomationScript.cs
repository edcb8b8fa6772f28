using System.Globalization;

namespace Keyfall;

public enum StepKind { WaitScene, Click, Key, Type, Wait, Screenshot, Quit, Scroll, WaitNode, Text }

/// <summary>One step of an automation script, with the line it came from for error messages.</summary>
public sealed record AutomationStep(StepKind Kind, int Line, string Source, string Argument = "", float Seconds = 0)
{
    public override string ToString() => $"line {Line}: {Source}";
}

/// <summary>
/// Plain-text automation scripts, one step a line; blank lines and lines starting with '#' are skipped:
/// <c>wait-scene NAME [SECONDS]</c>, <c>click PATH</c>, <c>key NAME</c>, <c>type TEXT</c>, <c>wait SECONDS</c>,
/// <c>screenshot NAME</c>, <c>scroll NOTCHES</c> (mouse wheel at the centre; negative scrolls down),
/// <c>wait-node PATH [SECONDS]</c> (until the object is shown and at rest), <c>text PATH</c> (prints the object's text),
/// <c>quit</c>.
/// </summary>
public static class AutomationScript
{
    public const float DefaultSceneTimeout = 30;
    public const float DefaultNodeTimeout = 10;

    public static IReadOnlyList<AutomationStep> Parse(string text, string origin = "script")
    {
        var steps = new List<AutomationStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i].Trim();
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            int lineNo = i + 1;
            int sp = raw.IndexOf(' ');
            string verb = sp < 0 ? raw : raw[..sp];
            string rest = sp < 0 ? "" : raw[(sp + 1)..].Trim();
            AutomationException Bad(string why) => new($"{origin} line {lineNo} ('{raw}'): {why}");
            float Seconds(string v) =>
                float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0 && f < 86400 && float.IsFinite(f)
                    ? f : throw Bad($"'{v}' is not a number of seconds");
            switch (verb)
            {
                case "wait-scene":
                {
                    if (rest.Length == 0) throw Bad("wait-scene needs a scene name");
                    var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length > 2) throw Bad("wait-scene takes a name and an optional time-out");
                    steps.Add(new AutomationStep(StepKind.WaitScene, lineNo, raw, parts[0], parts.Length == 2 ? Seconds(parts[1]) : DefaultSceneTimeout));
                    break;
                }
                case "wait-node":
                {
                    if (rest.Length == 0) throw Bad("wait-node needs a path of object names");
                    // a last word that is a number is the time-out; names may hold spaces
                    int cut = rest.LastIndexOf(' ');
                    bool timed = cut > 0 && float.TryParse(rest[(cut + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out _);
                    steps.Add(new AutomationStep(StepKind.WaitNode, lineNo, raw, timed ? rest[..cut].TrimEnd() : rest,
                        timed ? Seconds(rest[(cut + 1)..]) : DefaultNodeTimeout));
                    break;
                }
                case "text":
                    if (rest.Length == 0) throw Bad("text needs a path of object names");
                    steps.Add(new AutomationStep(StepKind.Text, lineNo, raw, rest));
                    break;
                case "click":
                    if (rest.Length == 0) throw Bad("click needs a path of object names");
                    steps.Add(new AutomationStep(StepKind.Click, lineNo, raw, rest));
                    break;
                case "key":
                    if (rest.Length == 0) throw Bad("key needs a key name");
                    steps.Add(new AutomationStep(StepKind.Key, lineNo, raw, rest));
                    break;
                case "type":
                    steps.Add(new AutomationStep(StepKind.Type, lineNo, raw, rest));
                    break;
                case "wait":
                    steps.Add(new AutomationStep(StepKind.Wait, lineNo, raw, "", Seconds(rest)));
                    break;
                case "screenshot":
                    if (!IsSafeFileName(rest)) throw Bad("screenshot needs a plain file name (letters, digits, '.', '-', '_')");
                    steps.Add(new AutomationStep(StepKind.Screenshot, lineNo, raw, rest));
                    break;
                case "scroll":
                    if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var notches) || !float.IsFinite(notches) || Math.Abs(notches) > 1000)
                        throw Bad($"'{rest}' is not a number of wheel notches");
                    steps.Add(new AutomationStep(StepKind.Scroll, lineNo, raw, notches.ToString(CultureInfo.InvariantCulture)));
                    break;
                case "quit":
                    if (rest.Length != 0) throw Bad("quit takes nothing");
                    steps.Add(new AutomationStep(StepKind.Quit, lineNo, raw));
                    break;
                default:
                    throw Bad($"unknown step '{verb}'");
            }
        }
        return steps;
    }

    /// <summary>Names that become files in the screenshot folder: no separators, no '..', nothing hidden.</summary>
    public static bool IsSafeFileName(string name)
    {
        if (name.Length == 0 || name.Length > 100 || name[0] == '.') return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.')) return false;
        return true;
    }

    /// <summary>A scene or script name made safe as a file name (other characters become '_').</summary>
    public static string SafeFileName(string name)
    {
        var chars = name.Select(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' ? c : '_').ToArray();
        var s = new string(chars).TrimStart('_', '.');
        return s.Length == 0 ? "scene" : s;
    }
}

public sealed class AutomationException(string message) : Exception(message);
