using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// Keeps the text beside it in the interface language: it fetches the term's text whenever it is shown and
/// again whenever the language changes, and lets its owner rewrite placeholders in what it fetched.
/// </summary>
public sealed class LocalizedText : Component
{
    /// <summary>The localisation key of the text.</summary>
    public string term = "";
    /// <summary>Rewrites the fetched text before it is shown (placeholders the owner fills in).</summary>
    public Func<string, string>? modify;
    public TextGraphic? target;
    LocalizationStore? subscribed;

    protected internal override void OnEnable()
    {
        Subscribe();
        Localize();
    }

    // texts of screens not shown yet follow a language change too
    void Subscribe()
    {
        var store = LocalizationStore.Current;
        if (subscribed == store) return;
        if (subscribed != null) subscribed.OnLocalizeEvent -= Localize;
        store.OnLocalizeEvent += Localize;
        subscribed = store;
    }

    protected internal override void OnDestroy()
    {
        if (subscribed != null) subscribed.OnLocalizeEvent -= Localize;
        subscribed = null;
    }

    /// <summary>Fetches the text again (after a language change, or when what its placeholders show changed).</summary>
    public void Localize()
    {
        target ??= GetComponent<TextGraphic>();
        if (target == null || string.IsNullOrEmpty(term)) return;
        var text = RuntimeLocalization.GetLocalizedString(term);
        if (modify != null) text = modify(text);
        target.text = text;
    }

    /// <summary>Puts a localised text on <paramref name="text"/>'s object and shows it at once.</summary>
    public static LocalizedText Attach(TextGraphic text, string term)
    {
        var l = text.sceneObject.GetComponent<LocalizedText>() ?? text.sceneObject.AddComponent<LocalizedText>();
        l.target = text;
        l.term = term;
        l.Subscribe();
        l.Localize();
        return l;
    }
}
