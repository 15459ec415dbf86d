using System.Text;
using Hullabrig.Core;

namespace Hullabrig.Board;

/// <summary>
/// Language helpers for generated texts: the registry of per-language naming rules, first-letter case,
/// parenthesised articles, the two forms of two-form words, and the choice of text renderer.
/// </summary>
public static class Localization
{
    /// <summary>Languages whose rules are built; every other code is named with the English rules.</summary>
    public static readonly string[] allLanguages = { "en" };

    static readonly Dictionary<string, LanguageRules> rules = BuildRules();

    static Dictionary<string, LanguageRules> BuildRules()
    {
        var d = new Dictionary<string, LanguageRules>(StringComparer.Ordinal);
        foreach (var code in allLanguages) d[code] = MakeRules(code);
        if (!d.ContainsKey("en")) d["en"] = new LanguageRules();
        return d;
    }

    /// <summary>The naming rules of a language code, whether or not that language is registered.</summary>
    internal static LanguageRules MakeRules(string code)
    {
        var r = new LanguageRules();
        switch (code)
        {
            case "es":
                r.useLowercaseNouns = true;
                r.doubleIntervocalicRs = true;
                break;
            case "de":
                r.verbsGoAfterNoun = true;
                r.hyphenateCompoundNouns = true;
                r.useUppercaseAfterHyphens = true;
                r.useLowercaseVerbs = true;
                break;
            case "fr":
                r.dontUseBasePartsAsAdjectives = true;
                r.addArticlesToNames = true;
                break;
            case "it":
                r.hyphenateCompoundNounsWithDoubleLetters = true;
                break;
            case "ja":
                r.removeAllSpaces = true;
                r.verbsGoAfterNoun = true;
                break;
            case "hu":
                r.addArticlesToNames = true;
                break;
            case "ko":
                r.verbsGoAfterNoun = true;
                r.ignoreParentheses = true;
                break;
            default:
                if (code != null && code.StartsWith("pt", StringComparison.Ordinal))
                {
                    r.doubleIntervocalicRs = true;
                    r.doubleIntervocalicSs = true;
                    r.hyphenateCompoundNounsWithDoubleLetters = true;
                }
                break;
        }
        return r;
    }

    public static LanguageRules RulesForLanguage(string? code)
    {
        if (code != null && code.Length >= 2 && rules.TryGetValue(code.Substring(0, 2), out var r)) return r;
        return rules["en"];
    }

    public static string LowercaseFirstLetter(string word)
    {
        if (string.IsNullOrEmpty(word) || word.ToUpperInvariant() == word) return word ?? "";
        return char.ToLowerInvariant(word[0]) + word.Substring(1);
    }

    public static string UppercaseFirstLetter(string word)
    {
        if (string.IsNullOrEmpty(word)) return word ?? "";
        return char.ToUpperInvariant(word[0]) + word.Substring(1);
    }

    public static string RemoveParentheses(string text)
        => string.IsNullOrEmpty(text) ? text ?? "" : text.Replace("(", "").Replace(")", "");

    /// <summary>Drops the first parenthesised word (an article) and one blank after it.</summary>
    public static string RemoveParenthesizedWords(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int open = text.IndexOf('(');
        int close = text.IndexOf(')');
        if (open < 0 || close < 0) return text;
        var before = text.Substring(0, open);
        int rest = close + 1;
        if (rest < text.Length && text[rest] == ' ') rest++;
        return rest >= text.Length ? before : before + text.Substring(rest);
    }

    /// <summary>The instruction form of a name: each two-form word replaced by its part before the "/".</summary>
    public static string InstructionFormOfControlName(string name) => FormOfControlName(name, 0);

    /// <summary>The panel form of a name: each two-form word replaced by its part after the first "/".</summary>
    public static string PanelFormOfControlName(string name) => FormOfControlName(name, 1);

    static string FormOfControlName(string name, int part)
    {
        if (string.IsNullOrEmpty(name) || !name.Contains('/')) return name ?? "";
        var words = name.Split(' ');
        var sb = new StringBuilder(name.Length);
        for (int i = 0; i < words.Length; i++)
        {
            if (i > 0) sb.Append(' ');
            var w = words[i];
            if (w.Contains('/'))
            {
                var parts = w.Split('/');
                sb.Append(parts[part]);
            }
            else sb.Append(w);
        }
        return sb.ToString();
    }

    public static bool LanguageAllowsHelmwardClubCustomControls(string? code)
    {
        if (code == null || code.Length < 2) return false;
        var p = code.Substring(0, 2);
        return p is "en" or "de" or "fr" or "es" or "it";
    }

    public static LanguageDirection DirectionOfLanguage(string? code)
        => code is "he" or "ar" ? LanguageDirection.RightToLeft : LanguageDirection.LeftToRight;

    /// <summary>Whether texts of the current interface language go through the rich-text renderer.</summary>
    public static bool ShouldUseRichText()
        => UseRichTextForLanguage((Game.instance?.localization ?? RuntimeLocalization.instance)?.languageCode ?? "");

    public static bool UseRichTextForLanguage(string? code) => code is not ("ja" or "ko");
}
