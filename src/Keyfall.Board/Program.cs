/*
 * Runs the board program: picks the command, loads the options, opens the bucket, then either
 * rebuilds the boards once or serves until told to stop. The cloud-token command branches off
 * before the argument check because it takes a bare player id and loads its own options. Building
 * and serving use the same BoardService setup. Exit code 0 is success, 1 a storage failure during
 * a build, and 2 bad arguments or settings.
 */
using Keyfall.Board;

const string Usage = """
usage: keyfall-board [build] [options]
  (no command)               serve the request layer over HTTP and rebuild the boards on a timer
  build                      rebuild the boards once, write the board file to the bucket, and exit
  cloud-token PLAYER         print the cloud-save token of a player (needs Cloud:Secret)
options:
  --bucket DIR               the folder bucket (default: the per-user Keyfall data folder's board-bucket)
  --port N                   HTTP port (default 5555; 0 picks a free one)
  --host ADDR                address to listen on (default 127.0.0.1)
  --board-size N             entries per board (default 200)
  --rebuild-seconds N        seconds between rebuilds while serving (default 60; 0 = serve the exported file only)
  --storage folder|s3        the bucket's kind (default folder)
  --help                     this text
settings also come from keyfall-board.json in the working folder and KEYFALL_BOARD_* variables; an S3-compatible
bucket takes Leaderboard:S3:Endpoint, :Region, :Bucket, :AccessKey, :SecretKey (keys in the file or the variables).
cloud saves are served when Cloud:Secret (16 characters or more) is set, in the file or KEYFALL_BOARD_Cloud__Secret.
""";

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(Usage);
    return 0;
}
if (args.Length > 0 && args[0] == "cloud-token") return Keyfall.Board.Cloud.CloudTokenCommand.Run(args[1..]);
bool build = args.Length > 0 && args[0] == "build";
var rest = build ? args[1..] : args;
// Options come as name and value pairs, so an even position must hold a name starting with "--".
// In "--port 5555" the value sits at index 1 and passes; in "serve --port 5555" the word at index
// 0 is reported.
if (rest.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal) && Array.IndexOf(rest, a) % 2 == 0) is { } stray)
{
    Console.Error.WriteLine("unknown command: " + stray);
    Console.Error.WriteLine(Usage);
    return 2;
}
BoardOptions options;
Keyfall.Leaderboard.Storage.IObjectStorage opened;
try
{
    options = BoardOptions.Load(rest);
    opened = options.Storage.Open();
}
catch (Exception e) when (e is ArgumentException or FormatException or InvalidDataException)
{
    Console.Error.WriteLine("keyfall-board: " + e.Message);
    return 2;
}

// Ownership is taken here and not inside the try, where the using would dispose the bucket at the
// end of that block. The server is declared later and so is disposed first, while the bucket is
// still open.
using var bucket = opened;
var service = new BoardService(bucket, options.BoardSize, () => DateTime.UtcNow);
void Log(string line) => Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss") + " " + line);
Log("bucket: " + bucket.Describe);
if (!build) Log(options.Cloud.ToString());
service.Progress = (n, total) => Log($"reading records: {n:N0} of {total:N0}");

if (build)
{
    try
    {
        Log(BoardHttpServer.Describe(await service.RebuildAsync()));
        return 0;
    }
    catch (Keyfall.Leaderboard.Storage.StorageException e)
    {
        Console.Error.WriteLine("keyfall-board: " + e.Message);
        return 1;
    }
}

await using var server = await BoardHttpServer.StartAsync(service, options, Log);
Log("serving " + server.BaseUrl);
// Several stop signals can arrive, even together; TrySetResult lets the first one win and ignores
// the rest.
var done = new TaskCompletionSource();
// Cancelling the default action keeps Ctrl+C from ending the process at once, so the code after
// the wait runs and the server is disposed.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
// the web host takes SIGTERM for itself and ProcessExit then never comes, so a plain kill is heard here too
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, signal => { signal.Cancel = true; done.TrySetResult(); });
await done.Task;
Log("stopping");
return 0;
