/*
 * Chooses a content folder once, parses its manifest.json and answers look-ups by address for the
 * test classes in the "content" collection. A look-up goes from address to manifest entry, to the
 * entry's file name, to a path under Root. Entries are views into Manifest, so they can be read
 * only until Dispose. SourceHash decides whether the existing assets can be used.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Keyfall.ContentBuilder;

namespace Keyfall.Content.Tests;

/// <summary>
/// The content under test: the repository's assets/ when its stamp matches the builder's sources
/// (test.sh builds it first), otherwise a fresh build into a temporary folder, once per run.
/// </summary>
public sealed class BuiltContent : IDisposable
{
    public string Root { get; }
    public JsonDocument Manifest { get; }
    /// <summary>
    /// Stays null when assets/ is used, which keeps Dispose from deleting the repository's own
    /// folder.
    /// </summary>
    private readonly string? _temp;

    public BuiltContent()
    {
        var repo = RepoPaths.Root();
        var assets = Path.Combine(repo, "assets");
        var stamp = Path.Combine(assets, ".stamp");
        if (File.Exists(stamp) && File.ReadAllText(stamp).Trim() == SourceHash(repo) && File.Exists(Path.Combine(assets, "manifest.json")))
            Root = assets;
        else
        {
            // The process id keeps test runs that overlap from building into the same folder.
            _temp = Path.Combine(Path.GetTempPath(), "keyfall-content-test-" + Environment.ProcessId);
            Program.Build(_temp, null, null, null, null, clean: true);
            Root = _temp;
        }
        Manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "manifest.json")));
    }

    public IEnumerable<JsonElement> Entries => Manifest.RootElement.GetProperty("entries").EnumerateArray();

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Throws when the address is absent or listed twice, so ask Has first where absence is a valid
    /// outcome.
    /// </summary>
    public JsonElement Entry(string address) => Entries.Single(e => e.GetProperty("address").GetString() == address);

    public bool Has(string address) => Entries.Any(e => e.GetProperty("address").GetString() == address);

    public string TextOf(string address) => File.ReadAllText(PathOf(Entry(address).GetProperty("file").GetString()!));

    /// <summary>The same hash build/build-content.sh writes as the stamp.</summary>
    public static string SourceHash(string repo)
    {
        var dir = Path.Combine(repo, "tools", "Keyfall.ContentBuilder");
        // Separators are normalised before the filter, which looks for "/bin/" and "/obj/", and
        // before the ordinal sort, so the hash does not depend on the platform or on build output.
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".cs") || f.EndsWith(".csproj") || f.EndsWith(".tsv") || f.EndsWith(".json") || f.EndsWith(".txt"))
            .Select(f => Path.GetRelativePath(repo, f).Replace('\\', '/'))
            .Where(f => !f.Contains("/bin/") && !f.Contains("/obj/"))
            .OrderBy(f => f, StringComparer.Ordinal);
        var sb = new StringBuilder();
        // Each line is the file's hash, two spaces, the path and a newline. A change to this
        // layout, or to the 16 characters kept, must also be made in the script, or the stamp
        // stops matching and each run builds afresh.
        foreach (var f in files)
            sb.Append(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(repo, f))))).Append("  ").Append(f).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16];
    }

    public void Dispose()
    {
        Manifest.Dispose();
        if (_temp != null && Directory.Exists(_temp)) Directory.Delete(_temp, true);
    }
}

[CollectionDefinition("content")]
public sealed class ContentCollection : ICollectionFixture<BuiltContent>;
