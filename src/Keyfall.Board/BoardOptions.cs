/*
 * Gathers the board server's settings from file, environment and command line into one immutable
 * record. Load merges the sources into "Section:Name" keys, checks the whole numbers against their
 * ranges, and hands the storage and cloud keys to their own settings types. Switches maps the
 * short command-line options to those keys.
 */
using System.Globalization;
using Keyfall.Leaderboard.Storage;
using Microsoft.Extensions.Configuration;

namespace Keyfall.Board;

/// <summary>
/// The server's settings, later sources winning: keyfall-board.json in the working folder, KEYFALL_BOARD_* variables
/// (":" written "__"), the command line. The bucket's keys belong in the variables or the file, never on a command line.
/// </summary>
public sealed record BoardOptions
{
    /// <summary>
    /// The loopback address accepts connections from this machine only. The defaults here serve a
    /// record built without Load; Load repeats them as its fallbacks, so change both together.
    /// </summary>
    public string Host { get; init; } = "127.0.0.1";
    public int Port { get; init; } = 5555;
    public int BoardSize { get; init; } = 200;
    /// <summary>Seconds between rebuilds while serving; 0: never rebuild, serve the board file another instance exports.</summary>
    public int RebuildSeconds { get; init; } = 60;
    public StorageSettings Storage { get; init; } = new();
    public Keyfall.Board.Cloud.CloudSaveSettings Cloud { get; init; } = new();

    /// <summary>
    /// Lets "--port 6000" set Board:Port. Without an entry here the switch would set a key named
    /// "port", which Load does not read.
    /// </summary>
    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--bucket"] = "Leaderboard:Folder", ["--port"] = "Board:Port", ["--host"] = "Board:Host",
        ["--board-size"] = "Board:BoardSize", ["--rebuild-seconds"] = "Board:RebuildSeconds", ["--storage"] = "Leaderboard:Storage",
    };

    /// <summary>
    /// Only works out the path and creates nothing. With XDG_DATA_HOME unset or empty it is
    /// .local/share/Keyfall/board-bucket under the user's home folder.
    /// </summary>
    public static string DefaultBucketFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "Keyfall", "board-bucket");
    }

    /// <summary>
    /// The order of the Add calls is the precedence, the last one winning. The prefix is removed
    /// from variable names, so KEYFALL_BOARD_Board__Port=6000 sets Board:Port, and --port still
    /// overrides it.
    /// </summary>
    public static BoardOptions Load(string[] args, string? workingFolder = null)
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(workingFolder ?? Directory.GetCurrentDirectory(), "keyfall-board.json"), optional: true)
            .AddEnvironmentVariables("KEYFALL_BOARD_")
            .AddCommandLine(args, Switches)
            .Build();
        // Section names such as "Board" are listed too, with a null value, and are dropped here so
        // that only real settings remain.
        var all = config.AsEnumerable().Where(kv => kv.Value != null).ToDictionary(kv => kv.Key, kv => kv.Value!);
        // A missing key gives the fallback, but a value that is present and wrong stops the start
        // instead of being replaced quietly. For example, --port 70000 throws "Board:Port must be
        // a whole number from 0 to 65535, not 70000". Both ends of the range are allowed.
        int Int(string key, int fallback, int min, int max)
        {
            var text = config[key];
            if (text is null) return fallback;
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
                throw new ArgumentException($"{key} must be a whole number from {min} to {max}, not {text}");
            return v;
        }
        return new BoardOptions
        {
            Host = config["Board:Host"] ?? "127.0.0.1",
            Port = Int("Board:Port", 5555, 0, 65535),
            BoardSize = Int("Board:BoardSize", 200, 1, 100_000),
            RebuildSeconds = Int("Board:RebuildSeconds", 60, 0, 86_400),
            Storage = StorageSettings.From(all, DefaultBucketFolder()),
            Cloud = Keyfall.Board.Cloud.CloudSaveSettings.From(k => config[k]),
        };
    }
}
