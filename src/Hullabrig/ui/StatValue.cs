using System.Globalization;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>One team statistic of the game-over page, filled from the game session each time it is shown.</summary>
public sealed class StatValue : Component
{
    public StatType statType;
    Text? text;

    protected internal override void Awake() => text = GetComponent<Text>();

    protected internal override void OnEnable()
    {
        var stats = GameSession.instance?.stats;
        if (stats == null) return;   // the screen logs the missing session once
        Refresh(stats.teamStats);
    }

    public void Refresh(TeamStatValues teamStats)
    {
        var value = Format(statType, teamStats);
        if (value != null && text != null) text.text = value;
    }

    /// <summary>The text of a statistic; null for a type the page does not show.</summary>
    public static string? Format(StatType type, TeamStatValues t) => type switch
    {
        StatType.NumberOfPlayers => Int(t.numberOfPlayers),
        StatType.SectorReached => Int(t.levelReached),
        StatType.TotalTime => TotalTime(t.totalPlayTime),
        StatType.InstructionsCompleted => Int(t.instructionsCompletedSuccessfully),
        StatType.AsteroidsAvoided => Int(t.asteroidsAvoided) + "/" + Int(t.asteroidsAvoided + t.asteroidsHit),
        StatType.WormholesAvoided => Int(t.wormholesAvoided) + "/" + Int(t.wormholesAvoided + t.wormholesHit),
        StatType.PanelDisasters => Int(t.panelDisasters),
        StatType.DanglingPanelsFixed => Int(t.danglingPanelsFixed),
        StatType.UnnecessaryChanges => Int(t.unnecessaryControlChanges),
        StatType.NearDeathSaves => Int(t.nearDeathSaves),
        _ => null,
    };

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    static string TotalTime(float seconds)
    {
        int minutes = (int)MathF.Floor(seconds / 60f);
        int rest = (int)seconds % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}", minutes, rest);
    }
}
