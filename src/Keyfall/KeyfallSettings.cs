/*
 * Builds one validated KeyfallSettings from the command line, KEYFALL_ environment variables and
 * up to two keyfall.json files. Load drives the work: NormaliseArgs rewrites the arguments as
 * --Key=value, each source becomes its own configuration, and their pairs are poured in order into
 * one case-insensitive dictionary under names unified by Canonical. The typed properties are read
 * from that dictionary, which is itself kept as All. Parsing, help text and key spelling all work
 * from the Options table, so a new option starts there. Input that cannot be used raises a
 * SettingsException, which Main turns into a message and the usage exit code.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Keyfall;

/// <summary>
/// The executable's settings, merged in this order (later wins): keyfall.json beside the executable, keyfall.json in the
/// working folder, KEYFALL_* environment variables, the command line. Every key is also handed to the game as a setting.
/// </summary>
public sealed record KeyfallSettings
{
    /// <summary>
    /// Load makes this absolute against the process's current folder; null leaves the choice to
    /// DataFolder.Resolve.
    /// </summary>
    public string? DataDir { get; init; }
    public string? AssetsDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// 0 means no limit. A headless run with 0 is refused unless a script or autoplay is given to
    /// end it.
    /// </summary>
    public long Frames { get; init; }
    /// <summary>
    /// Load passes its own default for this, so the initializer counts only for a record built
    /// without Load; change both together.
    /// </summary>
    public bool VSync { get; init; } = true;
    /// <summary>Frame cap when vsync is off or has no effect; null = the display's refresh, 0 = uncapped.</summary>
    public int? Fps { get; init; }
    public bool ShowFps { get; init; }
    public bool StartupReport { get; init; }
    public string? ScreenshotDir { get; init; }
    public string? Automation { get; init; }
    public string? Play { get; init; }
    public string? Autoplay { get; init; }
    public int AutoplaySongs { get; init; }
    public string? Report { get; init; }
    public string? Scene { get; init; }
    public string? Skin { get; init; }
    /// <summary>
    /// Runner looks for the Width and Height keys in All, not at these numbers, to tell a requested
    /// size from the default one.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 1180;
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Every merged key and value, for <c>Application.Settings</c>.</summary>
    public IReadOnlyDictionary<string, string> All { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// The message is printed to the user as it stands, after "keyfall: ", so it has to name the
/// option, key or file at fault.
/// </summary>
public sealed class SettingsException(string message) : Exception(message);

public static class SettingsLoader
{
    /// <summary>Command-line options: name, setting key, whether it takes a value, help text.</summary>
    public static readonly IReadOnlyList<(string Option, string Key, bool TakesValue, string Help)> Options =
    [
        ("--data-dir", "DataDir", true, "DIR    folder for preferences, downloads and saves (default: per-user data folder)"),
        ("--assets-dir", "AssetsDir", true, "DIR  packed resources folder (default: assets/ found above the executable)"),
        ("--headless", "Headless", false, "         no window and no sound device; runs as fast as the CPU allows"),
        ("--frames", "Frames", true, "N          quit after N frames"),
        ("--no-vsync", "VSync", false, "         do not wait for the display's refresh"),
        ("--fps", "Fps", true, "N              frame cap when vsync is off or has no effect (default: the display's refresh, else 60; 0: none)"),
        ("--show-fps", "ShowFps", false, "         show the frame-rate meter"),
        ("--startup-report", "StartupReport", false, "   print where start-up time went when the first scene (or the song) shows, then quit"),
        ("--screenshot-dir", "ScreenshotDir", true, "DIR  PNG of the first settled frame of every scene, named after the scene"),
        ("--automation", "Automation", true, "FILE   run a script of steps (wait-scene, click, key, type, wait, screenshot, quit)"),
        ("--play", "Play", true, "SONGID       start straight into a song"),
        ("--autoplay", "Autoplay", true, "SONGID|all  play a song (or every song) by bot and quit"),
        ("--autoplay-songs", "AutoplaySongs", true, "N  with --autoplay all: play only the first N songs"),
        ("--report", "Report", true, "FILE         where --autoplay writes its JSON report"),
        ("--scene", "Scene", true, "NAME        open this scene instead of the start-up flow (Demo: the engine demo)"),
        ("--skin", "Skin", true, "NAME         skin for this run"),
        ("--width", "Width", true, "PX          window width"),
        ("--height", "Height", true, "PX         window height"),
        ("--fullscreen", "Fullscreen", false, "       start full screen (F11 toggles)"),
        ("--mute", "Mute", false, "             no sound"),
        ("--help", "ShowHelp", false, "             this text"),
    ];

    /// <summary>
    /// Needs no settings, so NormaliseArgs can append it to the error for an unknown option.
    /// </summary>
    public static string Usage()
    {
        var lines = new List<string> { "usage: keyfall [options]   (settings also come from keyfall.json and KEYFALL_* variables)" };
        foreach (var o in Options)
        {
            // the help text starts with the value's name when the option takes one
            string help = o.Help.TrimStart();
            string value = "";
            if (o.TakesValue)
            {
                // Splits at the first space: "N          quit after N frames" gives the value name
                // "N" and the help "quit after N frames". A help text without a space would be all
                // value name.
                int sp = help.IndexOf(' ');
                value = sp < 0 ? help : help[..sp];
                help = sp < 0 ? "" : help[sp..].TrimStart();
            }
            // The left part is padded to 28 characters so the help texts line up; a longer one is
            // not cut but pushes its help to the right.
            lines.Add($"  {(o.Option + " " + value).TrimEnd(),-28}{help}");
        }
        // These two forms are written by hand because they have no row in Options: --set carries
        // its own key, and serve-content is handled in Main before settings are loaded.
        lines.Add($"  {"--set KEY=VALUE",-28}any other game setting");
        lines.Add("");
        lines.Add("       keyfall serve-content [--port N] [--assets-dir DIR]   the content server alone, over assets/remote/");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>Turns our command line into key=value pairs for the configuration's command-line source.</summary>
    public static List<string> NormaliseArgs(IReadOnlyList<string> args)
    {
        var result = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string name = a, value = "";
            bool inline = false;
            int eq = a.IndexOf('=');
            // Splits at the first '=', so a value may itself contain one. The test eq > 2 demands
            // a name after the dashes: "--=x" stays whole and is rejected as unknown.
            if (a.StartsWith("--") && eq > 2) { name = a[..eq]; value = a[(eq + 1)..]; inline = true; }
            if (name == "--set")
            {
                // The step ++i consumes the next argument as the pair, so the loop does not read
                // it again as an option.
                string pair = inline ? value : (i + 1 < args.Count ? args[++i] : throw new SettingsException("--set needs KEY=VALUE"));
                int e = pair.IndexOf('=');
                // Catches both a missing '=' (-1) and an empty key (0). An empty value is allowed:
                // "Skin=" passes.
                if (e <= 0) throw new SettingsException($"--set needs KEY=VALUE, got '{pair}'");
                result.Add($"--{pair[..e]}={pair[(e + 1)..]}");
                continue;
            }
            // Matching is case-sensitive. Without a match FirstOrDefault yields a tuple whose
            // Option is null, which is also how a stray word without dashes ends up as an unknown
            // option.
            var opt = Options.FirstOrDefault(o => o.Option == name);
            if (opt.Option == null)
                throw new SettingsException($"unknown option '{a}'{Environment.NewLine}{Usage()}");
            if (!opt.TakesValue)
            {
                // A flag may be written --headless=false, but only with true or false;
                // --headless=1 is refused here although a file or variable may use 1.
                if (inline && !bool.TryParse(value, out _)) throw new SettingsException($"{name} takes no value");
                // --no-vsync turns a default-on setting off
                bool on = !inline || bool.Parse(value);
                // The row's key is VSync, so the meaning is flipped: --no-vsync gives
                // --VSync=false, and --no-vsync=false gives --VSync=true.
                if (opt.Option == "--no-vsync") on = !on;
                result.Add($"--{opt.Key}={(on ? "true" : "false")}");
                continue;
            }
            if (!inline)
            {
                // A following argument that looks like an option is not swallowed as the value, so
                // "--play --mute" fails instead of playing "--mute". A value that does start with
                // two dashes must be given inline, as in --skin=--x.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--") && args[i + 1].Length > 2))
                    throw new SettingsException($"{name} needs a value");
                value = args[++i];
            }
            result.Add($"--{opt.Key}={value}");
        }
        return result;
    }

    /// <summary>
    /// Passing workingDir or environment replaces the process's own; workingDir only selects the
    /// second keyfall.json and does not affect how relative paths resolve.
    /// </summary>
    public static KeyfallSettings Load(IReadOnlyList<string> args, string? workingDir = null, IDictionary<string, string?>? environment = null)
    {
        // Done before any file is read, so a mistyped option is reported first.
        var normalised = NormaliseArgs(args);
        // one configuration per source, merged in order with the key spellings unified (DATA_DIR, data-dir, DataDir)
        var sources = new List<IConfiguration>();
        foreach (var dir in new[] { AppContext.BaseDirectory, workingDir ?? Directory.GetCurrentDirectory() }.Distinct())
        {
            var path = Path.Combine(dir, "keyfall.json");
            if (!File.Exists(path)) continue;
            sources.Add(ReadJsonFile(path));
        }
        // The in-memory branch filters by the prefix and strips it by hand, because only the
        // environment source does that itself: KEYFALL_FPS becomes FPS.
        if (environment == null) sources.Add(new ConfigurationBuilder().AddEnvironmentVariables("KEYFALL_").Build());
        else
            sources.Add(new ConfigurationBuilder().AddInMemoryCollection(environment
                .Where(kv => kv.Key.StartsWith("KEYFALL_", StringComparison.OrdinalIgnoreCase))
                .Select(kv => new KeyValuePair<string, string?>(kv.Key["KEYFALL_".Length..], kv.Value))).Build());
        sources.Add(new ConfigurationBuilder().AddCommandLine(normalised.ToArray()).Build());

        // Ignoring case lets a later source replace an earlier one's key however it was cased.
        // Entries with a null value, such as the parent of a nested JSON object, are left out.
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var config in sources)
            foreach (var kv in config.AsEnumerable())
                if (kv.Value != null) all[Canonical(kv.Key)] = kv.Value;
        // --no-vsync and KEYFALL_NO_VSYNC both end up as VSync
        if (all.Remove("NoVsync", out var nv))
            all["VSync"] = bool.TryParse(nv, out var off) ? (!off).ToString().ToLowerInvariant() : nv == "1" ? "false" : "true";

        // An empty value reads as unset. As it still replaces the earlier sources in the merge,
        // "--skin=" cancels a skin named in keyfall.json and brings back the default.
        string? S(string key) => all.TryGetValue(key, out var v) && v.Length > 0 ? v : null;
        // Accepts true and false in any case, plus 1 and 0; other text such as "yes" is an error
        // rather than silently the default.
        bool B(string key, bool def)
        {
            var v = S(key);
            if (v == null) return def;
            if (bool.TryParse(v, out var b)) return b;
            if (v == "1") return true;
            if (v == "0") return false;
            throw new SettingsException($"setting {key} must be true or false, got '{v}'");
        }
        // Both limits are inclusive, and a number too big for long fails the parse and gets the
        // same message. Callers that cast to int pass limits within int's range, so the cast
        // cannot change the number.
        long L(string key, long def, long min, long max)
        {
            var v = S(key);
            if (v == null) return def;
            if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                throw new SettingsException($"setting {key} must be a whole number from {min} to {max}, got '{v}'");
            return n;
        }

        // Fps is tested for being set before it is parsed, because null (follow the display) and 0
        // (uncapped) mean different things.
        var s = new KeyfallSettings
        {
            // absolute from the start: file URLs and later folder changes must not reinterpret it
            DataDir = S("DataDir") is { } d ? Absolute(d, "DataDir") : null,
            AssetsDir = S("AssetsDir"),
            Headless = B("Headless", false),
            Frames = L("Frames", 0, 0, long.MaxValue),
            VSync = B("VSync", true),
            Fps = S("Fps") == null ? null : (int)L("Fps", 0, 0, 1000),
            ShowFps = B("ShowFps", false),
            StartupReport = B("StartupReport", false),
            ScreenshotDir = S("ScreenshotDir"),
            Automation = S("Automation"),
            Play = S("Play"),
            Autoplay = S("Autoplay"),
            AutoplaySongs = (int)L("AutoplaySongs", 0, 0, 100000),
            Report = S("Report"),
            Scene = S("Scene"),
            Skin = S("Skin"),
            Width = (int)L("Width", 540, 120, 16384),
            Height = (int)L("Height", 1180, 120, 16384),
            Fullscreen = B("Fullscreen", false),
            Mute = B("Mute", false),
            ShowHelp = B("ShowHelp", false),
            All = all,
        };
        // These checks look at the merged result, so the options clash even when they come from
        // different sources, such as KEYFALL_REPORT with no autoplay anywhere.
        if (s.Report != null && s.Autoplay == null) throw new SettingsException("--report is only used with --autoplay");
        if (s.Play != null && s.Autoplay != null) throw new SettingsException("--play and --autoplay exclude each other");
        return s;
    }

    /// <summary>
    /// One keyfall.json: anything the configuration reader would choke on (not JSON, a top level that is not an
    /// object, a key given twice, an escaped lone surrogate, an unreadable file) is a settings error naming the file.
    /// </summary>
    private static IConfiguration ReadJsonFile(string path)
    {
        try
        {
            // The file is read once, so the check and the configuration reader see the same bytes.
            // The SettingsException thrown inside this block matches neither catch and reaches the
            // caller unchanged.
            byte[] bytes = File.ReadAllBytes(path);
            using (var doc = System.Text.Json.JsonDocument.Parse(bytes))
                if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                    throw new SettingsException($"keyfall.json at '{path}' must hold one JSON object, not {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}");
            return new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)).Build();
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new SettingsException($"keyfall.json at '{path}' is not valid JSON: {e.Message}");
        }
        // InvalidOperationException: a string the reader cannot turn into text (an escaped lone surrogate)
        catch (Exception e) when (e is FormatException or InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"keyfall.json at '{path}' cannot be used: {e.Message}");
        }
    }

    private static string Absolute(string path, string key)
    {
        // Relative paths resolve against the process's current folder, even when the value came
        // from the keyfall.json beside the executable.
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SettingsException($"setting {key} is not a usable folder: '{path}'");
        }
    }

    /// <summary>DATA_DIR and data-dir (environment and file spellings) are the same key as DataDir.</summary>
    private static string Canonical(string key)
    {
        if (string.Equals(key, "NoVsync", StringComparison.OrdinalIgnoreCase)) return "NoVsync";
        // Names without separators need only their casing unified: "fps" becomes "Fps", and an
        // unknown name is returned as given.
        if (key.IndexOf('_') < 0 && key.IndexOf('-') < 0)
        {
            foreach (var o in Options)
                if (string.Equals(o.Key, key, StringComparison.OrdinalIgnoreCase)) return o.Key;
            return key;
        }
        // DATA_DIR becomes DATADIR, which matches DataDir when case is ignored.
        var compact = key.Replace("_", "").Replace("-", "");
        if (string.Equals(compact, "NoVsync", StringComparison.OrdinalIgnoreCase)) return "NoVsync";
        foreach (var o in Options)
            if (string.Equals(o.Key, compact, StringComparison.OrdinalIgnoreCase)) return o.Key;
        // An unknown key keeps its separators, because its reader looks it up by that exact
        // spelling: AutoplayWatch asks for "autoplay:load-timeout", dash included.
        return key;
    }
}
