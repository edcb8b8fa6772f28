/*
 * Runs the content server by itself over the "remote" folder inside an assets folder, blocking
 * until the process is told to stop. Run parses its own small set of options, falls back to
 * FindAssets when no folder is given, and returns one of Program's exit codes.
 */
using System.Net.Sockets;
using Keyfall.Game.Content;

namespace Keyfall;

/// <summary><c>keyfall serve-content [--port N] [--assets-dir DIR]</c>: the content server alone, over assets/remote/, until stopped.</summary>
public static class ServeContent
{
    /// <summary>
    /// Main compares the first argument with this before loading settings, so keyfall.json and
    /// KEYFALL_ variables play no part here.
    /// </summary>
    public const string Verb = "serve-content";

    public static int Run(IReadOnlyList<string> args)
    {
        int port = ContentServer.DefaultPort;
        string? assets = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option; null when
            // nothing follows.
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            // A missing, non-numeric or out-of-range value falls through to the error below, so
            // "--port 70000" is reported as unexpected '--port'.
            if (a == "--port" && int.TryParse(Next(), out int p) && p is >= 0 and <= 65535) port = p;
            else if (a == "--assets-dir" && Next() is { } dir) assets = dir;
            else
            {
                Console.Error.WriteLine($"keyfall: {Verb}: unexpected '{a}'");
                Console.Error.WriteLine($"usage: keyfall {Verb} [--port N] [--assets-dir DIR]");
                return Program.ExitUsage;
            }
        }
        assets ??= FindAssets();
        string? root = assets == null ? null : Path.Combine(assets, "remote");
        if (root == null || !Directory.Exists(root))
        {
            Console.Error.WriteLine("keyfall: no assets/remote folder found; build the content first (bash build/build-content.sh) or pass --assets-dir");
            return Program.ExitFailure;
        }
        // an explicit port is what a deployment points at, so it must not silently move
        using var server = new ContentServer(root);
        try { server.Start(port, fallbackToFreePort: false); }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"keyfall: {Verb}: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return Program.ExitFailure;
        }
        Console.WriteLine($"content server on {server.BaseUrl} over {root} (Ctrl+C stops)");
        using var stop = new ManualResetEventSlim();
        // Cancelling the default handling keeps Ctrl+C from killing the process, so Wait returns
        // and the server is disposed on the way out.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        return Program.ExitOk;
    }

    private static string? FindAssets()
    {
        // Climbs from the executable's folder to the drive's root and takes the nearest "assets"
        // holding a manifest.json; a folder without that file is passed over.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "assets");
            if (File.Exists(Path.Combine(p, "manifest.json"))) return p;
        }
        return null;
    }
}
