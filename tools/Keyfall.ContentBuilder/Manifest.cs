/*
 * Holds the catalogue of resources from one build and turns it into JSON. Producers on several
 * threads call Add; once they have finished, ToJson writes the entries in address order, whatever
 * order they arrived in. Addresses are the unique key and are compared case-sensitively.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Keyfall.ContentBuilder;

/// <summary>One packed resource as the game's asset store sees it.</summary>
public sealed record ManifestEntry(string Address, string File, string Kind, string[] Labels,
    string? Name = null, int[]? Border = null, float? Ppu = null);

/// <summary>Collects entries from parallel producers and writes them sorted, so the file is byte-stable.</summary>
public sealed class Manifest
{
    private readonly ConcurrentDictionary<string, ManifestEntry> _entries = new(StringComparer.Ordinal);

    public void Add(ManifestEntry e)
    {
        // TryAdd makes the test and the insert one atomic step, so of two threads adding the same
        // address exactly one throws.
        if (!_entries.TryAdd(e.Address, e))
            throw new InvalidOperationException($"duplicate asset address {e.Address}");
    }

    public int Count => _entries.Count;

    /// <summary>
    /// Sorted anew on each read; ordinal order does not depend on the culture of the machine.
    /// </summary>
    public IEnumerable<ManifestEntry> Entries => _entries.Values.OrderBy(e => e.Address, StringComparer.Ordinal);

    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The inner block ends before ms is read, because disposing the writer flushes its last
        // bytes into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = Json.Encoder }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartArray("entries");
            foreach (var e in Entries)
            {
                w.WriteStartObject();
                w.WriteString("address", e.Address);
                w.WriteString("file", e.File);
                w.WriteString("kind", e.Kind);
                w.WriteStartArray("labels");
                foreach (var l in e.Labels) w.WriteStringValue(l);
                w.WriteEndArray();
                // Null fields are left out rather than written as null.
                if (e.Name != null) w.WriteString("name", e.Name);
                if (e.Border != null)
                {
                    w.WriteStartArray("border");
                    foreach (var b in e.Border) w.WriteNumberValue(b);
                    w.WriteEndArray();
                }
                if (e.Ppu != null) w.WriteNumber("ppu", e.Ppu.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}
