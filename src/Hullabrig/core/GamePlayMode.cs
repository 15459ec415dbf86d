namespace Hullabrig.Core;

/// <summary>The play modes a player asks for; a team plays with the union of its players' modes.</summary>
[Flags]
public enum GamePlayMode
{
    Normal = 0,
    Tenacious = 1,
    Symbolic = 2,
    Acknowledged = 4,
    Mystery = 8,
    Deterministic = 16,
    PrivateTeam = 32,
    CustomLexicon = 64,
}
