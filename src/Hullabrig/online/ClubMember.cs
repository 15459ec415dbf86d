namespace Hullabrig.Online;

/// <summary>A club member's record as the club service returns it.</summary>
public sealed class ClubMember
{
    public const string WordlarkType = "Wordlark";

    public string _id = "";
    public uint memberId;
    /// <summary>The account type; only "Wordlark" accounts may log in to this game.</summary>
    public string type = "";
    public string name = "";
    public string rank = "";
    public int reward;
}

/// <summary>One row of the worksheet "CustomControls".</summary>
public sealed class HelmwardClubCustomControl
{
    public string name = "";
    public Hullabrig.Board.ControlType type;
    public string triggerVerb0 = "";
    public string triggerVerb1 = "";
    public string triggerVerb2 = "";
}

/// <summary>One row of the worksheet "CustomMedals".</summary>
public sealed class HelmwardClubCustomMedal
{
    public string name = "";
}
