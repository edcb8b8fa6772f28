using Corvid.Excel2Json.Export;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Hall;
using Vantor;

namespace Keyfall.Game.Localisation;

/// <summary>The language panel: one row per language in the recycling list, a tick on the current one.</summary>
public sealed class Language : Component
{
    public readonly List<string> showNames = new();
    public readonly List<string> enumNames = new();
    /// <summary>Row object names ("Lang_" + the language's own name), made once so a scroll allocates nothing.</summary>
    public readonly List<string> rowNames = new();
    public Sprite? unselected, selected, tickSprite;
    public UIList? uiList;
    public GameObject? rowTemplate;
    public string currentName = "";
    private readonly Action<int, UIComponent> _render;
    private bool _bound;

    public Language() => _render = Render;

    protected override void Awake()
    {
        var table = TableTool.Tables.languageType;
        foreach (var value in Enum.GetValues<LanguageEnum>())
        {
            int id = (int)value;
            bool has = table.Contains("id", id);
            showNames.Add(has ? table["id", id].ShowName ?? value.ToString() : value.ToString());
            enumNames.Add(has ? table["id", id].EnumName ?? value.ToString() : value.ToString());
            rowNames.Add("Lang_" + enumNames[^1]);
        }
    }

    protected override void OnEnable()
    {
        if (uiList == null || rowTemplate == null) return;
        // the view's size is known once it has been laid out: bind on the next frame the first time
        if (!_bound) { Invoke(Bind, 0); return; }
        Bind();
    }

    private void Bind()
    {
        if (uiList == null || rowTemplate == null || !GameObject.ActiveInHierarchy) return;
        _bound = true;
        uiList.BindItemsRenderHandle<LanguageUIItem>(_render, rowTemplate, showNames.Count);
        currentName = (LanguageManager.Instance?.currentLanguage ?? LanguageEnum.English).ToString();
        int index = enumNames.IndexOf(currentName);
        if (index > 2) uiList.JumpToIndex(index - 2);
        uiList.RefreshItem();
        ChangeUpdate();
    }

    private void Render(int index, UIComponent view)
    {
        if (view is not LanguageUIItem row || index < 0 || index >= showNames.Count) return;
        row.Init(index, showNames[index], this);
        row.OnChange();
    }

    /// <summary>Every row on screen re-checks its tick, then the list refreshes.</summary>
    public void ChangeUpdate()
    {
        if (uiList == null) return;
        foreach (var slot in uiList.GetRendererElements())
            if (slot.Com is LanguageUIItem row) row.OnChange();
        uiList.RefreshItem();
    }

    public bool IsCurrent(int index) =>
        index >= 0 && index < enumNames.Count && (LanguageManager.Instance?.currentLanguage.ToString() ?? "") == enumNames[index];

    /// <summary>A row was picked: switch, store by the language's own name, report, re-tick, and re-lay the hall's tabs when there is a hall.</summary>
    public void Choose(int index, string label)
    {
        var manager = LanguageManager.Instance;
        if (manager == null) return;
        var language = LanguageManager.FromShowName(label)
            ?? (index >= 0 && index < enumNames.Count ? LanguageManager.FromName(enumNames[index]) : manager.currentLanguage);
        manager.SetLanguage(language);
        manager.WriteStored(language.ToString());
        Progress.SecurePrefs.Store.Save();
        ZOVidAraduzo.Instance.DotEvent("install", "language_switch", language.ToString());
        currentName = language.ToString();
        ChangeUpdate();
        if (MusicList.musicList is { } hall) hall.Tabs?.Refresh();
    }
}

/// <summary>One row of the language panel.</summary>
public sealed class LanguageUIItem : UIComponent
{
    public Text? label;
    public Image? img;
    public GameObject? tick;
    public Button? btn;
    public Language? panel;
    public int index = -1;
    private Action? _click;

    public void Init(int i, string text, Language owner)
    {
        index = i;
        panel = owner;
        // named after its language, so a script can pick a row
        if (i >= 0 && i < owner.rowNames.Count) GameObject.Name = owner.rowNames[i];
        if (label != null) label.Content = text;
        if (btn != null && _click == null)
        {
            // the row's only click handler, bound once: a recycled row keeps it
            btn.RemoveAllListeners();
            btn.OnClick += _click = OnChangeLanguage;
        }
    }

    public void OnChange()
    {
        bool current = panel?.IsCurrent(index) ?? false;
        if (img != null)
        {
            img.Sprite = current ? panel!.selected : panel!.unselected;
            if (img.Sprite == null) img.Color = current ? new Color(0.43f, 0.95f, 1f, 0.22f) : new Color(1, 1, 1, 0.06f);
        }
        tick?.SetActive(current);
    }

    public void OnChangeLanguage()
    {
        Audio.SoundManager.Instance?.PlayOneShot(Audio.SoundEffect.功能切换, 0.5f);
        if (label != null) panel?.Choose(index, label.Content);
    }
}
