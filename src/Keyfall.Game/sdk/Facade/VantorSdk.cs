/*
 * Routes the game's advert, store, analytics, device and cloud-save calls to one implementation
 * chosen by channel. The first read of Instance creates a persistent object and runs Init, which
 * loads the channel, builds the listener and the implementation, settles where cloud saves live
 * and finally calls OnCreate. Most calls are then forwarded directly, with a default result or no
 * action while there is no implementation. Video and interstitial requests first go into a pending
 * slot, because their answers can come back by more than one path. State that must outlive the
 * facade object, such as event subscribers, sits in Run and is reached through R.
 */
using System.Globalization;
using System.Collections;
using Keyfall.Engine;

namespace Vantor;

/// <summary>
/// The one entry point to the channel's services. Created on first use on a persistent object; the bound
/// implementation is created by class name from the binding table and every call is forwarded to it.
/// </summary>
public sealed class VantorSdk : Component
{
    /// <summary>
    /// Static, so it is shared by all runs in the process. It guards only the creation of the
    /// facade, not the calls made on it.
    /// </summary>
    private static readonly object CreationLock = new();
    /// <summary>What one run of the facade keeps besides the facade object; held by the engine context.</summary>
    private sealed class Run
    {
        /// <summary>
        /// Volatile because the Instance getter first reads it outside the lock; a reference stored
        /// by another thread must become visible there.
        /// </summary>
        public volatile VantorSdk? Instance;
        /// <summary>
        /// Starts true, so user properties are sent until the game turns them off. The choice
        /// belongs to the run and survives a replaced facade.
        /// </summary>
        public bool UserPropertyIsEnable = true;
        public Action? VideoRewardSuccess;
        public Action<bool>? IOSPauseGame;
        public Action? RecordComplete;
        public Action? CloudArchiveSyncBegin;
        public Action? CloudArchiveSyncEnd;
    }

    /// <summary>
    /// Reading R creates the Run when the context holds none. Code that must only look, such as
    /// HasInstance and SetInstanceNull, uses Held.Get instead.
    /// </summary>
    private static Run R => Held.Ensure(() => new Run());

    public static bool LogSwitch { get => SdkLog.IsEnabled; set => SdkLog.IsEnabled = value; }
    public static bool UserPropertyIsEnable { get => R.UserPropertyIsEnable; set => R.UserPropertyIsEnable = value; }

    /// <summary>
    /// Subscribers are stored in the Run, so a subscription can be made before the facade exists,
    /// does not create it, and stays in force when a new facade replaces the old one.
    /// </summary>
    public static event Action? OnVideoRewardSuccessEvent { add => R.VideoRewardSuccess += value; remove => R.VideoRewardSuccess -= value; }
    public static event Action<bool>? OnIOSPauseGameEvent { add => R.IOSPauseGame += value; remove => R.IOSPauseGame -= value; }
    public static event Action? OnRecordCompleteEvent { add => R.RecordComplete += value; remove => R.RecordComplete -= value; }
    public static event Action? OnCloudArchiveSyncBeginEvent { add => R.CloudArchiveSyncBegin += value; remove => R.CloudArchiveSyncBegin -= value; }
    public static event Action? OnCloudArchiveSyncEndEvent { add => R.CloudArchiveSyncEnd += value; remove => R.CloudArchiveSyncEnd -= value; }

    /// <summary>
    /// Null until Init has chosen one, which is why the forwarding methods test it.
    /// UseImplementation can replace it later.
    /// </summary>
    public BaseSdk? Implementation { get; private set; }
    public BaskSdkListener? Listener { get; private set; }
    public AppChannel Channel { get; private set; }
    /// <summary>
    /// Null when the binding table has no entry for the channel. It stays set when the bound class
    /// could not be created and DemoSdk took over, so a binding alone does not prove that the
    /// channel's own implementation is running.
    /// </summary>
    public SDKBindingItem? Binding { get; private set; }
    /// <summary>
    /// Set only when Init found no CloudClient and UsesLocalHostCloud was true at that moment; a
    /// later UseImplementation does not decide it again.
    /// </summary>
    public LocalHostCloudArchiveServer? CloudServer { get; private set; }
    /// <summary>A server-backed cloud-save client chosen by "sdk:cloud" (null: the local-host server or the channel).</summary>
    public ICloudArchiveClient? CloudClient { get; private set; }

    /// <summary>
    /// Looks without creating anything: false when there is no Run, no facade, or a facade whose
    /// object is destroyed.
    /// </summary>
    public static bool HasInstance => Held.Get<Run>()?.Instance is { IsGone: false };

    public static VantorSdk Instance
    {
        get
        {
            // Taken once, so that the checks, the creation and the return work on the same Run.
            var run = R;
            var existing = run.Instance;
            if (existing is { IsGone: false }) return existing;
            lock (CreationLock)
            {
                // Checked again inside the lock, because another thread may have created the
                // facade between the first check and the lock. A facade whose object is destroyed
                // counts as absent, so it is replaced here.
                if (run.Instance is not { IsGone: false }) Create(run);
                return run.Instance!;
            }
        }
    }

    /// <summary>
    /// Drops only the reference. The game object is not destroyed here, and the Run keeps its
    /// subscribers and its user-property switch; the next read of Instance builds a new facade.
    /// </summary>
    public static void SetInstanceNull() { if (Held.Get<Run>() is { } run) run.Instance = null; }

    private bool IsGone => GameObject is null || GameObject.IsDestroyed;

    private static void Create(Run run)
    {
        var go = new GameObject("VantorSdk");
        var sdk = go.AddComponent<VantorSdk>();
        // Stored before Init runs, so code called from Init that reads Instance gets this object.
        // Otherwise the same thread could re-enter the lock, find no instance and start a second
        // creation.
        run.Instance = sdk;
        sdk.Init();
    }

    private void Init()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        Channel = ChannelConfig.Load().CHANNEL;
        SdkLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[VantorSdk] Channel:{0}", Channel));
        ApplyDebugSwitch();

        BaseSdk? impl = null;
        if (SdkBindings.TryGet(Channel, out var binding))
        {
            Binding = binding;
            // The two result classes are created by name like the implementation. An error here is
            // only logged, and the listener is built with whatever the factory returned.
            var pay = ClassFactory.Create<IOnPayResult>("Vantor.VantorSdkPayResult", out var payError);
            var gift = ClassFactory.Create<IOnGiftResult>("Vantor.VantorSdkGiftResult", out var giftError);
            if (payError is not null) SdkLog.Error(payError);
            if (giftError is not null) SdkLog.Error(giftError);
            Listener = new BaskSdkListener(pay, gift);
            impl = ClassFactory.Create<BaseSdk>(binding.ClassFullName, out var implError);
            // A bound class missing from the build must not leave the game without a facade.
            if (impl is null) SdkLog.Error(implError!);
        }
        // Reached in two cases: the channel has no binding, or its bound class could not be
        // created. In the second the listener built above is kept, and only the first needs a new
        // one.
        if (impl is null)
        {
            SdkLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "未绑定SDK Class Channel:{0} 采用默认实现：DemoSdk", Channel));
            impl = new DemoSdk();
            Listener ??= new BaskSdkListener(new VantorSdkPayResult(), new VantorSdkGiftResult());
        }
        // Must be assigned before the cloud choice below, because UsesLocalHostCloud looks at it.
        // For example, a binding that supports cloud saves but whose class failed has DemoSdk
        // here, so the local server is started after all.
        Implementation = impl;

        CloudClient = CloudClients.FromSettings();
        if (CloudClient is null && UsesLocalHostCloud)
        {
            SdkLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[VantorSdk] 渠道：{0} 不支持云存档功能改用本地云存档服务器", Channel));
            // The server gets a persistent object of its own, so it does not hang on the facade's
            // object.
            var serverObject = new GameObject(LocalHostCloudArchiveServer.ObjectName);
            GameObject.DontDestroyOnLoad(serverObject);
            CloudServer = serverObject.AddComponent<LocalHostCloudArchiveServer>();
            CloudServer.StartServer(30, Application.GetSetting("sdk:cloud-dev", "false") == "true");
        }

        // Comes last, so an implementation that calls back into the facade from OnCreate finds
        // Implementation, Listener and the cloud store already settled. Listener cannot be null
        // here: either the binding branch or the fallback has set it.
        impl.OnCreate(Listener!);
    }

    /// <summary>Puts a stand-in implementation in place (tests and tools only).</summary>
    internal void UseImplementation(BaseSdk implementation, BaskSdkListener? listener = null)
    {
        // Takes the given listener first, then the one already in place, then a new one. The
        // implementation being replaced gets no call, and the cloud store chosen in Init stays.
        Listener = listener ?? Listener ?? new BaskSdkListener(new VantorSdkPayResult(), new VantorSdkGiftResult());
        Implementation = implementation;
        implementation.OnCreate(Listener);
    }

    /// <summary>The local-host server keeps cloud saves unless the channel's implementation keeps them itself.</summary>
    public bool UsesLocalHostCloud => Binding is null || !Binding.IsSupportCloudArchive || Implementation is DemoSdk;

    /// <summary>
    /// Only ever turns the log on; finding nothing leaves the switch as it was. The "sdk:log"
    /// setting works on any platform and must be exactly "true", while the marker file is looked
    /// for only on Android.
    /// </summary>
    private static void ApplyDebugSwitch()
    {
        if (Application.GetSetting("sdk:log", "false") == "true") SdkLog.IsEnabled = true;
        if (!OperatingSystem.IsAndroid()) return;
        string dir = Application.PersistentDataPath;
        string up = dir;
        // Climbs at most four levels: from /a/b/c/d/e/f it ends at /a/b. Past the root
        // GetDirectoryName gives null, which becomes "" and ends the loop; the empty path is then
        // skipped below, since combining it would look in the working directory.
        for (int i = 0; i < 4 && up.Length > 0; i++) up = Path.GetDirectoryName(up) ?? "";
        if (File.Exists(Path.Combine(dir, "vantorsdk_debug.bin")) || (up.Length > 0 && File.Exists(Path.Combine(up, "vantorsdk_debug.bin"))))
            SdkLog.IsEnabled = true;
    }

    // ---- Rewarded video: only the latest request is pending, and it is answered once.
    // The answers handed to the implementation are tied to their request, so a stale answer changes nothing.

    private sealed class PendingRequest(Action? first, Action? second)
    {
        /// <summary>
        /// The success answer for a video, the show answer for an interstitial. Second holds the
        /// fail or the close answer.
        /// </summary>
        public Action? First = first;
        public Action? Second = second;
    }

    /// <summary>
    /// One slot per kind. A new request overwrites the slot, and the callbacks of the one it
    /// displaces are dropped without being called.
    /// </summary>
    private PendingRequest? _video;
    private PendingRequest? _inters;

    public void ShowVideo(string sceneName, Action? success, Action? fail)
    {
        var request = new PendingRequest(success, fail);
        // Stored before the call is forwarded, so an implementation that answers inside ShowVideo
        // already finds it. Requests are compared by reference: if A is shown and then B, a late
        // answer for A sees B in the slot and does nothing.
        _video = request;
        Implementation?.ShowVideo(sceneName,
            () => { if (_video == request) InvokeVideoSuccess(); },
            () => { if (_video == request) InvokeVideoFail(); });
    }

    public bool GetVideoFlag() => Implementation?.GetVideoFlag() ?? false;

    /// <summary>The implementation's report of the current video's outcome.</summary>
    public void OnRewardVideoCallBack(bool success)
    {
        // This report names no request, so it answers whichever video is pending. If the callbacks
        // given to ShowVideo have already answered, the slot is empty and nothing happens.
        if (success) InvokeVideoSuccess();
        else InvokeVideoFail();
    }

    public void InvokeVideoSuccess()
    {
        var request = _video;
        // Emptied before the callback runs, so a callback that starts another video does not have
        // its new request wiped. The event below is raised only when a request was pending, even
        // if that request had no success callback.
        _video = null;
        if (request is null) return;
        request.First?.Invoke();
        R.VideoRewardSuccess?.Invoke();
    }

    public void InvokeVideoFail()
    {
        var request = _video;
        _video = null;
        request?.Second?.Invoke();
    }

    /// <summary>
    /// Uses no pending slot: the callbacks go straight to the implementation, which alone decides
    /// when and how often they are called.
    /// </summary>
    public void ShowRewardInters(string sceneName, Action success, Action fail) => Implementation?.ShowRewardInters(sceneName, success, fail);

    // ---- Interstitials: the close is answered once, whichever path reports it first.

    public void ShowInters(string sceneName, Action? onClose) => StartInters(sceneName, null, onClose, interstitial: false);

    public void ShowInterstitial(string sceneName, Action? onShow, Action? onClose) => StartInters(sceneName, onShow, onClose, interstitial: true);

    /// <summary>
    /// Both kinds of interstitial share the _inters slot, so starting one displaces the other. The
    /// plain kind has no show answer, so its First is null.
    /// </summary>
    private void StartInters(string sceneName, Action? onShow, Action? onClose, bool interstitial)
    {
        var request = new PendingRequest(onShow, onClose);
        _inters = request;
        if (Implementation is null) return;
        void Shown() { if (_inters == request) IntersShown(); }
        void Closed() { if (_inters == request) IntersClosed(); }
        if (interstitial) Implementation.ShowInterstitial(sceneName, Shown, Closed);
        else Implementation.ShowInters(sceneName, Closed);
    }

    public bool GetIntersFlag() => Implementation?.GetIntersFlag() ?? false;

    public void OnExtraCallBack(CallBackCode code, string? data) => OnExtraCallBack((int)code, data);

    /// <summary>The implementation's extra reports; only the interstitial close (code 0) means anything.</summary>
    public void OnExtraCallBack(int code, string? data)
    {
        // Like the video report, this carries no request and closes the pending one. When Closed
        // has run first, the slot is already empty and the second report does nothing.
        if (code == (int)CallBackCode.IntersOnClose) IntersClosed();
    }

    private void IntersShown()
    {
        // The request stays in the slot, because its close is still to come. Only First is
        // cleared, and before it is called, so a repeated show report does not run it again.
        var request = _inters;
        if (request is null) return;
        var s = request.First;
        request.First = null;
        s?.Invoke();
    }

    private void IntersClosed()
    {
        var request = _inters;
        // Emptied first, so a close callback may start the next interstitial. A show report that
        // arrives after the close no longer matches and is ignored.
        _inters = null;
        request?.Second?.Invoke();
    }

    // ---- Banners and native adverts.

    public void ShowBanner(BannerType type = BannerType.Bottom) => Implementation?.ShowBanner(type);
    public void HideBanner() => Implementation?.HideBanner();
    public bool GetNativeFlag() => Implementation?.GetNativeFlag() ?? false;
    public void ShowNativeAd(string sceneName) => Implementation?.ShowNativeAd(sceneName);
    public bool GetBigNativeFlag() => Implementation?.GetBigNativeFlag() ?? false;
    public void ShowBigNative(string sceneName) => Implementation?.ShowBigNative(sceneName);
    public void HideBigNative() => Implementation?.HideBigNative();

    // ---- Store. Without an implementation nothing was asked of a store, so the answer is a failure.

    public void Pay(int price, string productId, string productName, string productDesc) =>
        Implementation?.Pay(price, productId, productName, productDesc);

    public void RequestProductInfo(Action<bool, ProductInfo[]> complete)
    {
        // The handler carries a single value, so the two arguments travel as a tuple. A null array
        // from the implementation becomes an empty one, which VantorVipStore relies on: it runs
        // Select on the array without a null check.
        var once = new ActionHandler<(bool, ProductInfo[])>(r => complete(r.Item1, r.Item2));
        if (Implementation is null) { once.Invoke((false, [])); return; }
        Implementation.RequestProductInfo((ok, infos) => once.Invoke((ok, infos ?? [])));
    }

    public void RequestSubscribeStates(Action<bool, SubscribeState[]> complete, bool requestNew)
    {
        var once = new ActionHandler<(bool, SubscribeState[])>(r => complete(r.Item1, r.Item2));
        // Answers before the method returns, so the caller must be ready for its callback during
        // the call itself.
        if (Implementation is null) { once.Invoke((false, [])); return; }
        Implementation.RequestSubscribeStates((ok, states) => once.Invoke((ok, states ?? [])), requestNew);
    }

    public void Gift(string code) => Implementation?.Gift(code);
    public void CommitOrder(string orderId) => Implementation?.CommitOrder(orderId);

    // ---- Remote configuration: the answer and the time-out race; the first reaches the caller.

    public void RequestRemoteConfig(Action<string> complete, float timeOut)
    {
        // Shared by the time-out coroutine and the implementation's answer. The caller gets "" for
        // a missing implementation, a null text and a time-out alike, so it cannot tell these
        // apart.
        var handler = new ActionHandler<string>(complete);
        if (Implementation is null) { handler.Invoke(""); return; }
        StartCoroutine(RemoteConfigTimeout(handler, timeOut));
        Implementation.RequestRemoteConfig(text => handler.Invoke(text ?? ""));
    }

    private static IEnumerator RemoteConfigTimeout(ActionHandler<string> handler, float seconds)
    {
        // A negative time-out counts as zero: -1 waits 0 seconds.
        yield return new WaitForSecondsRealtime(Math.Max(0f, seconds));
        // The coroutine is not stopped by an answer and runs to its end. IsSet only decides
        // whether the time-out is logged; the Invoke that follows relies on the handler dropping a
        // second answer.
        if (handler.IsSet) SdkLog.Debug("[VantorSdk] RequestRemoteConfig time-out");
        handler.Invoke("");
    }

    // ---- Analytics.

    public void DotEvent(string eventName, string field, string? value, EventLevel level = EventLevel.Level_10) =>
        Track(eventName, new KVItems().Set(field, value is null ? 1 : value), level);

    /// <summary>
    /// Numbers are added as they are. The string overload above sends the number 1 in place of a
    /// null value, so an event with a field but no value still carries that field.
    /// </summary>
    public void DotEvent(string eventName, string field, int value, EventLevel level = EventLevel.Level_10) =>
        Track(eventName, new KVItems().Add(field, value), level);

    public void DotEvent(string eventName, string field, float value, EventLevel level = EventLevel.Level_10) =>
        Track(eventName, new KVItems().Add(field, value), level);

    public void DoEventMultipleWithLevel(string eventName, EventLevel level, params object?[] keyValues) =>
        Track(eventName, KVItems.FromPairs(keyValues), level);

    /// <summary>
    /// The DotEvent overloads, DoEventMultipleWithLevel and the fallback report of PrepareTrack all
    /// end here. Without an implementation the event is dropped, not queued.
    /// </summary>
    public void Track(string eventName, KVItems items, EventLevel level) => Implementation?.Track(eventName, items, level);

    public void TrackSpecial(SpecialEventName name, KVItems items) => Implementation?.TrackSpecial(name, items);

    public void SetUserProperty(KVItems items) => TrackUserProperty(items);

    /// <summary>
    /// An event composed before play, sent with <see cref="Track(PreparedReport, int)"/> without allocating: every
    /// value of <paramref name="items"/> is fixed, and <paramref name="readingKey"/> comes last with a whole number
    /// given at each send (as its text, as the ordinary call would send it).
    /// </summary>
    public PreparedReport PrepareTrack(string eventName, KVItems items, string readingKey, EventLevel level) =>
        Implementation?.PrepareTrack(eventName, items, readingKey, level)
        ?? PreparedReport.Calling(reading => Track(eventName, Copy(items).Set(readingKey, reading.ToString(CultureInfo.InvariantCulture)), level));

    /// <summary>
    /// The report carries its own way of sending, so Implementation is not consulted here. The
    /// fallback report goes back through the ordinary Track and sends a reading of 42 as the text
    /// "42".
    /// </summary>
    public void Track(PreparedReport report, int reading) => report.Send(reading);

    /// <summary>User properties composed before play, sent with <see cref="TrackUserProperty(PreparedReport)"/>.</summary>
    public PreparedReport PrepareUserProperty(KVItems items) =>
        Implementation?.PrepareUserProperty(items) ?? PreparedReport.Calling(_ => Implementation?.TrackUserProperty(items));

    /// <summary>Sends prepared user properties; the switch is read at each send, as for the ordinary call.</summary>
    public void TrackUserProperty(PreparedReport report)
    {
        // Tested here because the fallback report from PrepareUserProperty calls the
        // implementation directly and does not test the switch itself. A skipped report is not
        // kept for later, but the same one can be sent again once the switch is on.
        if (!UserPropertyIsEnable)
        {
            SdkLog.Info("[VantorSdk] 用户属性开关已关闭，略过上报");
            return;
        }
        report.Send();
    }

    /// <summary>
    /// Gives each fallback send its own set of items. Without it the reading would be written into
    /// the caller's items, which are shared by all sends of that report. The values themselves are
    /// not cloned.
    /// </summary>
    private static KVItems Copy(KVItems items)
    {
        var copy = new KVItems();
        foreach (var (key, value) in items) copy.Set(key, value);
        return copy;
    }

    public void TrackUserProperty(KVItems items)
    {
        if (!UserPropertyIsEnable)
        {
            SdkLog.Info("[VantorSdk] 用户属性开关已关闭，略过上报");
            return;
        }
        Implementation?.TrackUserProperty(items);
    }

    // ---- HTTP, toasts, device and channel.

    public void HttpGet(string url, Action<HttpGetSuccessResult> success, Action<string> fail,
        IReadOnlyDictionary<string, string>? header = null, int timeOut = 0) =>
        Implementation?.HttpGet(url, success, fail, header, timeOut);

    public void HttpPost(string url, string data, Action<HttpPostSuccessResult> success, Action<string> fail,
        IReadOnlyDictionary<string, string>? header = null, int timeOut = 0) =>
        Implementation?.HttpPost(url, data, success, fail, header, timeOut);

    public bool ShowToast(string text, bool blocksRaycasts = false, float duration = 2f)
    {
        // Without an implementation the engine's own toast is shown. That path has no use for
        // blocksRaycasts and reports true.
        if (Implementation is not null) return Implementation.ShowToast(text, blocksRaycasts, duration);
        Keyfall.Engine.UI.Toast.Show(text, duration);
        return true;
    }

    /// <summary>
    /// Without an implementation the device and channel queries give fixed answers: -1 here,
    /// UnKnown for device and network type, null for the device info, and false for the yes-or-no
    /// questions. Only the safe area falls back to a real value, the application's own.
    /// </summary>
    public int GetChannelName() => Implementation?.GetChannelName() ?? -1;
    public bool HasMoreGame() => Implementation?.HasMoreGame() ?? false;
    public void OpenMoreGame() => Implementation?.OpenMoreGame();
    public DeviceType GetDeviceType() => Implementation?.GetDeviceType() ?? DeviceType.UnKnown;
    public NetworkType GetNetworkType() => Implementation?.GetNetworkType() ?? NetworkType.UnKnown;
    public DeviceInfo? GetDeviceInfo() => Implementation?.GetDeviceInfo();
    public Rect GetSafeArea() => Implementation?.GetSafeArea() ?? Application.SafeArea;
    public bool IsSeaApp() => Implementation?.IsSeaApp() ?? false;
    public void GetNTP(Action<long> success, Action<string> fail) => Implementation?.GetNTP(success, fail);
    public void GetIp(Action<string> success, Action<string> fail) => Implementation?.GetIp(success, fail);
    public void Login(Action success, Action<string> fail) => Implementation?.Login(success, fail);
    public void InitSdk(Action success, Action<string> fail) => Implementation?.InitSdk(success, fail);
    public bool GetSpecialGameSwitch() => Implementation?.GetSpecialGameSwitch() ?? false;
    public void OpenReview() => Implementation?.OpenReview();
    public bool IsSupportExit() => Implementation?.IsSupportExit() ?? false;
    public void Exit() => Implementation?.Exit();

    // ---- Cloud save: the local-host server unless the channel keeps its own saves.

    public void CloudArchive_Initialize(Action success, Action<string> fail)
    {
        // The cloud methods test client, server and implementation in this same order, so keys,
        // data and uploads concern the same store. The server needs no work here because Init has
        // already started it, so success is called at once.
        if (CloudClient is not null) CloudClient.Initialize(success, fail);
        else if (CloudServer is not null) success();
        else if (Implementation is not null) Implementation.CloudArchive_Initialize(success, fail);
        else fail("no support");
    }

    public void CloudArchive_GetKeys(Action<CloudArchiveGetKeysResult> success, Action<string> fail)
    {
        if (CloudClient is not null) CloudClient.GetKeys(success, fail);
        else if (CloudServer is not null) CloudServer.GetKeys(success, fail);
        else if (Implementation is not null) Implementation.CloudArchive_GetKeys(success, fail);
        else fail("no support");
    }

    public void CloudArchive_GetData(string key, Action<CloudArchiveGetDateResult> success, Action<string> fail)
    {
        if (CloudClient is not null) CloudClient.GetData(key, success, fail);
        else if (CloudServer is not null) CloudServer.GetData(key, success, fail);
        else if (Implementation is not null) Implementation.CloudArchive_GetData(key, success, fail);
        else fail("no support");
    }

    public void CloudArchive_SetData(string key, long version, string content)
    {
        // Has no callbacks, so with no store at all the call does nothing, where the reading
        // methods answer "no support". Key, version and content are passed on unchanged.
        if (CloudClient is not null) CloudClient.SetData(key, version, content);
        else if (CloudServer is not null) CloudServer.SetData(key, version, content);
        else Implementation?.CloudArchive_SetData(key, version, content);
    }

    public void CloudArchive_UploadSync()
    {
        if (CloudClient is not null) CloudClient.UploadSync();
        else if (CloudServer is not null) CloudServer.UploadSync();
        else Implementation?.CloudArchive_UploadSync();
    }

    /// <summary>
    /// These raisers are static and touch only the Run, so raising an event does not create the
    /// facade, and without subscribers nothing happens. The video reward event has no raiser here;
    /// InvokeVideoSuccess raises it.
    /// </summary>
    public static void InvokeOnCloudArchiveSyncBegin() => R.CloudArchiveSyncBegin?.Invoke();
    public static void InvokeOnCloudArchiveSyncEnd() => R.CloudArchiveSyncEnd?.Invoke();
    public static void InvokeOnIOSPauseGame(bool paused) => R.IOSPauseGame?.Invoke(paused);
    public static void InvokeOnRecordComplete() => R.RecordComplete?.Invoke();
}
