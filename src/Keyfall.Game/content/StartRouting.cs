using Keyfall.Engine;

namespace Keyfall.Game.Content;

/// <summary>
/// Where a returning player's start goes: the stored "start_app_olduser" is "level" (straight into a song) or
/// "home" (the song hall). Ready for a remote switch; the start-up does not call these.
/// </summary>
public static class StartRouting
{
    public const string Key = "start_app_olduser";
    public const string Level = "level", Home = "home";

    /// <summary>Stores the routing value and reports it; a returning player is routed at once. Unknown values are refused.</summary>
    public static void SetLoadScene(string value)
    {
        if (value != Level && value != Home)
        {
            Log.Warn($"start routing: \"{value}\" is neither \"{Level}\" nor \"{Home}\"; ignored");
            return;
        }
        Prefs.SetString(Key, value);
        AnalyticsBridge.UserProp(Key, value);
        if (!(GameManager.Instance?.configCenter.IsNewPlayer ?? true)) LoadTargetScene();
    }

    /// <summary>Opens the song hall for "home", else the play scene.</summary>
    public static void LoadTargetScene() =>
        SceneManager.LoadScene(Prefs.GetString(Key, Level) == Home ? "MusicHall" : "MainGame");

    public static void DefaultLoad() => SetLoadScene(Level);
}
