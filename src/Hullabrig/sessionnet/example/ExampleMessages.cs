using Hullabrig.Platform;

namespace BosunlinkExample;

/// <summary>The sample's own message ids; an application's ids start at 56.</summary>
public static class ExampleMsgType
{
    public const short SetupPlayer = 56;
    public const short StartGame = 57;
    public const short RollDie = 58;
    public const short PlayAgain = 59;
    public const short CreateGameSession = 60;
    public const short SyncGameSession = 61;
    public const short SyncPlayer = 62;
}

/// <summary>The dice game's state, mirrored from the host to every device.</summary>
public enum GameState { Offline = 0, Connecting = 1, Lobby = 2, Countdown = 3, WaitingForRolls = 4, Scoring = 5, GameOver = 6 }

/// <summary>A player's colour, from its own device to the host.</summary>
public sealed class SetupPlayerMessage : MessageBase
{
    public byte slot = 255;
    public Color colour;

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedUInt32(slot);
        writer.Write(colour);
    }

    public override void Deserialize(NetworkReader reader)
    {
        slot = reader.ReadPackedByte();
        colour = reader.ReadColor();
    }
}

/// <summary>The host starts the dice game on every device.</summary>
public sealed class StartGameMessage : MessageBase { }

/// <summary>A player asks the host to roll its die.</summary>
public sealed class RollDieMessage : MessageBase
{
    public byte slot = 255;

    public override void Serialize(NetworkWriter writer) => writer.WritePackedUInt32(slot);

    public override void Deserialize(NetworkReader reader) => slot = reader.ReadPackedByte();
}

/// <summary>The host's player asks for another game.</summary>
public sealed class PlayAgainMessage : MessageBase { }

/// <summary>The host tells a new device to make its copy of the game session.</summary>
public sealed class CreateGameSessionMessage : MessageBase { }

/// <summary>The game session's state and status line, from the host to everybody.</summary>
public sealed class SyncGameSessionMessage : MessageBase
{
    public GameState gameState;
    public string message = "";

    public override void Serialize(NetworkWriter writer)
    {
        writer.Write((int)gameState);
        writer.Write(message);
    }

    public override void Deserialize(NetworkReader reader)
    {
        gameState = (GameState)reader.ReadInt32();
        message = reader.ReadString();
    }
}

/// <summary>One player's colour, roll and points, from the host.</summary>
public sealed class SyncPlayerMessage : MessageBase
{
    public byte slot = 255;
    public Color colour;
    public int rollResult;
    public int totalPoints;

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedUInt32(slot);
        writer.Write(colour);
        writer.WritePackedInt32(rollResult);
        writer.WritePackedInt32(totalPoints);
    }

    public override void Deserialize(NetworkReader reader)
    {
        slot = reader.ReadPackedByte();
        colour = reader.ReadColor();
        rollResult = reader.ReadPackedInt32();
        totalPoints = reader.ReadPackedInt32();
    }
}
