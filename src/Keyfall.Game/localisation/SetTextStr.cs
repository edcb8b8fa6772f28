using Corvid.Excel2Json.Export;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Localisation;

/// <summary>Shows the text of a key in the player's language on the text widget of its object, and follows language changes.</summary>
public sealed class SetTextStr : Component
{
    private string _key = "";
    private bool _awake;

    /// <summary>The text key; setting it on a live widget shows its text at once, so no frame draws the raw key.</summary>
    public string Key
    {
        get => _key;
        set
        {
            _key = value ?? "";
            if (_awake) Refresh();
        }
    }

    public bool ifPrice;
    public bool ToUpper;
    public Text? m_Content;
    public Text? m_Content_3D;

    private LanguageManager? _manager;
    private readonly Action _refresh;

    public SetTextStr() => _refresh = Refresh;

    public string GetKey => Key;

    protected override void Awake()
    {
        _manager = LanguageManager.Instance;
        _manager?.AddListener(_refresh);
        // the object's own widget: a rich one fills m_Content_3D, a plain one m_Content unless that is set already
        var own = GameObject.GetComponent<Text>();
        if (own is { RichText: true }) m_Content_3D = own;
        else m_Content ??= own;
        _awake = true;
        if (_key.Length > 0) Refresh();
    }

    protected override void Start() => Refresh();

    public void SettingKey(string key)
    {
        _key = key ?? "";
        Refresh();
    }

    public void Refresh()
    {
        var manager = LanguageManager.Instance;
        if (manager != _manager)
        {
            _manager?.RemoveListener(_refresh);
            _manager = manager;
            _manager?.AddListener(_refresh);
        }
        var text = manager?.GetText(Key) ?? Key;
        if (ifPrice) text = WithStorePrice(text);
        if (ToUpper) text = text.ToUpperInvariant();
        if (m_Content != null) m_Content.Content = text;
        if (m_Content_3D != null) m_Content_3D.Content = text;
    }

    private static string WithStorePrice(string text)
    {
        var products = ConfigCenter.Current?.products;
        if (products == null || products.Count == 0) return text;
        var vip = TableTool.Tables.VipInfos;
        if (!vip.Contains("ID", 1)) return text;
        var id = vip["ID", 1].ProductId;
        foreach (var product in products)
            if (product.Id == id) return text.Replace("$5.99", product.Price);
        return text;
    }

    protected override void OnDestroy()
    {
        _manager?.RemoveListener(_refresh);
        _manager = null;
    }

    public override void CloneInto(Component target, CloneMap map)
    {
        base.CloneInto(target, map);
        var t = (SetTextStr)target;
        t._key = _key; t.ifPrice = ifPrice; t.ToUpper = ToUpper;
    }
}

/// <summary>A two-option language chooser: "English" and "简体中文". It switches the language without storing it.</summary>
public sealed class LanguageDropdown : Component
{
    public static readonly string[] Options = ["English", "简体中文"];
    public int Value { get; private set; }
    public Text? Label;

    protected override void Start()
    {
        Label ??= GameObject.GetComponentInChildren<Text>();
        var manager = LanguageManager.Instance;
        if (manager?.currentLanguage == LanguageEnum.English) Show(0);
        else if (manager?.currentLanguage == LanguageEnum.Chinese) Show(1);
        var button = GameObject.GetComponent<Button>();
        if (button != null) button.OnClick += () => OnValueChanged((Value + 1) % Options.Length);
    }

    /// <summary>Applies the chosen option by index.</summary>
    public void OnValueChanged(int index)
    {
        Show(index);
        var manager = LanguageManager.Instance;
        if (manager == null || index < 0 || index >= Options.Length) return;
        switch (Options[index])
        {
            case "English": manager.SetLanguage(LanguageEnum.English); break;
            case "简体中文": manager.SetLanguage(LanguageEnum.Chinese); break;
        }
    }

    private void Show(int index)
    {
        if (index < 0 || index >= Options.Length) return;
        Value = index;
        if (Label != null) Label.Content = Options[index];
    }
}
