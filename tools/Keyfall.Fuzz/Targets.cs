/*
 * Builds the list of fuzz targets, each pairing seed inputs with a delegate that feeds bytes to
 * one parser and a test that tells a proper rejection from a crash. Seeds come from packed asset
 * files or are made here, some with a codec under the fuzz key. Parsers that take text get the
 * bytes decoded as UTF-8, while those that read from disk get them written under the scratch
 * folder first. Those file paths are fixed and the run counter is a plain static, so runs of one
 * target must not overlap.
 */
using System.Text;
using System.Text.Json;
using Corvid.Excel2Json.Export;
using Keyfall.Engine.Services;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Progress;

namespace Keyfall.Fuzz;

/// <summary>One parser under fuzz: its seeds (real files), how to feed it one input, and the errors it may raise.</summary>
public sealed record FuzzTarget(string Name, Func<IReadOnlyList<byte[]>> Seeds, Action<byte[]> Run, Func<Exception, bool> Expected);

/// <summary>Every parser of outside input the game has, fed from the real packed files.</summary>
public static class Targets
{
    /// <summary>A key used only to make protected values to mutate; not the game's.</summary>
    private const string FuzzKey = "fuzz-only-key-0123456789abcdefgh";

    /// <summary>
    /// Seeds are delegates, so a missing asset folder throws only when that target's seeds are
    /// asked for, and the others can still run. Where the last argument is "_ =&gt; false", any
    /// exception at all is a finding: such code must report bad input by its return value or
    /// callback. The targets from BoardTargets follow these.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All(string assets, string scratch) => new[]
    {
        new FuzzTarget("chart",
            () => Files(Path.Combine(assets, "json"), "*.json", 6),
            b => new JsonRead().ParseUtf8(b),
            e => e is ChartFormatException),
        new FuzzTarget("tables",
            () => Files(Path.Combine(assets, "TableTool"), "*.json", 1),
            b => AllTables.Build(Encoding.UTF8.GetString(b)),
            e => e is JsonException or FormatException or NotSupportedException),
        new FuzzTarget("catalogue",
            () => Files(Path.Combine(assets, "MusicList"), "*.json", 1),
            Catalogue,
            e => e is JsonException or NotSupportedException),
        new FuzzTarget("secure-prefs", ProtectedSeeds, ProtectedValue, _ => false),
        new FuzzTarget("prefs-file", PrefsSeeds, b => PrefsFile(b, scratch), _ => false),
        new FuzzTarget("settings-file", SettingsSeeds, b => SettingsFile(b, scratch), e => e is Keyfall.SettingsException),
        new FuzzTarget("automation", AutomationSeeds,
            b => Keyfall.AutomationScript.Parse(Encoding.UTF8.GetString(b)),
            e => e is Keyfall.AutomationException),
    }.Concat(BoardTargets.All(scratch)).ToArray();

    /// <summary>
    /// Sorted by ordinal name before Take, because the file system promises no order: the same
    /// folder then gives the same seeds on every machine. A folder with no match gives an empty
    /// list, a missing one throws.
    /// </summary>
    private static IReadOnlyList<byte[]> Files(string dir, string pattern, int max) =>
        Directory.Exists(dir)
            ? Directory.GetFiles(dir, pattern).OrderBy(p => p, StringComparer.Ordinal).Take(max).Select(File.ReadAllBytes).ToArray()
            : throw new DirectoryNotFoundException($"no seed files in {dir}: build the content first (bash build/build-content.sh)");

    private static void Catalogue(byte[] b)
    {
        var list = CatalogueReader.Parse(Encoding.UTF8.GetString(b));
        // names and addresses are read from the file's bytes when first asked for
        foreach (var m in list) _ = (m.musicName, m.singerName, m.coverFile, m.musicFile, m.ex_ItemId, m.json_ruri);
        // the stored order is outside input too: the catalogue's own ids reversed, then damaged the same way
        var order = string.Join(",", list.Select(m => m.musicId).Reverse());
        // With ids 1, 2, 3 the text is "3,2,1," followed by at most the first 64 bytes of the
        // input. A character cut in half at that limit decodes to a replacement character and does
        // not throw.
        CatalogueOrder.Build(list, order + "," + Encoding.UTF8.GetString(b, 0, Math.Min(b.Length, 64)));
    }

    /// <summary>
    /// Made with the same key as the shared Codec, so a seed starts out well formed for the decoder
    /// and mutations begin from there. They cover a positive and a negative number, a string and a
    /// stored key name.
    /// </summary>
    private static IReadOnlyList<byte[]> ProtectedSeeds()
    {
        var codec = new SecurePrefsCodec(FuzzKey);
        return new[] { codec.EncodeInt(1234), codec.EncodeInt(-1), codec.EncodeString("EN108,EN076"), codec.StoredKey("coinNum") }
            .Select(Encoding.UTF8.GetBytes).ToArray();
    }

    private static readonly SecurePrefsCodec Codec = new(FuzzKey);

    /// <summary>
    /// Each text goes through both decoders whatever it was made as, so a protected string also
    /// meets the integer path. The results are dropped: returning false is a normal answer, and
    /// only a throw counts.
    /// </summary>
    private static void ProtectedValue(byte[] b)
    {
        var text = Encoding.UTF8.GetString(b);
        Codec.TryDecodeInt(text, out _);
        Codec.TryDecodeString(text, out _);
    }

    /// <summary>
    /// One entry for each kind of value, the last with both its name and its value protected. Only
    /// that line is interpolated, so its doubled braces come out single, while the "}}" after it is
    /// two real braces that close "values" and the root.
    /// </summary>
    private static IReadOnlyList<byte[]> PrefsSeeds()
    {
        var codec = new SecurePrefsCodec(FuzzKey);
        var json = "{\"version\":1,\"values\":{" +
                   "\"SelectedMusic\":{\"string\":\"EN108\"}," +
                   "\"IsFirstOpen\":{\"int\":1}," +
                   "\"volume\":{\"float\":0.5}," +
                   $"\"{codec.StoredKey("coinNum")}\":{{\"string\":\"{codec.EncodeInt(250)}\"}}" +
                   "}}";
        return new[] { Encoding.UTF8.GetBytes(json) };
    }

    private static long _prefsRuns;

    /// <summary>
    /// Loads the input as a preferences file and reads one value of each type. The first store
    /// ignores its warnings, since damaged input may well cause one; only an exception is a
    /// finding.
    /// </summary>
    private static void PrefsFile(byte[] b, string scratch)
    {
        var path = Path.Combine(scratch, "prefs.json");
        File.WriteAllBytes(path, b);
        var store = new PrefStore(path, _ => { });
        store.GetInt("IsFirstOpen");
        store.GetString("SelectedMusic");
        store.GetFloat("volume");
        // a save is flushed to disk, which costs far more than the parse: check the round trip on a sample
        if ((++_prefsRuns & 63) == 0)
        {
            // Reached on runs 64, 128, 192 and so on, when the low six bits of the counter are
            // zero.
            store.SetInt("IsFirstOpen", 2);
            store.Save();
            // Here a warning does throw: the store has just written this file itself, so it has no
            // excuse for not reading it back.
            var again = new PrefStore(path, w => throw new InvalidDataException("saved preferences do not read back: " + w));
            if (again.GetInt("IsFirstOpen") != 2) throw new InvalidDataException("saved value lost");
        }
        File.Delete(path);
        // Also removes files the store may have left beside the original under a longer name, so
        // the next input does not start with them. File.Delete is silent when the file is already
        // gone.
        foreach (var f in Directory.GetFiles(scratch, "prefs.json*")) File.Delete(f);
    }

    private static IReadOnlyList<byte[]> SettingsSeeds() => new[]
    {
        "{\"DataDir\":\"data\",\"Language\":\"Thai\",\"VSync\":true}",
        "{\"content\":{\"host\":\"http://127.0.0.1:8080\"},\"sdk\":{\"channel\":\"1007\"}}",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    /// <summary>
    /// The argument list and the dictionary are empty, so only the file's bytes vary between runs
    /// and a finding can be repeated from its input alone. The file is overwritten each time.
    /// </summary>
    private static void SettingsFile(byte[] b, string scratch)
    {
        var dir = Path.Combine(scratch, "settings");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "keyfall.json"), b);
        Keyfall.SettingsLoader.Load(Array.Empty<string>(), dir, new Dictionary<string, string?>());
    }

    /// <summary>
    /// wait-scene appears both with and without its number, and wait has a decimal one, so mutation
    /// starts from each of these forms.
    /// </summary>
    private static IReadOnlyList<byte[]> AutomationSeeds() => new[]
    {
        "# a new player's first song\nwait-scene MainGame 10\nclick Field/Tap\nwait 2.5\nkey D\nscreenshot first.png\nquit\n",
        "wait-scene Settlement 120\nclick Panel/Next\nwait-scene LoadingGame\nkey Escape\n",
    }.Select(Encoding.UTF8.GetBytes).ToArray();
}
