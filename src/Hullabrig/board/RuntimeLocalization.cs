using Hullabrig.Platform;

namespace Hullabrig.Board;

/// <summary>
/// The game's wrapper over the localisation package: interface language by two-letter code, localised
/// text by key, the right-to-left fix and the list of interface languages. <c>Game</c> owns one.
/// </summary>
public sealed class RuntimeLocalization
{
    /// <summary>The two-letter code last set successfully; empty until then.</summary>
    public string languageCode = "";

    // Names shown in the language menu where they differ from the package's English names.
    static readonly Dictionary<string, string> displayNames = new()
    {
        { "English", "English" },
        { "French", "Français" },
        { "German", "Deutsch" },
    };

    /// <summary>The device's localisation wrapper made last (the one its game holds).</summary>
    public static RuntimeLocalization? instance
    {
        get => World.Current?.Get<RuntimeLocalization>();
        set => World.Current?.Set(value);
    }

    public RuntimeLocalization()
    {
        instance = this;
        Log.Info("Localization: current language = " + LocalizationStore.Current.CurrentLanguage);
    }

    public string GetLanguage() => LocalizationStore.Current.CurrentLanguageCode;

    public void SetLanguage(string code)
    {
        var name = LanguageNameFromCode(code);
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("ERROR: Language '" + code + "' not recognized!");
            return;
        }
        var store = LocalizationStore.Current;
        bool changed = store.CurrentLanguageCode != code;
        store.SetCurrentLanguage(name);
        languageCode = code;
        // texts already on screen fetch theirs again in the new language
        if (changed) store.LocalizeAll();
    }

    public static string LanguageNameFromCode(string code)
        => code == null ? "" : LocalizationStore.Current.GetLanguageNameFromCode(code);

    public static string LanguageCodeFromName(string name)
        => name == null ? "" : LocalizationStore.Current.GetLanguageCodeFromName(name);

    public List<string> GetAllLanguageNames()
    {
        var names = LocalizationStore.Current.GetAllLanguages();
        names.RemoveAll(string.IsNullOrEmpty);
        return names;
    }

    public List<string> GetAllLanguageNamesLocalized()
    {
        var names = GetAllLanguageNames();
        for (int i = 0; i < names.Count; i++)
            if (displayNames.TryGetValue(names[i], out var shown)) names[i] = shown;
        return names;
    }

    /// <summary>The key's text in the current language; callers replace placeholders afterwards.</summary>
    public static string GetLocalizedString(string key)
        => LocalizationStore.Current.GetTranslation(key, fixForRtl: true, ignoreNumbersInRtl: true);

    /// <summary>Inline sprite markup must keep its character order, so such texts are never reversed.</summary>
    public static string FixRTL_IfNeeded(string text)
    {
        if (string.IsNullOrEmpty(text) || text.Contains("<sprite", StringComparison.Ordinal)) return text ?? "";
        return LocalizationStore.Current.IsRightToLeft ? LocalizationStore.FixRTL(text, ignoreNumbers: true) : text;
    }

    public void Refresh() => LocalizationStore.Current.LocalizeAll();
}
