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
    public string CachePath = "";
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
    public string CachePath = "";

    public override string ToString() => $"{MusicId} {AddressType} {(AddressType == AddressType.Local ? LoadPath : HttpPath)}";
}

/// <summary>The cover descriptor of one song; covers always come from the four packed pictures.</summary>
public sealed class CoverInfo
{
    public const string FOLDER_CACHE_COVER = "Download/fm";
    public AddressType AddressType = AddressType.Http;
    public string? AddressablePath;
    public string CachePath = "";
    public string HttpPath = "";
    public string MusicId = "";
}
