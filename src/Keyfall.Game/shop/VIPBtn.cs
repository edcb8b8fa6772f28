/*
 * Opens the VIP panel from a floating button and, outside the "Settlement" scene, lets the player
 * drag it to either side. Build makes the objects and fills canvas and button; Start then picks
 * the mode, places the button at the right edge and adds the click handler. In the draggable mode
 * opening the panel hides the button and the header, and VIPPanel.Close calls PanelClosed to bring
 * them back, so the two must stay paired.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Progress.Shop;

/// <summary>The floating VIP button: opens the VIP panel; in the hall it can be dragged and snaps to the nearer edge.</summary>
public sealed class VIPBtn : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static VIPBtn? Instance => EngineContext.CurrentOrNull?.Services.GetOrNull<VIPBtn>();

    public GameObject? canvas;
    /// <summary>
    /// True in scenes other than "Settlement"; set in Start, it decides both dragging and whether
    /// opening the panel hides anything.
    /// </summary>
    public bool ifMusicList;
    public GameObject? lastClickObj, lastClickChild;
    public Button? button;
    public float margin;

    /// <summary>Where a released button settles: at or right of the centre (x ≥ 0) the right edge, else the left.</summary>
    public static float SnapX(float x, float canvasWidth, float margin) =>
        x >= 0 ? canvasWidth / 2 - margin : margin - canvasWidth / 2;

    /// <summary>
    /// A missing canvas or one with no width yet gives the reference width, so the edge positions
    /// never collapse to the centre.
    /// </summary>
    private float CanvasWidth => canvas?.Transform.Rect.Width is > 0 and var w ? w : CanvasScaler.ReferenceWidth;

    protected override void Awake() => EngineContext.Current.Services.Register(this);

    protected override void OnDestroy()
    {
        if (Instance == this) EngineContext.Current.Services.Remove<VIPBtn>();
    }

    protected override void Start()
    {
        ifMusicList = SceneManager.ActiveSceneName != "Settlement";
        button ??= GameObject.GetComponent<Button>();
        if (ifMusicList)
        {
            // Distance from the canvas edge to the button's centre: half its width plus a gap of
            // 15, so 75 + 15 = 90 for the 150 wide button of Build.
            margin = Transform.SizeDelta.X / 2 + 15;
            lastClickObj ??= canvas?.FindDeep("Header");
            Transform.AnchoredPosition = new Vector2(CanvasWidth / 2 - margin, Transform.AnchoredPosition.Y);
        }
        if (button != null) button.OnClick += OpenVipPanel;
    }

    public void OpenVipPanel()
    {
        VIPPanel.Open(ifMusicList);
        if (!ifMusicList) return;
        lastClickObj?.SetActive(false);
        GameObject.SetActive(false);
    }

    /// <summary>The panel closed: the hidden hall objects come back.</summary>
    public void PanelClosed()
    {
        lastClickObj?.SetActive(true);
        lastClickChild?.SetActive(true);
        // A player who became VIP while the panel was open does not get the button back.
        GameObject.SetActive(!(ConfigCenter.Current?.isVip ?? false));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!ifMusicList) return;
        // Off for the length of the drag, so moving the button does not also press it; OnEndDrag
        // has to turn it on again.
        if (button != null) button.Interactable = false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!ifMusicList) return;
        // the pointer in the canvas, relative to the centre the button is anchored at
        var size = canvas?.Transform.Rect.Size ?? new Vector2(CanvasScaler.ReferenceWidth, CanvasScaler.ReferenceHeight);
        Transform.AnchoredPosition = e.Position - size / 2;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!ifMusicList) return;
        if (button != null) button.Interactable = true;
        var at = Transform.AnchoredPosition;
        // Stops a slide still running from an earlier release, which would compete for x. With a
        // width of 1000 and a margin of 90, a release at x = -20 slides to 90 - 500 = -410; y
        // stays as released.
        Tweens.Kill(Transform);
        Transform.MoveXTo(SnapX(at.X, CanvasWidth, margin), 0.15f).SetEase(Ease.OutQuad);
    }

    /// <summary>Adds the floating button to a scene (hidden for VIP players in the hall).</summary>
    public static VIPBtn Build(GameObject root, Vector2 at)
    {
        var go = Ui.Node(root, "VIPBtn", Ui.Centre, at, new Vector2(150, 150));
        go.AddComponent<Canvas>().SortingOrder = 20;
        var ring = go.AddComponent<Image>();
        ring.Sprite = Shapes.Circle(150, Color.White);
        ring.Gradient = new Gradient(Color.FromHex("#FFE08A"), Color.FromHex("#F5A623"));
        ring.RaycastTarget = true;
        var crown = Ui.Node(go, "Crown", new Vector2(0, 12), new Vector2(96, 76)).AddComponent<Image>();
        crown.Sprite = ShopArt.Load("UI/crown");
        crown.PreserveAspect = true;
        // Lets the pointer through to the ring, the raycast target on the object that holds the
        // button and the drag handlers.
        crown.RaycastTarget = false;
        var label = Ui.Label(go, "Label", "VIP", 30, new Vector2(0, -42), new Vector2(120, 40), bold: true);
        label.Color = Color.FromHex("#1A1030");
        label.Shadow = false;
        var b = go.AddComponent<Button>();
        b.OnClick += () => Audio.SoundManager.Instance?.PlayOneShot(Audio.SoundEffect.功能切换, 0.5f);
        var btn = go.AddComponent<VIPBtn>();
        btn.canvas = root;
        btn.button = b;
        return btn;
    }
}
