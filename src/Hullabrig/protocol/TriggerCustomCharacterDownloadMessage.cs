using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>Online, a player's custom character is fetched from the club by id instead of travelling in pieces.</summary>
public class TriggerCustomCharacterDownloadMessage : MessageBase
{
    public int playerSlot;
    public string characterId = "";

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedInt32(playerSlot);
        writer.Write(characterId);
    }

    public override void Deserialize(NetworkReader reader)
    {
        playerSlot = reader.ReadPackedInt32();
        characterId = reader.ReadString();
    }
}
