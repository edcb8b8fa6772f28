/*
 * Supplies the set-up shared by the SDK tests. SdkTestHost starts a headless game on a data
 * folder, gathers its log lines, and on disposal ends the game and resets the VIP catalogue.
 * RecordingSdk is handed to UseImplementation by a test; it writes calls down as text and keeps
 * callbacks, so the test decides when an answer comes.
 */
using Keyfall.Engine;
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

/// <summary>A headless game with its own data folder and SDK settings; collects every log line.</summary>
public sealed class SdkTestHost : IDisposable
{
    /// <summary>
    /// Filled from the end of the constructor until Dispose; lines logged while the host itself is
    /// being built are not in it.
    /// </summary>
    public readonly List<string> Logs = [];
    private readonly bool _ownsDir;

    public SdkTestHost(Dictionary<string, string>? settings = null, string? dataDir = null)
    {
        // A folder given by the caller is left in place by the plain Dispose, so another host can
        // start on the same data; a folder made here is deleted.
        _ownsDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "kf-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = DataDir,
            Settings = settings ?? [],
            FailOnError = true,
        });
        Log.Logged += OnLogged;
    }

    public HeadlessHost Host { get; }
    public string DataDir { get; }

    private void OnLogged(LogLevel level, string message) => Logs.Add(message);

    /// <summary>Steps frames until <paramref name="cond"/> holds or <paramref name="realSeconds"/> of wall time pass (for real transfers).</summary>
    public bool RunUntilReal(Func<bool> cond, double realSeconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition comes before the time limit, so one that already holds returns true
        // without stepping a frame.
        while (!cond())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            Host.Step();
            // Frames run faster than real transfers, so a short pause lets the network work get on
            // between them.
            Thread.Sleep(1);
        }
        return true;
    }

    public bool Logged(string contains) => Logs.Any(l => l.Contains(contains, StringComparison.Ordinal));

    public void Dispose() => Dispose(deleteData: _ownsDir);

    private bool _disposed;

    /// <summary>Ends the run; with <paramref name="deleteData"/> false the data folder stays for a next run.</summary>
    public void Dispose(bool deleteData)
    {
        // Only the first call counts. A test can call Dispose(false) to keep the folder, and the
        // later Dispose of its using statement will not delete it.
        if (_disposed) return;
        _disposed = true;
        // Log.Logged is static and would otherwise keep this object alive and collecting lines of
        // later tests. The folder goes last, after the host that uses it has ended.
        Log.Logged -= OnLogged;
        Host.Dispose();
        VipCatalog.Reset();
        if (deleteData && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}

/// <summary>An implementation that records what reaches it and answers when told to.</summary>
public sealed class RecordingSdk : BaseSdk
{
    public readonly List<string> Calls = [];
    public bool VideoReady;
    public bool IntersReady = true;
    /// <summary>
    /// Null until ShowVideo is called, and replaced by each further call. Neither action runs by
    /// itself: the test invokes one to play the reward or the failure.
    /// </summary>
    public (Action success, Action fail)? VideoAnswers;
    public Action? IntersClose;
    public Action<string>? RemoteConfigAnswer;

    public override bool GetVideoFlag() => VideoReady;
    public override void ShowVideo(string sceneName, Action success, Action fail)
    {
        Calls.Add("ShowVideo " + sceneName);
        VideoAnswers = (success, fail);
    }
    public override bool GetIntersFlag() => IntersReady;
    public override void ShowInters(string sceneName, Action onClose)
    {
        Calls.Add("ShowInters " + sceneName);
        IntersClose = onClose;
    }
    public override void ShowBanner(BannerType bannerType) => Calls.Add("ShowBanner " + bannerType);
    public override void HideBanner() => Calls.Add("HideBanner");
    public override void Pay(int price, string productId, string productName, string productDesc) =>
        Calls.Add($"Pay {price} {productId} {productName} {productDesc}");
    public override void RequestRemoteConfig(Action<string> complete) => RemoteConfigAnswer = complete;
    /// <summary>
    /// The items are turned into report JSON here, so a test can compare a whole report as one
    /// string.
    /// </summary>
    public override void Track(string eventName, KVItems items, EventLevel level) =>
        Calls.Add("Track " + ReportDataCreator.CreateReportJson(eventName, items.ToTrackDictionaryData(), level));
    public override void TrackUserProperty(KVItems items) =>
        Calls.Add("User " + ReportDataCreator.CreateDataReportJson(items.ToTrackDictionaryData()));
}
