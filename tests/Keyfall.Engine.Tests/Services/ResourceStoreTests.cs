/*
 * Tests the resource store on a small assets folder built fresh for each test, with a manifest
 * that mixes good entries and ones that must be refused. Lookups go by address, by label or by a
 * plain path under assets/. Async results are handed to a post callback, which here only queues
 * them, so a test decides when they run by draining the queue itself. Warnings raised while the
 * manifest is read are collected for the tests to inspect.
 */
using System.Collections.Concurrent;
using Keyfall.Engine.Services;

namespace Keyfall.Engine.Tests.Services;

public sealed class ResourceStoreTests : IDisposable
{
    readonly TempDir _dir = new();
    /// <summary>
    /// Concurrent because loads may post from worker threads while the test thread polls and drains
    /// it.
    /// </summary>
    readonly ConcurrentQueue<Action> _posted = new();
    readonly List<string> _warnings = new();
    readonly ResourceStore _store;

    public ResourceStoreTests()
    {
        var assets = Path.Combine(_dir.Path, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "sfx"));
        File.WriteAllText(Path.Combine(assets, "sfx", "click.txt"), "click");
        File.WriteAllText(Path.Combine(assets, "sfx", "miss.txt"), "miss");
        File.WriteAllText(Path.Combine(assets, "table.json"), "{}");
        // Sits beside assets/, not in it, so a path that escapes the folder would find a real
        // file. Refusal therefore has to come from the path check and not from a missing file.
        File.WriteAllText(Path.Combine(_dir.Path, "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(assets, "manifest.json"), """
            { "version": 1, "entries": [
              { "address": "Sounds/click", "file": "sfx/click.txt", "kind": "text", "labels": ["sfx", "ui"] },
              { "address": "Sounds/miss", "file": "sfx/miss.txt", "kind": "bytes", "labels": ["sfx"], "name": "Miss" },
              { "address": "Tables/all", "file": "table.json", "kind": "text", "labels": ["ui"], "border": [1,2,3,4], "ppu": 50 },
              { "address": "Evil", "file": "../secret.txt", "kind": "text", "labels": ["sfx"] },
              { "address": "Odd", "file": "x", "kind": "video" }
            ] }
            """);
        _store = new ResourceStore(assets, _posted.Enqueue, _warnings.Add);
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Manifest_entries_load_by_address_and_bad_entries_are_refused()
    {
        var r = _store.LoadBytes("Sounds/click");
        Assert.True(r.Ok);
        Assert.Equal("click"u8.ToArray(), r.Bytes);
        Assert.Equal(ResourceKind.Text, r.Entry!.Kind);
        // This entry gives no name, so the display name falls back to "click", without folder or
        // extension; the miss entry's explicit name wins below.
        Assert.Equal("click", r.Entry.DisplayName);
        Assert.Equal("Miss", _store.LoadBytes("Sounds/miss").Entry!.DisplayName);
        var table = _store.LoadBytes("Tables/all").Entry!;
        Assert.Equal(new float[] { 1, 2, 3, 4 }, table.Border);
        Assert.Equal(50f, table.PixelsPerUnit);

        // A bad entry is dropped with a warning, while the good entries of the same manifest stay
        // usable.
        Assert.False(_store.Exists("Evil"));
        Assert.False(_store.Exists("Odd"));
        Assert.Contains(_warnings, w => w.Contains("Evil") && w.Contains("outside assets/"));
        Assert.Contains(_warnings, w => w.Contains("video"));
    }

    [Theory]
    [InlineData("../secret.txt", "refused")]
    [InlineData("sfx/../../secret.txt", "refused")]
    [InlineData("/etc/passwd", "refused")]
    [InlineData("sfx/none.txt", "not found")]
    public void Addresses_outside_assets_or_missing_fail_with_the_path(string address, string reason)
    {
        var r = _store.LoadBytes(address);
        Assert.False(r.Ok);
        Assert.Contains(address, r.Error);
        Assert.Contains(reason, r.Error);
    }

    [Fact]
    public void An_unlisted_address_is_a_path_under_assets()
    {
        var r = _store.LoadBytes("sfx/miss.txt");
        Assert.Equal("miss"u8.ToArray(), r.Bytes);
        // The manifest lists this same file as bytes under Sounds/miss. Reached by its path, that
        // entry does not apply, and the kind is Text.
        Assert.Equal(ResourceKind.Text, r.Entry!.Kind);
    }

    [Theory]
    [InlineData(MergeMode.Union, new[] { "sfx", "ui" }, new[] { "Sounds/click", "Sounds/miss", "Tables/all" })]
    [InlineData(MergeMode.Intersection, new[] { "sfx", "ui" }, new[] { "Sounds/click" })]
    [InlineData(MergeMode.Intersection, new[] { "sfx", "Sounds/miss" }, new[] { "Sounds/miss" })]
    [InlineData(MergeMode.Union, new[] { "nolabel" }, new string[0])]
    public void Keys_merge_labels_and_addresses(MergeMode mode, string[] keys, string[] expected)
    {
        // A key may be a label or an address. Here sfx gives click and miss, and ui gives click
        // and all: their union is three addresses without a repeat, their intersection only click.
        // An unknown key adds nothing and is no error.
        Assert.Equal(expected, _store.ResolveKeys(keys, mode));
    }

    [Fact]
    public void Labels_list_their_addresses_in_manifest_order()
    {
        // Evil carries the sfx label too, but a refused entry must not show up under its labels.
        Assert.Equal(new[] { "Sounds/click", "Sounds/miss" }, _store.AddressesWithLabel("sfx"));
        Assert.Empty(_store.AddressesWithLabel("none"));
    }

    [Fact]
    public async Task Async_loads_complete_only_through_the_posted_callback()
    {
        var results = new List<ResourceBytes>();
        _store.LoadBytesAsync("Sounds/click", results.Add);
        _store.LoadBytesAsync("../secret.txt", results.Add);
        Assert.Empty(results);   // never inline
        // Waits up to five seconds for both callbacks to be queued, then runs them on this thread.
        // A refused address is posted like a successful load.
        var until = Task.Delay(5000);
        while (_posted.Count < 2 && !until.IsCompleted) await Task.Delay(5);
        while (_posted.TryDequeue(out var a)) a();
        Assert.Equal(2, results.Count);
        Assert.Contains(results, r => r.Ok && r.Bytes!.SequenceEqual("click"u8.ToArray()));
        Assert.Contains(results, r => !r.Ok && r.Error!.Contains("refused"));
    }
}
