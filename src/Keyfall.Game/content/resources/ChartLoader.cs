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

    private readonly Dictionary<string, string> _failures = new(StringComparer.Ordinal);
    /// <summary>Why the song's last chart download failed (for the loading scene's retry path); null once it loads.</summary>
    public string? FailureOf(string musicId) => _failures.GetValueOrDefault(musicId);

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
            if (await SharedLoads<TextAsset>.Fetch($"song chart {id}", info.CachePath, info.HttpPath, r => Fail(id, r)) is not (var bytes, var cached, var source))
                return;
            var text = DecodeText(bytes);
            if (ChartProblem(text) is { } problem)
            {
                // Not a chart (an error page, a cut file, other JSON): never kept, so the next request fetches it again.
                Fail(id, $"song chart {id} is not a playable chart: {problem} ({(cached ? "cache" : source)})");
                if (cached) SharedLoads<TextAsset>.TryDelete(info.CachePath);
                return;
            }
            _failures.Remove(id);
            _charts[id] = text;
            if (!cached) CacheWriter.WriteInBackground(info.CachePath, bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(id, $"song chart {id}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _loads.EndDownload(id);
        }
    }

    /// <summary>Records a failure; a reason already logged for the song is not logged again on every retry.</summary>
    private void Fail(string id, string reason)
    {
        if (_failures.GetValueOrDefault(id) != reason) Log.Warn(reason);
        _failures[id] = reason;
    }

    /// <summary>Null when the text reads as a chart the play scene can run (two notes at least), else why not.</summary>
    internal static string? ChartProblem(string text)
    {
        try
        {
            var read = new Gameplay.JsonRead();
            read.ParseENJsonToObj(text);
            return read.rhythms.Count < 2 ? "fewer than two notes" : null;
        }
        catch (Gameplay.ChartFormatException e) { return e.Message; }
    }

    internal static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];   // "\xEF" in a u8 literal is U+00EF
        return Encoding.UTF8.GetString(span);
    }
}
