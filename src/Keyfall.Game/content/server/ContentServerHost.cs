/*
 * Decides where songs are downloaded from. A configured host wins and no server is started;
 * otherwise the "remote" folder under the assets is served locally and the content host is pointed
 * at it. The server lives in the engine's held state, not in a static field, so Stop reaches the
 * one StartFromSettings stored.
 */
using Keyfall.Engine;

namespace Keyfall.Game.Content;

/// <summary>Starts the embedded content server unless a content host is configured.</summary>
public static class ContentServerHost
{
    /// <summary>The embedded server of the running game; it stops when its engine context ends.</summary>
    public static ContentServer? Server
    {
        get => Held.Get<ContentServer>();
        private set => Held.Set(value);
    }

    public static void StartFromSettings()
    {
        var host = Application.GetSetting(ContentHost.HostSetting, "");
        if (!string.IsNullOrWhiteSpace(host))
        {
            ContentHost.Host = host;
            return;
        }
        var folder = Path.Combine(Application.AssetsPath, "remote");
        if (!Directory.Exists(folder))
        {
            Log.Warn($"no remote content folder at {folder}: songs that need a download will fail");
            return;
        }
        var portText = Application.GetSetting(ContentHost.PortSetting, ContentServer.DefaultPort.ToString());
        // Text such as "abc" or "70000" falls back to the default port; 0 passes the range check.
        int port = int.TryParse(portText, out var p) && p is >= 0 and <= 65535 ? p : ContentServer.DefaultPort;
        Server = new ContentServer(folder).Start(port);
        ContentHost.Host = Server.BaseUrl;
        Log.Info($"content server on {Server.BaseUrl} over {folder}");
    }

    public static void Stop()
    {
        Server?.Stop();
        Server = null;
    }
}
