using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The sentence that awards the local player a medal posthumously. The medal word's leading hyphens
/// choose the sentence: "--" one without a connecting word, "-" one with "for", none "for your". A
/// translation with "{MEDAL}" puts the medal inside its sentence; otherwise it stands on a line of its own.
/// </summary>
public sealed class MedalAwardText : Component
{
    public const string MedalPlaceholder = "{MEDAL}";

    /// <summary>The sentence; rich text, since a medal placed inside it is coloured.</summary>
    public TextGraphic? awardedField;
    public TextGraphic? medalNameField;
    GameSession? subscribed;

    protected internal override void Start()
    {
        subscribed = GameSession.instance;
        if (subscribed != null) subscribed.OnStatsFinalizedEvent += SetMedalText;
    }

    protected internal override void OnDestroy()
    {
        if (subscribed != null) subscribed.OnStatsFinalizedEvent -= SetMedalText;
        subscribed = null;
    }

    protected internal override void OnEnable()
    {
        var session = GameSession.instance;
        if (session?.stats != null) SetMedalText(session, session.stats.teamStats);
    }

    public void SetMedalText(GameSession session, TeamStatValues teamStats)
    {
        var medal = MedalOf(session, teamStats);
        if (medal == null) return;
        var (key, word) = Sentence(medal);
        var sentence = RuntimeLocalization.GetLocalizedString(key);
        if (sentence.Contains(MedalPlaceholder, StringComparison.Ordinal))
        {
            if (awardedField != null) awardedField.text = sentence.Replace(MedalPlaceholder, "<color=white>" + word + "</color>", StringComparison.Ordinal);
            medalNameField?.sceneObject.SetActive(false);
        }
        else
        {
            if (awardedField != null) awardedField.text = sentence;
            if (medalNameField != null)
            {
                medalNameField.sceneObject.SetActive(true);
                medalNameField.text = word;
            }
        }
    }

    /// <summary>
    /// The local player's medal word, or null while there is none to show: no medal list yet, or one that
    /// does not reach the player's index (the running record holds a place per player of the start).
    /// </summary>
    static string? MedalOf(GameSession session, TeamStatValues teamStats)
    {
        var medals = teamStats.playerMedals;
        int i = session.player?.playerIndex ?? -1;
        if (medals == null || i < 0 || i >= medals.Length) return null;
        return string.IsNullOrEmpty(medals[i]) ? null : medals[i];
    }

    /// <summary>The sentence's localisation key and the medal word as shown.</summary>
    public static (string key, string word) Sentence(string medal)
    {
        if (medal.StartsWith("--", StringComparison.Ordinal)) return ("PosthumouslyAwarded", medal[2..]);
        if (medal.StartsWith('-')) return ("PosthumouslyAwardedFor", medal[1..]);
        return ("PosthumouslyAwardedForYour", medal);
    }
}
