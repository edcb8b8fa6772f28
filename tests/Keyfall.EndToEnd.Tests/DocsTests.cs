/*
 * Collects the option, setting and variable names that the Markdown docs put in backticks and
 * makes one theory case of each document and name. Each case then searches the program's source
 * text for the name as a quoted literal. Variables that are not read by their full name are first
 * translated to a setting key or matched against the command-line options.
 */
using System.Text.RegularExpressions;

namespace Keyfall.EndToEnd.Tests;

/// <summary>The docs name only options and settings that the code reads.</summary>
public partial class DocsTests
{
    /// <summary>
    /// A span may not cross a line break, so a stray backtick cannot pair with one on a later line.
    /// </summary>
    [GeneratedRegex("`([^`\n]+)`")]
    private static partial Regex Backticked();

    /// <summary>
    /// Open at the end, so an option shown with its value counts: "--port 0" gives "--port".
    /// </summary>
    [GeneratedRegex(@"^(--[a-z][a-z0-9-]*)")]
    private static partial Regex Option();

    /// <summary>
    /// Closed at both ends: "sdk:cloud" is a setting, while "sdk:cloud=tessel" is passed over.
    /// </summary>
    [GeneratedRegex(@"^([a-z]+:[a-z][a-z0-9-]*)$")]
    private static partial Regex Setting();

    [GeneratedRegex(@"^KEYFALL_([A-Z0-9_]+)")]
    private static partial Regex Environment();

    private static readonly string Root = KeyfallProcess.RepoRoot();

    /// <summary>Every option, setting and KEYFALL_ variable named in backticks, with the doc that names it.</summary>
    public static TheoryData<string, string> Named()
    {
        var docs = Directory.GetFiles(Path.Combine(Root, "docs"), "*.md").Append(Path.Combine(Root, "README.md"));
        // Drops repeats of a name within one document and gives the cases a stable order.
        var seen = new SortedSet<(string, string)>();
        foreach (var doc in docs)
            foreach (Match m in Backticked().Matches(File.ReadAllText(doc)))
            {
                var span = m.Groups[1].Value.Trim();
                // The first pattern that fits wins. A variable ending in an underscore is taken as
                // a mere prefix and gives no case.
                var name = Option().Match(span) is { Success: true } o ? o.Groups[1].Value
                    : Setting().Match(span) is { Success: true } s ? s.Groups[1].Value
                    : Environment().Match(span) is { Success: true } e && !e.Groups[1].Value.EndsWith('_') ? "KEYFALL_" + e.Groups[1].Value
                    : null;
                if (name != null) seen.Add((Path.GetFileName(doc), name));
            }
        var data = new TheoryData<string, string>();
        foreach (var (doc, name) in seen) data.Add(doc, name);
        return data;
    }

    /// <summary>
    /// Read once, on first use, and shared by all cases. Build output under obj and bin is left
    /// out, so a name found only in generated code does not count.
    /// </summary>
    private static readonly Lazy<string> Code = new(() => string.Join("\n",
        new[] { "src", "tools", "bench" }.SelectMany(d => Directory.GetFiles(Path.Combine(Root, d), "*.cs", SearchOption.AllDirectories))
            .Concat(Directory.GetFiles(Path.Combine(Root, "build"), "*.sh")).Concat([Path.Combine(Root, "test.sh"), Path.Combine(Root, "run.sh")])
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Select(File.ReadAllText)));

    /// <summary>
    /// The quotes are part of the search, so a name inside a longer string or in a plain comment is
    /// no match.
    /// </summary>
    private static bool Literal(string text) => Code.Value.Contains('"' + text + '"', StringComparison.OrdinalIgnoreCase);

    /// <summary>How the executable maps KEYFALL_X: "__" is ":", and otherwise the compact name of a command-line option.</summary>
    private static bool EnvironmentSetting(string name)
    {
        if (Literal(name)) return true; // read directly
        // For example KEYFALL_SDK__CLOUD becomes "SDK:CLOUD", which matches the literal
        // "sdk:cloud" as case is ignored.
        var key = name["KEYFALL_".Length..].Replace("__", ":");
        if (key.Contains(':')) return Literal(key);
        // Without separators and case, DATA_DIR and --data-dir both become "datadir".
        string Compact(string s) => s.Replace("_", "").Replace("-", "").ToLowerInvariant();
        return Keyfall.SettingsLoader.Options.Any(o => Compact(o.Option) == Compact(key) || Compact(o.Key) == Compact(key));
    }

    [Theory]
    [MemberData(nameof(Named))]
    public void Every_named_option_and_setting_is_read_by_the_code(string doc, string name)
    {
        bool found = name.StartsWith("--", StringComparison.Ordinal) ? Literal(name)
            : name.StartsWith("KEYFALL_", StringComparison.Ordinal) ? EnvironmentSetting(name)
            : Literal(name);
        Assert.True(found, $"{doc} names {name}, which no code reads");
    }
}
