namespace Keyfall.Engine.Services;

/// <summary>What the services are installed with; both hosts fill it from their options.</summary>
public sealed record ServiceOptions
{
    public string DataDir { get; init; } = "";
    public string AssetsDir { get; init; } = "";
    public bool Headless { get; init; }
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
}

/// <summary>Installs the engine services (preferences, resources, web requests, audio, …) into a new context.</summary>
public static class ServiceInstaller
{
    public static void Install(EngineContext ctx, ServiceOptions options) { }
}
