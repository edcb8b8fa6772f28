using Keyfall.Engine;

namespace Keyfall.Game.Progress.Shop;

/// <summary>Hides its object while the player is VIP (follows purchases made on this screen).</summary>
public sealed class HideForVip : Component
{
    private Action? _check;

    protected override void Start()
    {
        _check = Check;
        if (ConfigCenter.Current is { } c) c.VipChanged += _check;
        Check();
    }

    private void Check() => GameObject.SetActive(!(ConfigCenter.Current?.isVip ?? false));

    protected override void OnDestroy()
    {
        if (_check != null && ConfigCenter.Current is { } c) c.VipChanged -= _check;
    }
}
