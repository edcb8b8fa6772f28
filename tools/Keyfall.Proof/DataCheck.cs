/*
 * Inspects a game data folder between runs and lists what is wrong with it. Check goes through the
 * preferences, the score files, the store record and the cached downloads, adding a line for each
 * problem and a piece to a hash of the state. It compares progress and the subscription's expiry
 * with what earlier calls remembered in _last and _lastExpire, so one instance must follow one
 * folder, in time order. The first call has nothing earlier to compare with. Leftovers is a
 * separate scan for temporary files, which Check itself skips.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Keyfall.Engine.Services;
using Keyfall.Game.Progress;

namespace Keyfall.Proof;

/// <summary>
/// Reads a data folder the way the next start would and says what is wrong with it: a file that does not read, a
/// cached download that differs from what the server holds, a progress value that went backwards, a temp file.
/// </summary>
public sealed class DataCheck(string dataDir, string remoteDir)
{
    /// <summary>
    /// Must use the key the saved values were written with: CheckProgress skips names it cannot
    /// decrypt.
    /// </summary>
    private readonly SecurePrefsCodec _codec = new(SecurePrefs.DefaultKey);
    private Dictionary<string, int> _last = new(StringComparer.Ordinal);
    /// <summary>
    /// The highest expiry seen so far, 0 until a weekly subscription has been read.
    /// </summary>
    private long _lastExpire;
    private const string WeekProduct = "com.keyfall.vip.week";
    private const long WeekMs = 7L * 24 * 3600 * 1000;

    /// <summary>Progress values that only grow in the flows the harness drives (autoplay adds, never spends).</summary>
    private static bool Monotonic(string name) =>
        name is "TotalPoint" or "coinNum" or "starNum" || (name.Length == 5 && char.IsLetter(name[0]) && char.IsDigit(name[^1]));

    /// <summary>
    /// Hash is 16 hex digits over the digests of the readable state files and the names of the
    /// cached downloads; Problems is empty when nothing was found.
    /// </summary>
    public sealed record Snapshot(string Hash, List<string> Problems);

    /// <summary>
    /// newlyConfirmed is the number of weekly purchases confirmed since the previous call. Pass
    /// each purchase once: the expiry it produced becomes the base for the next call.
    /// </summary>
    public Snapshot Check(int newlyConfirmed = 0)
    {
        var problems = new List<string>();
        var hash = new StringBuilder();
        var prefsPath = Path.Combine(dataDir, "prefs.json");
        if (File.Exists(prefsPath + ".corrupt")) problems.Add("prefs.json was found corrupt and moved aside");
        if (File.Exists(prefsPath))
        {
            string? warning = null;
            // The callback runs while the store loads the file. After a warning CheckProgress is
            // skipped, so _last keeps the older values and the next readable file is still
            // measured against them.
            var store = new PrefStore(prefsPath, w => warning = w);
            if (warning != null) problems.Add("prefs.json: " + warning);
            else CheckProgress(prefsPath, problems);
            hash.Append(Digest(prefsPath));
        }
        else if (_last.Count > 0) problems.Add("prefs.json vanished after progress had been saved");
        foreach (var name in new[] { "weekScore.json", "monthScore.json" })
        {
            var path = Path.Combine(dataDir, name);
            if (!File.Exists(path)) continue;
            // Parsed only to prove it is valid JSON. A score file that does not exist is no
            // problem, as it may not have been written yet.
            try { JsonDocument.Parse(File.ReadAllBytes(path)).Dispose(); hash.Append(Digest(path)); }
            catch (JsonException e) { problems.Add($"{name} does not parse: {e.Message}"); }
        }
        var storePath = Path.Combine(dataDir, "store.json");
        if (File.Exists(storePath))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(storePath));
                // Stays 0 when the record has no weekly product, which then fails the test below
                // if a purchase was confirmed.
                long expire = 0;
                foreach (var sub in doc.RootElement.GetProperty("subscriptions").EnumerateArray())
                    if (sub.GetProperty("productId").GetString() == WeekProduct) expire = sub.GetProperty("expireTime").GetInt64();
                // each confirmed purchase of the week adds seven days to what the record held before
                long expected = _lastExpire + newlyConfirmed * WeekMs;
                // With 1,000,000,000 held before and 2 confirmed purchases, the expiry must reach
                // 1,000,000,000 + 2 × 604,800,000 = 2,209,600,000 ms. With none confirmed, the
                // expiry is not compared.
                if (newlyConfirmed > 0 && expire < expected)
                    problems.Add($"store.json: {newlyConfirmed} confirmed purchases of the week are not all in the record");
                // Max keeps the bar where it was if the record comes back with an earlier expiry.
                _lastExpire = Math.Max(_lastExpire, expire);
                hash.Append(Digest(storePath));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // A missing property or a value of the wrong JSON kind lands here as well as
                // broken syntax. _lastExpire is then unchanged, so the next check still expects
                // the earlier purchases.
                problems.Add("store.json does not read: " + e.Message);
            }
        }
        else if (newlyConfirmed > 0 || _lastExpire > 0) problems.Add("store.json is missing after a confirmed purchase");
        foreach (var (folder, remote) in new[] { ("Download/bgm", "bgm"), ("Download/json", "json") })
        {
            var dir = Path.Combine(dataDir, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir))
            {
                var name = Path.GetFileName(file);
                var source = Path.Combine(remoteDir, remote, name);
                if (IsTemp(name)) continue; // left by a write that died; the next start must clean it (checked at the end)
                if (!File.Exists(source)) { problems.Add($"{folder}/{name} is not a file the server has"); continue; }
                if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(source)))
                    problems.Add($"{folder}/{name} differs from the server's copy ({new FileInfo(file).Length} of {new FileInfo(source).Length} bytes)");
                // The name is enough for the hash, since the bytes either equal the server's or
                // have just been reported.
                hash.Append(name);
            }
        }
        return new Snapshot(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(hash.ToString())))[..16], problems);
    }

    /// <summary>Temporary files anywhere in the data folder: after a clean start and run there must be none.</summary>
    public IReadOnlyList<string> Leftovers() =>
        Directory.Exists(dataDir)
            ? Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories).Where(f => IsTemp(Path.GetFileName(f)))
                .Select(f => Path.GetRelativePath(dataDir, f)).ToArray()
            : Array.Empty<string>();

    /// <summary>
    /// Matches "a.json.tmp", "a.tmp.12" and ".tmpa", but not "a.tmpx".
    /// </summary>
    private static bool IsTemp(string name) => name.EndsWith(".tmp", StringComparison.Ordinal) || name.Contains(".tmp.", StringComparison.Ordinal) || name.StartsWith(".tmp", StringComparison.Ordinal);

    /// <summary>
    /// Reads the raw JSON into a map of names to whole numbers, compares it with the map from the
    /// previous check and then takes its place. Call it only for a file that PrefStore loaded
    /// without a warning.
    /// </summary>
    private void CheckProgress(string prefsPath, List<string> problems)
    {
        var now = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(prefsPath)))
        {
            foreach (var p in doc.RootElement.GetProperty("values").EnumerateObject())
            {
                string name = p.Name;
                if (name.StartsWith(SecurePrefsCodec.KeyPrefix, StringComparison.Ordinal))
                {
                    // Gives back the plain name, which Monotonic needs to recognise it. An entry
                    // that does not decrypt is left out, so a progress value lost that way shows
                    // up below as gone.
                    try { name = _codec.Decrypt(name[SecurePrefsCodec.KeyPrefix.Length..]); }
                    catch (Exception e) when (e is CryptographicException or FormatException) { continue; }
                    if (p.Value.TryGetProperty("string", out var s) && _codec.TryDecodeInt(s.GetString() ?? "", out var v)) now[name] = v;
                }
                else if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt32(out var plain)) now[name] = plain;
            }
        }
        // coinNum going from 250 to 240 is reported, and so is its absence ("to nothing"); 250
        // again passes. Names seen for the first time have no earlier value and are not tested.
        foreach (var (name, before) in _last)
            if (Monotonic(name) && (!now.TryGetValue(name, out var after) || after < before))
                problems.Add($"{name} went back from {before} to {(now.TryGetValue(name, out var a) ? a.ToString() : "nothing")}");
        // Replaced even after a drop, so the drop is reported once and the lower value becomes the
        // new base.
        _last = now;
    }

    private static string Digest(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)))[..8];
}
