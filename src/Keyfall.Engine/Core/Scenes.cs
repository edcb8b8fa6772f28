namespace Keyfall.Engine;

/// <summary>One loaded scene: its full-canvas root object.</summary>
public sealed class Scene
{
    internal Scene(string name, GameObject root) { Name = name; Root = root; }
    public string Name { get; }
    /// <summary>Full-canvas root; builders add children to it.</summary>
    public GameObject Root { get; }
    public GameObject Canvas => Root;
}

/// <summary>Scenes by name. Loading happens at the end of the frame.</summary>
public static class SceneManager
{
    private static SceneSystem S => EngineContext.Current.Scenes;

    public static void Register(string name, Action<Scene> build) => S.Register(name, build);
    public static bool IsRegistered(string name) => S.IsRegistered(name);
    /// <summary>At the end of this frame: destroys every object not kept through loads, then runs the builder.</summary>
    public static void LoadScene(string name) => S.Request(name);
    public static string ActiveSceneName => S.Active?.Name ?? "";
    public static Scene ActiveScene => S.Active ?? throw new InvalidOperationException("No scene is loaded");
    /// <summary>Name of the scene requested to load at the end of this frame, if any.</summary>
    public static string? PendingSceneName => S.Pending;

    public static event Action<string> SceneLoaded
    {
        add => S.Loaded += value;
        remove => S.Loaded -= value;
    }
}

internal sealed class SceneSystem(EngineContext ctx)
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    public Scene? Active;
    public string? Pending;
    public event Action<string>? Loaded;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void Request(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"Scene \"{name}\" is not registered", nameof(name));
        Pending = name;
    }

    /// <summary>Runs at the scene-load point of the frame.</summary>
    public void ApplyPending()
    {
        int guard = 0;
        while (Pending != null && guard++ < 8)
        {
            string name = Pending;
            Pending = null;
            LoadNow(name);
        }
    }

    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"Scene \"{name}\" is not registered", nameof(name));
        ctx.World.DestroySceneObjects();
        var root = new GameObject(name);
        root.Transform.Stretch();
        var scene = new Scene(name, root);
        Active = scene;
        try { build(scene); }
        catch (Exception ex) { Log.Exception(ex, "scene " + name); }
        var loaded = Loaded;
        if (loaded == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(loaded))
        {
            try { d(name); }
            catch (Exception ex) { Log.Exception(ex, d.Target); }
        }
    }
}
