using Keyfall.Engine;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Hall;

/// <summary>Follows the VIP state in the hall: the banner rows go or come back, and the shown rows' locks are
/// re-checked (a purchase opens the locked songs at once).</summary>
public sealed class HallVipFollower : Component
{
    private Action? _changed;
    private ConfigCenter? _config;

    protected override void Start()
    {
        _config = ConfigCenter.Current;
        if (_config == null) return;
        _changed = Recheck;
        _config.VipChanged += _changed;
    }

    private void Recheck()
    {
        if (MusicList.musicList is not { uiList: { } list } hall) return;
        // a VIP sees no banner rows: the list is rebuilt without (or again with) them
        hall.FollowVip();
        foreach (var slot in list.RowElements)
            if (slot.IsRenderer && slot.Com is MusicUIItem { Info: { } info } row) row.StatusCheck(info, row.SceneName);
    }

    protected override void OnDestroy()
    {
        if (_config != null && _changed != null) _config.VipChanged -= _changed;
    }
}
