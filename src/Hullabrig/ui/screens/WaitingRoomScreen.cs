using Hullabrig.Protocol;

namespace Hullabrig.UI;

/// <summary>The lobby: the team's dolls gather here; its exit door leaves the team.</summary>
public class WaitingRoomScreen : ScreenBase
{
    public event Action? OnExit;

    public void PressExitDoor() => OnExit?.Invoke();

    /// <summary>The team is beamed up: the room's music stops and the dolls' beams are reset.</summary>
    public virtual void PrepareForTeamUp() { }

    /// <summary>A player's record arrived or changed: its doll is made or updated.</summary>
    public virtual void OnPlayerInfoChanged(Player player) { }
}
