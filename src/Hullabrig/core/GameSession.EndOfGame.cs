using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.SessionNet;

namespace Hullabrig.Core;

/// <summary>Signal disruption, abort, and the end of a game: personal statistics, team totals and medals.</summary>
public sealed partial class GameSession
{
    public const string SIGNAL_DISRUPTED_TRIGGER = "SignalDisrupted";
    public const string SIGNAL_RESTORED_TRIGGER = "SignalRestored";
    public const string RETURN_TO_LOBBY_TRIGGER = "ReturnToLobby";

    /// <summary>Host: the current game's final statistics have been sent.</summary>
    public bool statsFinalized;

    /// <summary>Host: "SignalDisrupted" went out and "SignalRestored" has not yet.</summary>
    public bool disruptionAnnounced;

    protected internal override void Update() => stats?.Update();

    // --- signal disruption (host) ---

    // Outside a running game a focus change means nothing; a trigger sent then would wait in the lobby
    // and throw the next game's first level into the disrupted state.
    public void StartSignalDisruption()
    {
        if (!HasStarted()) return;
        int disrupted = 0;
        foreach (var p in teamPlayers) if (p != null && p.signalDisrupted) disrupted++;
        if (disrupted != 1) return;
        disruptionAnnounced = true;
        RpcTriggerStateChange(SIGNAL_DISRUPTED_TRIGGER);
    }

    public void StopSignalDisruption()
    {
        // Only a disruption that was announced is ended, so no restoration waits for a later one.
        if (!HasStarted() || !disruptionAnnounced) return;
        foreach (var p in teamPlayers) if (p != null && p.signalDisrupted) return;
        disruptionAnnounced = false;
        RpcTriggerStateChange(SIGNAL_RESTORED_TRIGGER);
    }

    /// <summary>
    /// The disrupted state gave up on the host: besides the abort, the whole team is taken back to the
    /// lobby, so that nobody is left waiting on a game that can no longer go on.
    /// </summary>
    public void OnSignalDisruptionTimedOut()
    {
        AbortSession();
        foreach (var p in teamPlayers) if (p != null) p.signalDisrupted = false;
        disruptionAnnounced = false;
        BosunlinkNetworkManagerBase.singleton?.FinishGame();
        RpcTriggerStateChange(RETURN_TO_LOBBY_TRIGGER);
    }

    // --- abort ---

    public void AbortSession()
    {
        Log.Info("ABORT");
        if (levelSession != null) levelSession.OnLoseLevelEvent -= OnLoseLevel;
    }

    public void OnGameAborted()
    {
        Log.Info("#RPC# OnGameAborted");
        Game.instance?.SendGameAbortedEvent(this);
    }

    // --- end of a game ---

    public void OnLoseLevel(Level level)
    {
        if (stats == null) return;
        stats.personalStats.finalized = true;
        if (player != null) player.CmdSendPersonalStats(stats.personalStats);
        else Log.Warning("OnLoseLevel: no local player to send the personal statistics");
    }

    /// <summary>Host: once every team player's statistics are in, the game's statistics are finalised once.</summary>
    public void FinalizeStatsWhenReady()
    {
        if (statsFinalized) return;
        foreach (var p in teamPlayers)
            if (p == null || !p.personalStats.finalized) return;
        FinalizeStats();
    }

    public void FinalizeStats()
    {
        if (stats == null)
        {
            Log.Error("FinalizeStats: no statistics");
            return;
        }
        statsFinalized = true;
        var all = new PersonalStatValues[teamPlayers.Count];
        for (int i = 0; i < all.Length; i++) all[i] = teamPlayers[i].personalStats;
        stats.CalculateTeamStats(all);
        stats.teamStats.playerMedals = AwardMedals(teamPlayers);
        RpcSendFinalStats(stats.teamStats);
        foreach (var p in teamPlayers) p.SetReady(false);
    }

    public void RpcSendFinalStats(TeamStatValues teamStats) =>
        HullabrigNetworkListener.SendToAll(HullabrigMsgType.SendFinalStats, new SendFinalStatsMessage { teamStats = teamStats });

    public void Client_RpcSendFinalStats(TeamStatValues teamStats)
    {
        if (stats == null)
        {
            Log.Warning("Final statistics without a game");
            return;
        }
        stats.teamStats = teamStats;
        OnStatsFinalizedEvent?.Invoke(this, teamStats);
    }

    public string[] AwardMedals(List<Player> players)
    {
        Log.Info("AwardMedals");
        int highest = -1;
        foreach (var p in players) highest = Math.Max(highest, p.playerIndex);
        var medals = Enumerable.Repeat("", highest + 1).ToArray();
        foreach (var p in players)
        {
            var best = Stats.BestStatsForPlayer(p, players);
            Log.Info("BestStats for " + p.sceneObject?.name + ": " + MyStringUtils.ToDelimitedString(best));
            string medal = best.Count == 0
                ? lexicon?.RandomWordFrom(lexicon.lists.GenericMedals) ?? ""
                : Stats.ChooseMedalNameForStat(RNG.RandomFromList(best, RNGType.Unimportant));
            if (p.playerIndex >= 0) medals[p.playerIndex] = medal;
        }
        return medals;
    }
}
