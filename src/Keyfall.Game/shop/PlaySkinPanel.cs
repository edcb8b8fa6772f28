using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Progress.Shop;

/// <summary>
/// The play scene's skin panel: a skin button before the start opens the skin list over the field;
/// <see cref="ReturnGame"/> closes it and dresses the field in the chosen skin.
/// </summary>
public sealed class Skin : Component
{
    public static Skin? Instance => EngineContext.CurrentOrNull?.Services.GetOrNull<Skin>();

    public GameObject? panel, skinBtn;
    public SkinList? list;

    protected override void Awake() => EngineContext.Current.Services.Register(this);

    protected override void OnDestroy()
    {
        if (Instance == this) EngineContext.Current.Services.Remove<Skin>();
    }

    private static MainGameManager? Game => MainGameManager.Instance;

    protected override void Update()
    {
        // the skin can only change before the song starts, and not under the first-run instructions
        if (skinBtn == null || panel == null || panel.ActiveSelf) return;
        var game = Game;
        bool show = game != null && !game.spawning && !game.if_success && !(game.newPlayerPanel?.ActiveSelf ?? false);
        if (skinBtn.ActiveSelf != show) skinBtn.SetActive(show);
    }

    public void OpenSelectSkin()
    {
        if (panel == null || Game is { spawning: true }) return;
        Game?.OpenSelectSkin();
        Game?.returnBtn?.SetActive(false);
        skinBtn?.SetActive(false);
        list?.CheckAll();
        panel.SetActive(true);
    }

    /// <summary>Back into play: back button (unless new), song info, start tile, the chosen skin, skin button, banner.</summary>
    public void ReturnGame()
    {
        panel?.SetActive(false);
        var game = Game;
        if (game != null)
        {
            if (!game.IsNewPlayer) game.returnBtn?.SetActive(true);
            game.musicInfo?.SetActive(true);
            if (game.startTile?.GetComponent<FrameAnimator>() is { } anim) anim.Enabled = true;
            game.SetGameSkin(PlayerCenter.Instance?.SkinName ?? PlayServices.SkinName(), 1, true);
        }
        skinBtn?.SetActive(true);
        PlayServices.ShowBanner();
    }

    /// <summary>Adds the skin button and the panel to the play scene.</summary>
    public static Skin Build(GameObject root)
    {
        var layer = Ui.Stretch(root, "SkinPanel");
        var skin = root.AddComponent<Skin>();

        var btn = Ui.Node(root, "SkinBtn", new Vector2(0, 1), new Vector2(40, -290), new Vector2(120, 120), new Vector2(0, 1));
        Ui.Panel(btn, 60);
        SkinIcon(btn);
        var b = btn.AddComponent<Button>();
        b.OnClick += () => Audio.SoundManager.Instance?.PlayOneShot(Audio.SoundEffect.功能切换, 0.5f);
        b.OnClick += skin.OpenSelectSkin;
        skin.skinBtn = btn;

        var overlay = Ui.Overlay(layer, "Overlay", 55, 0.92f);
        var title = Ui.Label(overlay, "Title", "Skins", 60, new Vector2(0, -110), new Vector2(700, 100), bold: true,
            anchor: new Vector2(0.5f, 1), key: "Skins");
        _ = title;
        var body = Ui.Stretch(overlay, "List");
        skin.list = SkinShopView.Build(body, 220);
        Ui.Button(overlay, "ReturnGame", "Play", new Vector2(0, 140), new Vector2(640, 140), skin.ReturnGame,
            anchor: new Vector2(0.5f, 0), fontSize: 52);
        skin.panel = overlay;
        overlay.SetActive(false);
        return skin;
    }

    private static void SkinIcon(GameObject parent)
    {
        var img = Ui.Node(parent, "Icon", Vector2.Zero, new Vector2(70, 70)).AddComponent<Image>();
        img.Sprite = ShopArt.Load("UI/icon_skin");
        img.PreserveAspect = true;
        img.RaycastTarget = false;
    }
}
