using System.Text;
using Keyfall.Engine;
using Keyfall.Engine.Net;

namespace Keyfall.Game.Content;

/// <summary>Song charts: packed text assets or downloads through the device cache; kept in memory for the run.</summary>
public sealed class ChartLoader
{
    private readonly Dictionary<string, string> _charts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task> _inFlight = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceRequest<TextAsset>> _handles = new(StringComparer.Ordinal);

    public int TransfersStarted { get; private set; }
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
                if (!_inFlight.TryGetValue(id, out var transfer) || transfer.IsCompleted)
                {
                    TransfersStarted++;
                    transfer = Transfer(info);
                    if (!transfer.IsCompleted) _inFlight[id] = transfer;
                }
                await transfer;
                break;
            case AddressType.Local:
                if (!_handles.TryGetValue(id, out var handle))
                {
                    handle = Resources.LoadAsync<TextAsset>(info.LoadPath);
                    _handles[id] = handle;
                }
                await handle;
                if (handle.Asset is { } asset) _charts[id] = asset.Text;
                else _handles.Remove(id);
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
            bool cached = File.Exists(info.CachePath);
            var source = cached ? "file://" + info.CachePath : ContentHost.Resolve(info.HttpPath);
            var op = WebRequest.Get(source, DownloadKind.Bytes);
            await op;
            if (op.Result != WebResult.Success || op.Bytes is not { Length: > 0 } bytes)
            {
                Log.Warn($"song chart {id}: {op.Result} {op.ResponseCode} {op.Error} ({source})");
                return;
            }
            var text = DecodeText(bytes);
            if (!IsJson(text))
            {
                // Not a chart (an error page, a cut file): never kept, so the next request fetches it again.
                Log.Warn($"song chart {id} is not JSON ({source})");
                if (cached) TryDelete(info.CachePath);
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
            _inFlight.Remove(id);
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

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    internal static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\xEF\xBB\xBF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
