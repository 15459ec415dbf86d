/*
 * Represents one lobby member on every device. On its owner, OnStartLocalPlayer fills in the base
 * record and sends it to the host, where the command handlers store the values and mark them
 * dirty. OnSerialize then carries them to the other devices, and OnDeserialize stores them there.
 * A change of the ready flag passes through OnReadyChanged, which asks the manager whether the
 * game can begin.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.HighLevel;

namespace Hullabrig.SessionNet;

/// <summary>
/// A connection's player object in the older lobby variant: its lobby fields are synchronised from the host
/// to every device, and its owner reports its base record and its ready flag to the host by commands.
/// Every device evaluates the lobby's readiness itself when a ready flag turns true.
/// </summary>
public class BosunlinkPlayer : NetworkBehaviourHL
{
    public static int VERSION = 1;

    /// <summary>
    /// One bit per synchronised field, used as a mask in updates; both sides must agree on bits and
    /// order.
    /// </summary>
    const uint VersionBit = 1, DeviceNameBit = 2, DeviceIdBit = 4, PeerIdBit = 8, PlayerIndexBit = 16, ReadyBit = 32, SlotBit = 64;
    /// <summary>
    /// The sum of the seven bits above, 1 + 2 + 4 + 8 + 16 + 32 + 64.
    /// </summary>
    protected const uint BaseBits = 127;

    public int version;
    public string deviceName = "";
    public string deviceId = "";
    public string peerId = "";
    public int playerIndex;
    public bool ready;
    public byte slot = BosunlinkLobbyManager.NO_SLOT;
    public BosunlinkNetworkManager? networkManager;

    /// <summary>
    /// True while OnReadyChanged runs, so that a ready change made inside the hook is stored
    /// without starting the hook again.
    /// </summary>
    bool inReadyHook;

    static readonly int SetBasePlayerInfoHash = GetHash("CmdSetBasePlayerInfo");
    static readonly int SetReadyHash = GetHash("CmdSetReady");

    // --- commands ---

    public virtual void CmdSetBasePlayerInfo(int aVersion, string aDeviceName, string aDeviceId, string aPeerId, int aPlayerIndex)
    {
        var m = Manager;
        // On a host the owner and the server are the same process, so the values are applied
        // directly instead of being sent.
        if (m != null && m.clientActive && m.serverActive)
        {
            ApplyBasePlayerInfo(aVersion, aDeviceName, aDeviceId, aPeerId, aPlayerIndex);
            return;
        }
        SendCommandInternal("CmdSetBasePlayerInfo", w =>
        {
            // InvokeCommand reads these values back in this same order and with the matching
            // types; change both together.
            w.WritePackedUInt32((uint)aVersion);
            w.Write(aDeviceName);
            w.Write(aDeviceId);
            w.Write(aPeerId);
            w.WritePackedUInt32((uint)aPlayerIndex);
        });
    }

    void ApplyBasePlayerInfo(int aVersion, string aDeviceName, string aDeviceId, string aPeerId, int aPlayerIndex)
    {
        version = aVersion;
        deviceName = aDeviceName ?? "";
        deviceId = aDeviceId ?? "";
        peerId = aPeerId ?? "";
        playerIndex = aPlayerIndex;
        // Marks all five fields, whether or not they changed, for the next update to the clients.
        SetDirtyBit(VersionBit | DeviceNameBit | DeviceIdBit | PeerIdBit | PlayerIndexBit);
    }

    /// <summary>
    /// Works only where a client is active: a host stores the flag directly, any other client sends
    /// it to the host.
    /// </summary>
    public void CmdSetReady(bool r)
    {
        var m = Manager;
        if (m == null || !m.clientActive)
        {
            Log.Error("Command function CmdSetReady called on server.");
            return;
        }
        if (m.serverActive) SetReadyOnHost(r);
        else SendCommandInternal("CmdSetReady", w => w.Write(r));
    }

    void SetReadyOnHost(bool r)
    {
        ready = r;
        // Marked before the hook runs, so the change is sent even if the hook throws.
        SetDirtyBit(ReadyBit);
        // the host's own copy runs the change hook, once per store
        if (Manager?.clientActive == true && !inReadyHook) OnReadyChanged(r);
    }

    /// <summary>
    /// Returns true once the hash is recognised, even if the guard rejects the call, and false for
    /// a hash that a subclass may handle.
    /// </summary>
    protected internal override bool InvokeCommand(int hash, NetworkReader args)
    {
        if (hash == SetBasePlayerInfoHash)
        {
            if (!CommandGuard("CmdSetBasePlayerInfo")) return true;
            // C# evaluates arguments from left to right, so the reads follow the order in which
            // the values were written.
            ApplyBasePlayerInfo((int)args.ReadPackedUInt32(), args.ReadString(), args.ReadString(), args.ReadString(), (int)args.ReadPackedUInt32());
            return true;
        }
        if (hash == SetReadyHash)
        {
            if (!CommandGuard("CmdSetReady")) return true;
            SetReadyOnHost(args.ReadBoolean());
            return true;
        }
        return false;
    }

    public void SendReadyToBeginMessage() => CmdSetReady(true);

    public void SendNotReadyToBeginMessage() => CmdSetReady(false);

    public bool IsReady() => ready;

    public void OnReadyChanged(bool newValue)
    {
        inReadyHook = true;
        try
        {
            ready = newValue;
            OnClientReady(ready);
            // Tests the field, not newValue: if OnClientReady on the host has just withdrawn the
            // flag, no start is attempted.
            if (ready) networkManager?.CheckReadyToBegin();
        }
        finally { inReadyHook = false; }
    }

    public virtual void OnClientEnterLobby() { }
    public virtual void OnClientExitLobby() { }
    public virtual void OnClientReady(bool readyState) { }

    // --- synchronisation ---

    public sealed override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        // A full state contains all the fields and needs no mask; an update writes the mask first,
        // so the reader knows what follows.
        uint bits = initialState ? BaseBits : syncVarDirtyBits & BaseBits;
        if (!initialState) writer.WritePackedUInt32(bits);
        if ((bits & VersionBit) != 0) writer.WritePackedUInt32((uint)version);
        if ((bits & DeviceNameBit) != 0) writer.Write(deviceName);
        if ((bits & DeviceIdBit) != 0) writer.Write(deviceId);
        if ((bits & PeerIdBit) != 0) writer.Write(peerId);
        if ((bits & PlayerIndexBit) != 0) writer.WritePackedUInt32((uint)playerIndex);
        if ((bits & ReadyBit) != 0) writer.Write(ready);
        if ((bits & SlotBit) != 0) writer.WritePackedUInt32(slot);
        // Called for every state, even if no base field changed, so the subclass section is always
        // there to be read.
        SerializeOwnFields(writer, initialState);
        return true;
    }

    public sealed override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        // Must mirror OnSerialize field by field, since one value too many or too few would shift
        // everything read after it.
        uint bits = initialState ? BaseBits : reader.ReadPackedUInt32();
        if ((bits & VersionBit) != 0) version = (int)reader.ReadPackedUInt32();
        if ((bits & DeviceNameBit) != 0) deviceName = reader.ReadString();
        if ((bits & DeviceIdBit) != 0) deviceId = reader.ReadString();
        if ((bits & PeerIdBit) != 0) peerId = reader.ReadString();
        if ((bits & PlayerIndexBit) != 0) playerIndex = (int)reader.ReadPackedUInt32();
        if ((bits & ReadyBit) != 0)
        {
            bool r = reader.ReadBoolean();
            // a full update sets the flag without the hook, so an arrival never starts a countdown by itself
            if (initialState) ready = r;
            else OnReadyChanged(r);
        }
        if ((bits & SlotBit) != 0) slot = reader.ReadPackedByte();
        DeserializeOwnFields(reader, initialState);
    }

    /// <summary>A subclass's own fields, dirty bits from 128 upward, in a section of their own.</summary>
    protected virtual void SerializeOwnFields(NetworkWriter writer, bool initialState) { }

    /// <summary>
    /// An override has to consume exactly what its SerializeOwnFields counterpart wrote.
    /// </summary>
    protected virtual void DeserializeOwnFields(NetworkReader reader, bool initialState) { }

    // --- start and end ---

    bool Bind()
    {
        networkManager = NetworkManagerHL.singleton as BosunlinkNetworkManager;
        return networkManager != null;
    }

    /// <summary>
    /// Seats the player in this device's own slot table, which lets the lobby counts and the ready
    /// check see it on a client. It relies on slot having arrived already; NO_SLOT fails the length
    /// test and leaves the player unseated.
    /// </summary>
    public override void OnStartClient()
    {
        if (!Bind())
        {
            Log.Error("BosunlinkPlayer could not find a BosunlinkNetworkManager.");
            return;
        }
        var slots = networkManager!.lobbySlots;
        if (slot < slots.Length) slots[slot] = this;
        OnClientEnterLobby();
    }

    /// <summary>
    /// Runs for the device's own player: sets the fields locally, then reports them, so the owner
    /// needn't wait for them to come back from the host.
    /// </summary>
    public override void OnStartLocalPlayer()
    {
        if (!Bind()) return;
        networkManager!.localPlayer = this;
        deviceName = SystemInfo.deviceModel;
        version = VERSION;
        deviceId = networkManager.deviceId;
        peerId = networkManager.peerId;
        // The index reported to the host is the slot that the host itself assigned.
        playerIndex = slot;
        ready = false;
        CmdSetBasePlayerInfo(version, deviceName, deviceId, peerId, playerIndex);
    }

    protected internal override void OnDestroy()
    {
        // Raises the exit hook on a host when another member's object is destroyed. The null test
        // covers an object that was never bound to a manager.
        if (networkManager != null && networkManager.IsAlive && networkManager.IsHost() && networkManager.localPlayer != this) OnClientExitLobby();
    }
}
