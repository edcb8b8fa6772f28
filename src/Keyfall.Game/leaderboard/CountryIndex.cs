namespace Keyfall.Game.Leaderboard;

/// <summary>One letter button of the country picker's index: its letter, dimmed or not, and the entry it jumps to (-1: none).</summary>
public readonly record struct LetterButton(char Letter, bool Dimmed, int JumpTo);

/// <summary>
/// The country picker's entries (one-letter section titles before each new first letter, then the codes) and its
/// letter index: buttons from A up to each section's letter, earlier letters dimmed; the walk stops at the last button.
/// </summary>
public static class CountryIndex
{
    public static (List<string> Entries, List<LetterButton> Buttons) Build(IEnumerable<string> codes, Func<string, bool> hasName, int buttonCount)
    {
        var entries = new List<string>();
        var buttons = new List<LetterButton>();
        char section = '\0';
        foreach (var code in codes)
        {
            if (string.IsNullOrEmpty(code) || !hasName(code)) continue;
            char letter = code[0];
            if (entries.Count == 0 || letter != section)
            {
                section = letter;
                entries.Add(letter.ToString());
                while (buttons.Count < buttonCount)
                {
                    char b = (char)('A' + buttons.Count);
                    if (b > letter) break;
                    buttons.Add(b == letter ? new LetterButton(b, false, entries.Count - 1) : new LetterButton(b, true, -1));
                    if (b == letter) break;
                }
            }
            entries.Add(code);
        }
        return (entries, buttons);
    }

    /// <summary>Every flag the packed resources hold, in code order ("Aearth", the fallback, has no name and drops out).</summary>
    public static List<string> FlagCodes(Func<string, bool> exists)
    {
        var codes = new List<string>();
        for (char a = 'A'; a <= 'Z'; a++)
            for (char b = 'A'; b <= 'Z'; b++)
            {
                string code = new([a, b]);
                if (exists(code)) codes.Add(code);
            }
        return codes;
    }
}
