using Keyfall.Engine;

namespace Keyfall.Game.Content;

/// <summary>The network checks of the loading scenes.</summary>
public static class NetCheckLogic
{
    /// <summary>True when the device reports any network connection (the start-up allowance is not counted).</summary>
    public static bool SimpleCheckNet() => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Hides the song-loading scene's network notice; loading always goes on.</summary>
    public static bool BeginCheckNetInLoadingMusic()
    {
        LoadingMusic.Instance?.networkPopup?.SetActive(false);
        return true;
    }
}
