using Keyfall.Engine;
using Vantor;

namespace Keyfall.Game.Progress.Settlement;

/// <summary>The three ways on from the results screen, and the top bar's safe area.</summary>
public sealed partial class SettlementManager
{
    /// <summary>Moves the top bar below the unsafe area of the screen.</summary>
    public void ApplyVerticalSafeArea()
    {
        var safe = Application.SafeArea;
        float h = CanvasScaler.ReferenceHeight;
        safeInset = h <= 0 ? 0 : (h - (safe.Y + safe.Height)) / h * CanvasScaler.ReferenceHeight;
        if (topitems != null) topitems.Transform.AnchoredPosition = new System.Numerics.Vector2(topitems.Transform.AnchoredPosition.X, -safeInset);
    }

    // ---- exits: all three wait for the reward animations ----
    public void PlayNext()
    {
        if (if_played_animation) return;
        ZOVidAraduzo.Instance.HideBanner();
        ZOVidAraduzo.Instance.DoEventMultiple("UE", "button", "开始游戏", "view_show", "胜利");
        StoreSelected(nextSongId);
        SceneManager.LoadScene("LoadingGame");
    }

    public void PlayAgain()
    {
        if (if_played_animation) return;
        ZOVidAraduzo.Instance.HideBanner();
        ZOVidAraduzo.Instance.DoEventMultiple("UE", "button", "重新挑战", "view_show", "失败");
        StoreSelected(songId);
        SceneManager.LoadScene("LoadingGame");
    }

    public void ReturnToHall()
    {
        if (if_played_animation) return;
        ZOVidAraduzo.Instance.HideBanner();
        ZOVidAraduzo.Instance.DoEventMultiple("UE", "button", "返回", "view_show", status);
        if (!SceneManager.IsRegistered("MusicHall")) { Log.Warn("results: this build has no song hall"); return; }
        SceneManager.LoadScene("MusicHall");
    }

    /// <summary>The main button: next song after a win, the same song again after a failure.</summary>
    public void MainButton()
    {
        if (status == "胜利") PlayNext(); else PlayAgain();
    }
}
