using System.Globalization;
using System.Text;

namespace Hullabrig.Platform;

/// <summary>One language's translation file as it is stored under content/Localization/.</summary>
public sealed class LocalizationFile
{
    public string code = "";
    public string name = "";
    public bool enabled = true;
    public bool rightToLeft;
    public Dictionary<string, string> terms = new();
}

/// <summary>
/// The game's localisation package: term tables per language read from content/Localization/*.json,
/// a current language (per device), term lookup, placeholder replacement and the right-to-left fix.
/// Every device has its own store, so several devices in one process can show different languages.
/// </summary>
public sealed class LocalizationStore
{
    public const string Folder = "Localization";

    readonly List<LocalizationFile> languages = new();
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    LocalizationFile? current;

    /// <summary>Raised when every localised text on screen should fetch its text again.</summary>
    public event Action? OnLocalizeEvent;

    static LocalizationStore? outsideWorld;

    /// <summary>The store of the current device, loaded on first use from that device's resources.</summary>
    public static LocalizationStore Current
    {
        get
        {
            var w = World.Current;
            if (w == null) return outsideWorld ??= Load(new ResourceStore(ResourceStore.DefaultRoot));
            var s = w.Get<LocalizationStore>();
            if (s == null) { s = Load(w.Resources); w.Set(s); }
            return s;
        }
    }

    /// <summary>Reads every translation file of the resource store; a file that does not parse is logged and skipped.</summary>
    public static LocalizationStore Load(ResourceStore resources)
    {
        var store = new LocalizationStore();
        foreach (var path in resources.List(Folder, ".json"))
        {
            var text = resources.LoadText(path);
            if (!Json.TryFromJson<LocalizationFile>(text, out var file) || file == null)
            {
                Logger.Current.Error("Localisation file could not be read: " + path);
                continue;
            }
            store.Add(file);
        }
        store.PickStartLanguage();
        return store;
    }

    /// <summary>Adds (or replaces, by code) one language's table.</summary>
    public void Add(LocalizationFile file)
    {
        file.code ??= "";
        file.name ??= "";
        file.terms ??= new();
        if (file.code.Length == 0 || file.name.Length == 0)
        {
            Logger.Current.Error("Localisation file without a language code or name is ignored");
            return;
        }
        int i = languages.FindIndex(l => l.code == file.code);
        if (i >= 0)
        {
            if (current == languages[i]) current = file;
            languages[i] = file;
        }
        else languages.Add(file);
        current ??= file;
    }

    // The device's own language when we have it, else English, else whatever was read first.
    void PickStartLanguage()
    {
        var system = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        current = Find(system) ?? Find("en") ?? (languages.Count > 0 ? languages[0] : null);
    }

    LocalizationFile? Find(string code) => languages.Find(l => l.enabled && l.code == code);

    public string CurrentLanguage => current?.name ?? "";
    public string CurrentLanguageCode => current?.code ?? "";
    public bool IsRightToLeft => current?.rightToLeft ?? false;

    /// <summary>Makes the language of that name current; false (nothing changes) when there is none.</summary>
    public bool SetCurrentLanguage(string name)
    {
        var l = languages.Find(x => x.name == name);
        if (l == null) return false;
        current = l;
        return true;
    }

    /// <summary>The name of the language with exactly this code; empty when unknown.</summary>
    public string GetLanguageNameFromCode(string code)
        => languages.Find(l => l.code == code)?.name ?? "";

    /// <summary>The code of the language with exactly this name; empty when unknown.</summary>
    public string GetLanguageCodeFromName(string name)
        => languages.Find(l => l.name == name)?.code ?? "";

    public List<string> GetAllLanguages(bool onlyEnabled = true)
    {
        var result = new List<string>();
        foreach (var l in languages)
            if (!onlyEnabled || l.enabled) result.Add(l.name);
        return result;
    }

    /// <summary>
    /// The term's text in the current language, right-to-left fixed when asked and the language needs it.
    /// A missing term gives the key itself (warned once), so the gap shows on screen instead of a blank.
    /// </summary>
    public string GetTranslation(string key, bool fixForRtl = true, bool ignoreNumbersInRtl = true)
    {
        if (string.IsNullOrEmpty(key)) return "";
        string? text = null;
        if (current != null && current.terms.TryGetValue(key, out var t)) text = t;
        if (text == null)
        {
            if (reportedMissing.Add(CurrentLanguageCode + ":" + key))
                Logger.Current.Warning("Missing localisation term '" + key + "' in language '" + CurrentLanguageCode + "'");
            return key;
        }
        return fixForRtl && IsRightToLeft ? FixRTL(text, ignoreNumbersInRtl) : text;
    }

    public bool HasTerm(string key) => current != null && current.terms.ContainsKey(key);

    /// <summary>A term's text in the language of exactly this code, whether or not it is current; null when either is missing.</summary>
    public string? GetTermIn(string code, string key)
    {
        var l = languages.Find(x => x.code == code);
        return l != null && l.terms.TryGetValue(key, out var t) ? t : null;
    }

    /// <summary>Whether the language of exactly this code is in the tables.</summary>
    public bool HasLanguageCode(string code) => languages.Exists(x => x.code == code);

    /// <summary>Every key of the language of this code; empty when unknown.</summary>
    public IReadOnlyCollection<string> TermsOf(string code)
        => (IReadOnlyCollection<string>?)languages.Find(x => x.code == code)?.terms.Keys ?? Array.Empty<string>();

    /// <summary>Has every localised text fetch its text again (after a language change).</summary>
    public void LocalizeAll() => OnLocalizeEvent?.Invoke();

    /// <summary>Replaces each "{NAME}" placeholder by its value; done after the lookup, never inside the tables.</summary>
    public static string ApplyParameters(string text, IReadOnlyDictionary<string, string> values)
    {
        if (string.IsNullOrEmpty(text) || values.Count == 0) return text ?? "";
        var sb = new StringBuilder(text);
        foreach (var kv in values) sb.Replace("{" + kv.Key + "}", kv.Value ?? "");
        return sb.ToString();
    }

    public static string ApplyParameter(string text, string name, string value)
        => string.IsNullOrEmpty(text) ? text ?? "" : text.Replace("{" + name + "}", value ?? "");

    /// <summary>
    /// Puts right-to-left text into display order: each line's characters reversed, mirrored brackets
    /// swapped, and (when asked) runs of digits kept in reading order so numbers stay legible.
    /// </summary>
    public static string FixRTL(string text, bool ignoreNumbers = true)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = ReverseLine(lines[i], ignoreNumbers);
        return string.Join("\n", lines);
    }

    static string ReverseLine(string line, bool ignoreNumbers)
    {
        var sb = new StringBuilder(line.Length);
        int i = line.Length - 1;
        while (i >= 0)
        {
            char c = line[i];
            if (ignoreNumbers && char.IsAsciiDigit(c))
            {
                int end = i;
                while (i >= 0 && (char.IsAsciiDigit(line[i]) || ((line[i] == '.' || line[i] == ',') && i > 0 && char.IsAsciiDigit(line[i - 1])))) i--;
                sb.Append(line, i + 1, end - i);
                continue;
            }
            sb.Append(Mirror(c));
            i--;
        }
        return sb.ToString();
    }

    static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        _ => c,
    };
}
