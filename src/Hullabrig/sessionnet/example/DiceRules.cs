using System.Collections;
using Hullabrig.Platform;

namespace BosunlinkExample;

/// <summary>A dice player as the rules see it: this round's roll (0 before rolling), its points and its name.</summary>
public interface IDicePlayer
{
    int rollResult { get; set; }
    int totalPoints { get; set; }
    string DisplayName { get; }
}

/// <summary>
/// The dice game's rules, shared by the samples of both lobby variants: rounds of one roll each, the single
/// highest roll scores a point, a shared highest roll scores nothing, the first to three points wins.
/// </summary>
public static class DiceRules
{
    public const int WinningScore = 3;
    public const float ScoringPause = 2f;
    public const float WinnerPause = 3f;
    public const string TieMessage = "TIE! No points awarded.";

    public static bool AllPlayersHaveRolled<T>(IReadOnlyList<T> players) where T : IDicePlayer => players.All(p => p.rollResult > 0);

    public static List<T> PlayersWithHighestRoll<T>(IReadOnlyList<T> players) where T : IDicePlayer
    {
        if (players.Count == 0) return new();
        int highest = players.Max(p => p.rollResult);
        return players.Where(p => p.rollResult == highest).ToList();
    }

    public static int MaxScore<T>(IReadOnlyList<T> players) where T : IDicePlayer => players.Count == 0 ? 0 : players.Max(p => p.totalPoints);

    public static T? PlayerWithHighestScore<T>(IReadOnlyList<T> players) where T : class, IDicePlayer
    {
        int best = MaxScore(players);
        return players.FirstOrDefault(p => p.totalPoints == best);
    }

    /// <summary>One game on the host, waiting between frames; the session supplies its state and its announcement.</summary>
    public static IEnumerator RunGame<T>(IReadOnlyList<T> players, Action<GameState> setState, Action<string> setSpecialMessage) where T : class, IDicePlayer
    {
        foreach (var p in players) p.totalPoints = 0;
        while (MaxScore(players) < WinningScore)
        {
            foreach (var p in players) p.rollResult = 0;
            setState(GameState.WaitingForRolls);
            while (!AllPlayersHaveRolled(players)) yield return null;
            setState(GameState.Scoring);
            var best = PlayersWithHighestRoll(players);
            if (best.Count == 1)
            {
                best[0].totalPoints += 1;
                setSpecialMessage(best[0].DisplayName + " scores 1 point!");
            }
            else setSpecialMessage(TieMessage);
            yield return new WaitForSeconds(ScoringPause);
            setSpecialMessage("");
        }
        setSpecialMessage(PlayerWithHighestScore(players)?.DisplayName + " WINS!");
        yield return new WaitForSeconds(WinnerPause);
        setSpecialMessage("");
        setState(GameState.GameOver);
    }

    /// <summary>The host's status line: the countdown, else the announcement, else the state's name.</summary>
    public static string StatusLine(GameState state, string specialMessage, float countdown)
        => state == GameState.Countdown ? "Game Starting in " + (int)MathF.Ceiling(countdown) + "..."
            : specialMessage.Length > 0 ? specialMessage
            : state.ToString();
}
