using Keyfall.Engine;
using Keyfall.Game.App;

namespace Keyfall.Game;

/// <summary>
/// The game's entry point, called by the executable once the host context exists (the work is the app root's).
/// </summary>
public static class GameBoot
{
    /// <summary>The launch root object of the running game.</summary>
    public static GameObject? Root => LaunchRoot.Object;

    /// <summary>What the command line asked of the running game.</summary>
    public static GameLaunch Launch => Held.Get<GameLaunch>() ?? new GameLaunch();

    public static GameObject Start(GameLaunch? launch = null) => AppRoot.Start(launch ?? new GameLaunch());
}

/// <summary>The launch root: runs the launch steps once, then opens the first scene.</summary>
public sealed class GameRootScene : Component
{
    public static GameRootScene? Instance
    {
        get => Held.Get<GameRootScene>();
        private set => Held.Set(value);
    }

    public const string Label = "GameRoot";

    protected override void Awake() => Instance = this;

    protected override void OnDestroy() => Held.Release(this);

    protected override void Start() => AppRoot.Launch(this, GameBoot.Launch);
}
