/*
 * Shows skins as rows and lets the player pick or unlock one. What a row shows is worked out
 * afresh from PlayerCenter whenever CheckStatus runs, so code that changes a skin's state must
 * call it afterwards. Init comes first: it sets the skin and wires the buttons. Picking a skin
 * alters two rows, the old and the new, so it goes through SkinList.CheckAll, while an advert
 * unlock redraws only its own row. VipPurchase also calls CheckAll when the VIP state changes.
 */
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Localisation;
using Vantor;

namespace Keyfall.Game.Progress.Shop;

/// <summary>The skin rows of a screen; selecting one re-checks them all.</summary>
public sealed class SkinList : Component
{
    public static SkinList? Instance => EngineContext.CurrentOrNull?.Services.GetOrNull<SkinList>();

    public readonly List<SkinUIItem> items = new();

    protected override void Awake() => EngineContext.Current.Services.Register(this);

    protected override void OnDestroy()
    {
        // Removes the registration only while it still points to this list, so destroying one list
        // cannot unregister another.
        if (Instance == this) EngineContext.Current.Services.Remove<SkinList>();
    }

    public void CheckAll()
    {
        foreach (var item in items) item.CheckStatus();
    }
}

/// <summary>One skin of the list: in use, usable (Use) or locked (Lock and Unlock by advert).</summary>
public sealed class SkinUIItem : Component, IAdSkinRow
{
    public SkinId skinName;
    public int position;
    public GameObject? InUse, Use, Unlock, Lock;
    public CanvasGroup? canvasGroup;
    public Text? nameText;
    public SkinList? list;

    /// <summary>A row's state: what it shows.</summary>
    public enum State { InUse, Usable, Locked }

    /// <summary>The state of a skin for the current player: in use, else unlocked (stored or VIP), else locked.</summary>
    public static State StateOf(SkinId skin, PlayerCenter player) =>
        player.SkinName == skin ? State.InUse : player.CheckUnlock(skin) ? State.Usable : State.Locked;

    public void Init(SkinId skin, int at)
    {
        skinName = skin;
        position = at;
        if (nameText?.GameObject.GetComponent<SetTextStr>() is { } loc) loc.SettingKey(skin.ToString());
        else if (nameText != null) nameText.Content = skin.ToString();
        // Clearing first keeps a single handler per button when Init runs again on the same row;
        // it also drops handlers added elsewhere.
        if (Use?.GetComponent<Button>() is { } use) { use.RemoveAllListeners(); use.OnClick += SelectNewSkin; }
        if (Unlock?.GetComponent<Button>() is { } unlock) { unlock.RemoveAllListeners(); unlock.OnClick += UnlockAdClick; }
        CheckStatus();
    }

    public State Current => PlayerCenter.Instance is { } pc ? StateOf(skinName, pc) : skinName == SkinId.默认皮肤 ? State.InUse : State.Locked;

    public void CheckStatus()
    {
        var state = Current;
        InUse?.SetActive(state == State.InUse);
        Use?.SetActive(state == State.Usable);
        Unlock?.SetActive(state == State.Locked);
        Lock?.SetActive(state == State.Locked);
    }

    /// <summary>
    /// The comparison binds tighter than ??, so it is only the fallback: without a PlayerCenter the
    /// default skin counts as unlocked and the others do not.
    /// </summary>
    public bool GetUnlockStatus() => PlayerCenter.Instance?.CheckUnlock(skinName) ?? skinName == SkinId.默认皮肤;

    public void SelectNewSkin()
    {
        if (!GetUnlockStatus()) return;
        PlayerCenter.Instance?.SetSkin(skinName);
        SecurePrefs.Store.Save();
        if (list != null) list.CheckAll(); else CheckStatus();
    }

    public void UnlockAdClick()
    {
        // The row passes itself as IAdSkinRow; the unlock arrives through UnlockByAdvert, not as a
        // result of this call.
        Ad.Instance?.ShowPanel(Ad.Skin, this);
        CheckStatus();
    }

    /// <summary>A watched advert: the skin is unlocked for good.</summary>
    public void UnlockSkinClick()
    {
        // The key is the enum member's name, so renaming a SkinId member would orphan unlocks
        // already stored.
        SecurePrefs.Store.SetInt(skinName.ToString(), 1);
        SecurePrefs.Store.Save();
        CheckStatus();
    }

    void IAdSkinRow.UnlockByAdvert() => UnlockSkinClick();

    public void SetCanvasGroup(bool visible)
    {
        if (canvasGroup == null) return;
        canvasGroup.Alpha = visible ? 1 : 0;
        canvasGroup.Interactable = visible;
        canvasGroup.BlocksRaycasts = visible;
    }
}
