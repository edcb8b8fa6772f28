/*
 * Covers the choice of language at start, the lookup of texts, the change listeners and the label
 * widget that follows the current language. The constructor replaces static state, namely the
 * preference store, the table reader and the analytics hook, so a LanguageManager built in a test
 * reads fixture tables and writes to memory. Dispose puts the store and the tables back before the
 * host goes.
 */
using Corvid.Excel2Json.Export;
using Keyfall.Game.Content;
using Keyfall.Game.Localisation;
using Keyfall.Game.Progress;
using Keyfall.Game.Tests.Content;

namespace Keyfall.Game.Tests.Localisation;

public sealed class LanguageManagerTests : IDisposable
{
    // the analytics bridge belongs to a running game
    private readonly Engine.HeadlessHost _host = new(new Engine.HeadlessOptions { FailOnError = true });
    /// <summary>
    /// Field initialisers run in textual order, so this reads the store after _host has started.
    /// Dispose hands the same object back.
    /// </summary>
    private readonly IPlainPrefs _saved = SecurePrefs.Store;
    private readonly MemoryPrefs _prefs = new();
    private readonly List<(string, string)> _props = new();

    public LanguageManagerTests()
    {
        SecurePrefs.Store = _prefs;
        TableTool.Reset();
        var text = TableFixtures.Document().ToJsonString();
        TableTool.ReadText = _ => text;
        // Installed before a test builds a LanguageManager, since setting up the language already
        // reports it as a user property.
        AnalyticsBridge.SetUserProp = (k, v) => _props.Add((k, v));
    }

    public void Dispose()
    {
        SecurePrefs.Store = _saved;
        TableTool.Reset();
        TableTool.UseResources();
        _host.Dispose();
    }

    /// <summary>
    /// A stored choice wins over the system language, whether saved as the enum name or as the
    /// native name; русский is then saved again as Russian. NoSet counts as no choice, so the
    /// system's Thai is used. An unknown choice gives English, not the system language: Klingon on
    /// a German system ends as English.
    /// </summary>
    [Theory]
    [InlineData("ChineseSimplified", null, LanguageEnum.Chinese, "Chinese")]
    [InlineData("Japanese", null, LanguageEnum.English, "English")]
    [InlineData("English", "Russian", LanguageEnum.Russian, "Russian")]
    [InlineData("German", "русский", LanguageEnum.Russian, "Russian")]
    [InlineData("German", "Klingon", LanguageEnum.English, "English")]
    [InlineData("Thai", "NoSet", LanguageEnum.Thai, "Thai")]
    public void Set_up_from_the_stored_choice_or_the_system_language(string system, string? stored, LanguageEnum expected, string storedAfter)
    {
        if (stored != null) SecurePrefs.SetString("userLanguage", stored);
        var m = new LanguageManager(system);
        Assert.Equal(expected, m.currentLanguage);
        Assert.Equal(storedAfter, SecurePrefs.GetString("userLanguage"));
        Assert.Equal(expected, m.StoredLanguage());
        Assert.Equal(("language", storedAfter), _props[^1]);
    }

    [Fact]
    public void GetText_falls_back_to_the_key()
    {
        var m = new LanguageManager("English");
        Assert.Equal("Next", m.GetText("下一首"));
        Assert.Equal("not a key", m.GetText("not a key"));
        m.SetLanguage(LanguageEnum.Chinese);
        Assert.Equal("下一首", m.GetText("下一首"));
        m.SetLanguage(LanguageEnum.Russian);
        Assert.Equal("Далее", m.GetText("下一首"));
        Assert.Equal("Price", m.GetText("Price"));          // the row has no Russian cell
        // A missing row or cell gives back the key, but a language outside the enum gives an empty
        // text.
        m.SetLanguage((LanguageEnum)42);
        Assert.Equal("", m.GetText("下一首"));
    }

    [Fact]
    public void Listeners_are_called_once_per_change_in_registration_order()
    {
        var m = new LanguageManager("English");
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        // The second registration of a is ignored: it is called once and keeps its place before b.
        m.AddListener(a); m.AddListener(b); m.AddListener(a);
        m.SetLanguage(LanguageEnum.German);
        Assert.Equal(["a", "b"], calls);
        m.RemoveListener(a);
        m.SetLanguage(LanguageEnum.French);
        Assert.Equal(["a", "b", "b"], calls);
    }

    /// <summary>
    /// Maps a language's own name to the enum; an unknown name gives null rather than a default
    /// language.
    /// </summary>
    [Theory]
    [InlineData("русский", LanguageEnum.Russian)]
    [InlineData("简体中文", LanguageEnum.Chinese)]
    [InlineData("ประเทศไทย", LanguageEnum.Thai)]
    [InlineData("Klingon", null)]
    public void Display_names(string show, LanguageEnum? expected) => Assert.Equal(expected, LanguageManager.FromShowName(show));

    [Theory]
    [InlineData(true, false)]  // a rich widget alone
    [InlineData(true, true)]   // a rich widget beside a plain one set by hand (a shadow label)
    [InlineData(false, false)] // a plain widget alone
    public void A_text_widget_shows_its_key_in_its_own_rich_or_plain_widget_and_follows_a_change(bool rich, bool presetPlain)
    {
        using var host = new Keyfall.Engine.HeadlessHost(new Keyfall.Engine.HeadlessOptions { FailOnError = true });
        // The widget finds the manager through this static, so it is put back in finally even when
        // an assertion fails.
        var saved = LanguageManager.Instance;
        LanguageManager.Instance = new LanguageManager("English");
        try
        {
            var go = new Keyfall.Engine.GameObject("Label");
            var own = go.AddComponent<Keyfall.Engine.UI.Text>();
            own.RichText = rich;
            var shadow = presetPlain ? new Keyfall.Engine.GameObject("Shadow", go).AddComponent<Keyfall.Engine.UI.Text>() : null;
            var widget = go.AddComponent<SetTextStr>();
            widget.Key = "下一首";
            if (shadow != null) widget.m_Content = shadow; // set by the builder after the widget was added
            host.Step();
            // A rich text on the same object lands in m_Content_3D, a plain one leaves that null.
            // Either way the widget writes to its own text, and a preset m_Content follows the
            // language too.
            Assert.Same(rich ? own : null, widget.m_Content_3D);
            Assert.Equal("Next", own.Content);
            LanguageManager.Instance.SetLanguage(LanguageEnum.Chinese);
            Assert.Equal("下一首", own.Content);
            if (shadow != null) Assert.Equal("下一首", shadow.Content);
        }
        finally { LanguageManager.Instance = saved; }
    }
}
