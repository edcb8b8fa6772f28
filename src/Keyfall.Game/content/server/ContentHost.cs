using Keyfall.Engine;
namespace Keyfall.Game.Content;

/// <summary>
/// The catalogue's URLs name the content builder's base; at request time that base is replaced by the
/// configured content host (the "content:host" setting, else the embedded server's address).
/// </summary>
public static class ContentHost
{
    public const string CatalogueBase = "http://127.0.0.1:47610/";
    public const string HostSetting = "content:host";
    public const string PortSetting = "content:port";

    // the running game's base; a new context starts at the catalogue's own
    private sealed record Base(string Url);

    private static string _host => Held.Get<Base>()?.Url ?? CatalogueBase;

    /// <summary>The base that requests go to, always ending with "/".</summary>
    public static string Host
    {
        get => _host;
        set => Held.Set(new Base(string.IsNullOrWhiteSpace(value) ? CatalogueBase : value.Trim().TrimEnd('/') + "/"));
    }

    /// <summary>The request URL for a catalogue URL: its base replaced by <see cref="Host"/>; other URLs unchanged.</summary>
    public static string Resolve(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        return url.StartsWith(CatalogueBase, StringComparison.OrdinalIgnoreCase)
            ? _host + url[CatalogueBase.Length..]
            : url;
    }

    internal static void Reset() => Held.Set<Base>(null);
}
