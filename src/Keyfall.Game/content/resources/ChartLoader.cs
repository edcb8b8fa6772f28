using System.Text;
using Keyfall.Engine;

namespace Keyfall.Game.Content;

/// <summary>Song charts: packed text assets or downloads through the device cache; kept in memory for the run.</summary>
public sealed class ChartLoader
{
    private readonly Dictionary<string, string> _charts = new(StringComparer.Ordinal);
    private readonly SharedLoads<TextAsset> _loads = new();

    public int TransfersStarted => _loads.TransfersStarted;
    public bool IsInMemory(string musicId) => _charts.ContainsKey(musicId);
    public string? GetChart(string musicId) => _charts.GetValueOrDefault(musicId);

    public async Task Load(ChartInfo info, Action<string>? onText, Action? onFail = null)
    {
        var id = info.MusicId;
        if (_charts.TryGetValue(id, out var ready))
        {
            onText?.Invoke(ready);
            return;
        }
        switch (info.AddressType)
        {
            case AddressType.Http:
                await _loads.Download(id, () => Transfer(info));
                break;
            case AddressType.Local:
                if (await _loads.LoadPacked(id, info.LoadPath) is { } asset) _charts[id] = asset.Text;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(info), info.AddressType, "unknown address type");
        }

        if (_charts.TryGetValue(id, out var text)) onText?.Invoke(text);
        else onFail?.Invoke();
    }

    private async Task Transfer(ChartInfo info)
    {
        var id = info.MusicId;
        try
        {
            if (await SharedLoads<TextAsset>.Fetch($"song chart {id}", info.CachePath, info.HttpPath) is not (var bytes, var cached, var source))
                return;
            var text = DecodeText(bytes);
            if (!IsJson(text))
            {
                // Not a chart (an error page, a cut file): never kept, so the next request fetches it again.
                Log.Warn($"song chart {id} is not JSON ({source})");
                if (cached) SharedLoads<TextAsset>.TryDelete(info.CachePath);
                return;
            }
            _charts[id] = text;
            if (!cached) CacheWriter.WriteInBackground(info.CachePath, bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"song chart {id}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _loads.EndDownload(id);
        }
    }

    private static bool IsJson(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true });
            return true;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    internal static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\xEF\xBB\xBF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
