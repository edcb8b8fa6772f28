using Keyfall.Engine;
using Corvid.Excel2Json.Export;
using Keyfall.Game.Content;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Localisation;

public enum LanguageEnum
{
    Chinese = 0, English = 1, Portuguese = 2, Spanish = 3, Vietnamese = 4, German = 5,
    Italian = 6, French = 7, Turkish = 8, Thai = 9, Russian = 10,
}

/// <summary>Picks the player's language at start, answers text lookups and tells registered widgets of a change.</summary>
public sealed class LanguageManager
{
    public const string StoredKey = "userLanguage";
    public const string NoSet = "NoSet";

    public string systemLanguage = "";
    public string storedName = "";
    private readonly List<Action> listeners = new();
    public LanguageEnum currentLanguage = LanguageEnum.English;

    /// <summary>The manager of the running game (set by the game manager when it creates one).</summary>
    public static LanguageManager? Instance
    {
        get => Held.Get<LanguageManager>();
        internal set => Held.Set(value);
    }

    public LanguageManager(string? deviceLanguage)
    {
        currentLanguage = LanguageEnum.English;
        systemLanguage = deviceLanguage ?? "";
        var stored = ReadStored();
        if (stored == NoSet)
        {
            stored = systemLanguage;
            WriteStored(stored);
        }
        var language = FromName(stored);
        WriteStored(language.ToString());
        SetLanguage(language);
    }

    public LanguageEnum CurrentLanguage => currentLanguage;

    /// <summary>Name-to-language map of stored and system names; unknown names give English.</summary>
    public static LanguageEnum FromName(string? name) => name switch
    {
        "Chinese" or "ChineseSimplified" => LanguageEnum.Chinese,
        "English" => LanguageEnum.English,
        "Portuguese" => LanguageEnum.Portuguese,
        "Spanish" => LanguageEnum.Spanish,
        "Vietnamese" => LanguageEnum.Vietnamese,
        "German" => LanguageEnum.German,
        "Italian" => LanguageEnum.Italian,
        "French" => LanguageEnum.French,
        "Turkish" => LanguageEnum.Turkish,
        "Thai" => LanguageEnum.Thai,
        "Russian" or "русский" => LanguageEnum.Russian,
        _ => LanguageEnum.English,
    };

    /// <summary>Display-name map of the language list; null for a label outside it.</summary>
    public static LanguageEnum? FromShowName(string? showName) => showName switch
    {
        // the list shows each language in its own name; the older labels still map
        "简体中文" or "中文" => LanguageEnum.Chinese,
        "English" => LanguageEnum.English,
        "Português" => LanguageEnum.Portuguese,
        "Español" => LanguageEnum.Spanish,
        "Tiếng Việt" => LanguageEnum.Vietnamese,
        "Deutsch" => LanguageEnum.German,
        "Italiano" => LanguageEnum.Italian,
        "Français" => LanguageEnum.French,
        "Türkçe" => LanguageEnum.Turkish,
        "ภาษาไทย" or "ประเทศไทย" => LanguageEnum.Thai,
        "русский" => LanguageEnum.Russian,
        _ => null,
    };

    public void SetLanguage(LanguageEnum language)
    {
        currentLanguage = language;
        // A listener may remove itself while running: walk a copy.
        foreach (var listener in listeners.ToArray()) listener();
    }

    public void AddListener(Action callback)
    {
        if (!listeners.Contains(callback)) listeners.Add(callback);
    }

    public void RemoveListener(Action callback) => listeners.Remove(callback);

    internal int ListenerCount => listeners.Count;

    /// <summary>The stored choice mapped to a language.</summary>
    public LanguageEnum StoredLanguage() => FromName(ReadStored());

    /// <summary>Stores the chosen language by its own name (also a user property).</summary>
    public void WriteStored(string name)
    {
        storedName = name;
        SecurePrefs.SetString(StoredKey, name);
        AnalyticsBridge.UserProp("language", name);
    }

    private string ReadStored() => storedName = SecurePrefs.GetString(StoredKey, NoSet);

    /// <summary>The text of a key in the current language; the key itself when the table lacks it.</summary>
    public string GetText(string key)
    {
        if (string.IsNullOrEmpty(key)) return key ?? "";
        var tables = TableTool.Tables;
        if (!tables.language.Contains("name", key)) return key;
        var row = tables.language["name", key];
        int language = (int)currentLanguage;
        if (language is < 0 or > 10) return "";
        return row.HasCell(language) ? row.Cell(language) ?? key : key;
    }
}
