namespace Keyfall.Game.Content;

public enum AddressType { Http = 0, Local = 1 }

public enum LoadResult { None = 0, Success = 1, Fail = 2 }

public enum RequestResult { Success, Error }

/// <summary>The audio descriptor of one song: packed copy or content server with the device cache.</summary>
public sealed class ClipInfo
{
    public const string FOLDER_CACHE_CLIP = "Download/bgm";
    public AddressType AddressType;
    public string MusicId = "";
    public string HttpPath = "";
    private string? _cachePath;
    /// <summary>Where the download is kept: made from <see cref="CacheFolder"/> and the address when first asked for.</summary>
    public string CachePath { get => _cachePath ??= CacheFolder == null ? "" : CacheFolder + "/" + CacheNames.AudioFileName(HttpPath); set => _cachePath = value; }
    /// <summary>The cache folder (a catalogue of thousands of songs builds no path it does not use).</summary>
    public string? CacheFolder;
    public string LoadPath = "";
    public DateTime CacheTime;

    public override string ToString() => $"{MusicId} {AddressType} {(AddressType == AddressType.Local ? LoadPath : HttpPath)}";
}

/// <summary>The chart descriptor of one song.</summary>
public sealed class ChartInfo
{
    public string MusicId = "";
    public const string FOLDER_CACHE_JSON = "Download/json";
    public AddressType AddressType;
    public string HttpPath = "";
    public string LoadPath = "";
    private string? _cachePath;
    /// <summary>Where the download is kept: made from <see cref="CacheFolder"/> and the address when first asked for.</summary>
    public string CachePath { get => _cachePath ??= CacheFolder == null ? "" : CacheFolder + "/" + CacheNames.ChartFileName(HttpPath); set => _cachePath = value; }
    public string? CacheFolder;

    public override string ToString() => $"{MusicId} {AddressType} {(AddressType == AddressType.Local ? LoadPath : HttpPath)}";
}

/// <summary>The cover descriptor of one song; covers always come from the four packed pictures.</summary>
public sealed class CoverInfo
{
    public const string FOLDER_CACHE_COVER = "Download/fm";
    public AddressType AddressType = AddressType.Http;
    public string? AddressablePath;
    private string? _cachePath;
    /// <summary>Where the download is kept: made from <see cref="CacheFolder"/> and the address when first asked for.</summary>
    public string CachePath { get => _cachePath ??= CacheFolder == null ? "" : CacheFolder + "/" + CacheNames.AudioFileName(HttpPath); set => _cachePath = value; }
    public string? CacheFolder;
    public string HttpPath = "";
    public string MusicId = "";
}
