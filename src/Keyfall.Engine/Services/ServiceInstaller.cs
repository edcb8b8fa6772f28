using Keyfall.Engine.Audio;
using Keyfall.Engine.Net;

namespace Keyfall.Engine.Services;

/// <summary>What the services are installed with; both hosts fill it from their options.</summary>
public sealed record ServiceOptions
{
    public string DataDir { get; init; } = "";
    public string AssetsDir { get; init; } = "";
    public bool Headless { get; init; }
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
}

/// <summary>Installs the engine services (preferences, resources, web requests, audio, …) into a new context.
/// They are disposed with it, last installed first: requests abort, sound stops, preferences are saved last.</summary>
public static class ServiceInstaller
{
    public static void Install(EngineContext ctx, ServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(options);
        string dataDir = DataFolder.Resolve(string.IsNullOrEmpty(options.DataDir) ? null : options.DataDir);

        ctx.Services.Register(new PrefsService(dataDir));

        var audio = ctx.Host.Audio;
        IAudioBackend backend;
        if (options.Headless || audio is null) backend = new VirtualAudioBackend();
        else backend = audio;
        ctx.Services.Register(new AudioServices(backend, ownsBackend: true));
        Log.Info($"Audio backend: {backend.Name}");
        ctx.FrameStarted += () => backend.Update(Time.Now);

        var main = ctx.MainThread;
        string assets = string.IsNullOrEmpty(options.AssetsDir) ? Path.Combine(AppContext.BaseDirectory, "assets") : options.AssetsDir;
        ctx.Services.Register(new ResourceService(new ResourceStore(assets, main.Post, w => Log.Warn(w))));
        ctx.Services.Register(new WebRequestService(main));
        ctx.Services.Register(new HapticsService());
        ctx.Services.Register(new ReviewFlowService());
    }
}
