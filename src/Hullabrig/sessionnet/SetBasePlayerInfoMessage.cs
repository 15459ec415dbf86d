using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>A player's base record: a device announces its own, the host passes it on to everybody.</summary>
public class SetBasePlayerInfoMessage : MessageBase
{
    public byte slot = 255;
    public int version;
    public string deviceName = "";
    public string deviceId = "";
    public string peerId = "";
    public int playerIndex;

    public SetBasePlayerInfoMessage() { }

    /// <summary>The record of an existing player object, as the host sends it to a device that joins later.</summary>
    public SetBasePlayerInfoMessage(byte slot, BosunlinkPlayerLLAPI player)
    {
        this.slot = slot;
        version = player.version;
        deviceName = player.deviceName ?? "";
        deviceId = player.deviceId ?? "";
        peerId = player.peerId ?? "";
        playerIndex = player.playerIndex;
    }

    public override void Serialize(NetworkWriter writer)
    {
        writer.WritePackedUInt32(slot);
        writer.WritePackedInt32(version);
        writer.Write(deviceName);
        writer.Write(deviceId);
        writer.Write(peerId);
        writer.WritePackedInt32(playerIndex);
    }

    public override void Deserialize(NetworkReader reader)
    {
        slot = reader.ReadPackedByte();
        version = reader.ReadPackedInt32();
        deviceName = reader.ReadString();
        deviceId = reader.ReadString();
        peerId = reader.ReadString();
        playerIndex = reader.ReadPackedInt32();
    }
}
