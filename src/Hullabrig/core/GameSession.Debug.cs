/*
 * Builds a plain-text snapshot of the session and draws it over the whole screen while DebugInfo's
 * showDebugInfo is on. OnGUI asks SessionDebugString for the text on each call and splits it at
 * the line breaks that method put in. GetPlayerStateNames supplies the player line by turning the
 * state hashes in the player records back into names. Missing objects show as placeholders in
 * angle brackets, so the read-out also works before a game or level exists.
 */
using Hullabrig.Board;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;

namespace Hullabrig.Core;

/// <summary>The session's debug read-out: who is where, the level's parameters and every control state.</summary>
public sealed partial class GameSession
{
    static readonly GuiStyle debugStyle = new(24f, Color.yellow);

    /// <summary>The state each lobby player reported last, by name (the host is the device that knows them).</summary>
    public List<string> GetPlayerStateNames()
    {
        var names = new List<string>();
        var graph = stateMachine?.Graph;
        if (graph == null) return names;
        foreach (var p in LobbyPlayers())
        {
            string name = "";
            // A player record holds only the hash of a state name, so each graph state is hashed
            // until one matches. Without a match the name stays empty but is still added, which
            // keeps the list in step with the lobby order.
            foreach (var s in graph.states)
                if (StateMachine.StringToHash(s.name) == p.playerState) { name = s.name; break; }
            names.Add(name);
        }
        return names;
    }

    public string SessionDebugString()
    {
        var lines = new List<string>();
        var front = BosunlinkLLAPI.instance;
        // The placeholder needs both network objects to be missing; with either one present the
        // role and peer id are shown.
        if (front == null && BosunlinkNetworkManagerBase.singleton == null) lines.Add("<serverOrClient>");
        else lines.Add((Protocol.HullabrigNetworkListener.IsHost() ? "SERVER: " : "CLIENT: ") + (player != null ? player.peerId : "?"));
        var states = GetPlayerStateNames();
        lines.Add(states.Count > 0 ? string.Join(",", states) : "<playerStateNames>");
        var machineState = stateMachine?.Graph != null ? stateMachine.CurrentStateName : "<gameStateName>";
        var directorState = director != null ? director.ActiveStateName() : "";
        lines.Add("gameState = " + machineState + ", directorState = " + directorState);
        lines.Add(directorState);
        var ls = levelSession;
        lines.Add(ls != null ? string.Format("Level {0}: time {1} specialEvent {2}", ls.level.levelNumber, ls.level.instructionTimeout, ls.specialEvent) : "<levelParams>");
        lines.Add(ls != null ? "{" + string.Join(",", ls.controlStates) + "}" : "<controlStates>");
        return string.Join("\n", lines);
    }

    protected internal override void OnGUI()
    {
        if (!(DebugInfo.instance?.showDebugInfo ?? false)) return;
        var screen = ScreenState.Of(world);
        Gui.BeginArea(new Rect(0f, 0f, screen.width, screen.height));
        foreach (var line in SessionDebugString().Split('\n'))
        {
            Gui.BeginHorizontal();
            // The flexible space takes up the spare width and pushes the label to the right edge.
            Gui.FlexibleSpace();
            Gui.Label(line, debugStyle);
            Gui.EndHorizontal();
        }
        Gui.EndArea();
    }
}
