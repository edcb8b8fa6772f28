using System.Globalization;
using System.Numerics;
using Corvid.Excel2Json.Export;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Content;
using Vantor;

namespace Keyfall.Game.Progress.Shop;

/// <summary>
/// The VIP panel: the benefits, three tiers with their store prices and the subscribe buttons for others; the expiry
/// for subscribers. Opened from the hall's VIP button and banner cards and from the results screen.
/// </summary>
public sealed class VIPPanel : Component
{
    public static VIPPanel? Instance => EngineContext.CurrentOrNull?.Services.GetOrNull<VIPPanel>();

    public Button? week, month, year, year2, CloseBtn;
    public Text? expireDate, weekPrice, monthPrice, yearPrice, yearPrice2;
    public readonly List<GameObject> vipItems = new();
    public readonly List<GameObject> nonVipItems = new();
    public GameObject? subPanel;
    public bool fromHall;

    /// <summary>Runs when the panel closes (the results screen goes on with its flow).</summary>
    public event Action? Closed;
    private Action? _refresh;

    protected override void Awake() => EngineContext.Current.Services.Register(this);

    protected override void Start()
    {
        Bind(week, SubscribeOffer.Week);
        Bind(month, SubscribeOffer.Month);
        Bind(year, SubscribeOffer.Year);
        Bind(year2, SubscribeOffer.Year2);
        if (CloseBtn != null) CloseBtn.OnClick += Close;
        if (Config is { } c)
        {
            _refresh = Refresh;
            c.ProductsChanged += _refresh;
        }
    }

    protected override void OnDestroy()
    {
        if (Config is { } c && _refresh != null) c.ProductsChanged -= _refresh;
        if (Instance == this) EngineContext.Current.Services.Remove<VIPPanel>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && !(Vantor.DesktopSdkOverlay.Instance.StoreShowing)) Close();
    }

    private static ConfigCenter? Config => GameManager.Instance?.configCenter ?? ConfigCenter.Current;

    private static void Bind(Button? b, SubscribeOffer offer)
    {
        if (b != null) b.OnClick += () => VipPurchase.Instance?.Subscribe(offer);
    }

    /// <summary>Shows the panel: prices and state refresh, the card grows from 0.8 to 1 in 0.1 s.</summary>
    public void Show(bool hall)
    {
        fromHall = hall;
        GameObject.SetActive(true);
        Refresh();
        if (subPanel != null)
        {
            Tweens.Kill(subPanel.Transform);
            subPanel.Transform.LocalScale = new Vector2(0.8f, 0.8f);
            subPanel.Transform.ScaleTo(1, 0.1f).SetEase(Ease.Linear);
        }
    }

    /// <summary>Month and year prices from the store's products; the VIP or the offer items; the expiry.</summary>
    public void Refresh()
    {
        var config = Config;
        if (config == null) return;
        FillPrices(config.products, monthPrice, yearPrice, yearPrice2);
        // the weekly text takes its price through its language component, which refreshes on language changes only
        weekPrice?.GameObject.GetComponent<Localisation.SetTextStr>()?.Refresh();
        bool vip = config.isVip;
        foreach (var go in vipItems) go.SetActive(vip);
        foreach (var go in nonVipItems) go.SetActive(!vip);
        if (vip && expireDate != null) expireDate.Content = ExpiryText(config.vipExpireTime);
    }

    public static string ExpiryText(DateTime expiry)
    {
        var culture = CultureInfo.CurrentCulture;
        return expiry.ToString("d", culture) + " " + expiry.ToString("T", culture);
    }

    /// <summary>Month and year price texts from the store's products; null leaves a text as designed.</summary>
    public static (string? month, string? year) PricesFrom(IEnumerable<StoreProduct> products, string? monthId, string? yearId)
    {
        string? month = null, year = null;
        foreach (var p in products)
        {
            if (p == null || string.IsNullOrEmpty(p.Price) || string.IsNullOrEmpty(p.Id)) continue;
            if (p.Id == monthId) month = p.Price;
            if (p.Id == yearId) year = p.Price;
        }
        return (month, year);
    }

    /// <summary>A product of row 2 sets the month price; of row 3 both year prices. Others leave the texts as designed.</summary>
    public static void FillPrices(IEnumerable<StoreProduct> products, Text? month, Text? year, Text? year2)
    {
        var vip = TableTool.Tables.VipInfos;
        string? monthId = vip.Contains("ID", 2) ? vip["ID", 2].ProductId : null;
        string? yearId = vip.Contains("ID", 3) ? vip["ID", 3].ProductId : null;
        var (m, y) = PricesFrom(products, monthId, yearId);
        if (m != null && month != null) month.Content = m;
        if (y != null)
        {
            if (year != null) year.Content = y;
            if (year2 != null) year2.Content = y;
        }
    }

    public void Close()
    {
        GameObject.SetActive(false);
        ZOVidAraduzo.Instance.DotEvent("vip", "action", "close_click");
        if (fromHall) VIPBtn.Instance?.PanelClosed();
        Closed?.Invoke();
    }

    /// <summary>Opens the panel of the current scene, building it the first time.</summary>
    public static VIPPanel Open(bool fromHall)
    {
        var panel = Instance;
        if (panel == null || panel.GameObject.IsDestroyed) panel = VipPanelView.Build(SceneManager.ActiveScene.Root);
        ZOVidAraduzo.Instance.DotEvent("UE", "view_show", "VIP界面");
        panel.Show(fromHall);
        return panel;
    }

/// <summary>The hall's VIP cards open this panel (bound with the purchases at boot).</summary>
    internal static void Hook() => Vantor.Banner.OpenVipPanel = () => Open(SceneManager.ActiveSceneName == "MusicHall");
}
