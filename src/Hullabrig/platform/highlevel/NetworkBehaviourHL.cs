namespace Hullabrig.Platform.HighLevel;

/// <summary>
/// A networked component of the high-level networking: the host creates it on every device (from a
/// registered template), synchronises its fields to them by dirty bits, runs the commands its owner sends,
/// and calls its remote procedures on every device. One per object.
/// </summary>
public abstract class NetworkBehaviourHL : Component
{
    public uint netId;
    /// <summary>The registered template every device makes its copy from.</summary>
    public string assetId = "";
    public bool isServer, isClient, isLocalPlayer;
    /// <summary>The owning connection on the host; -1 for an object nobody owns.</summary>
    public int connectionToClient = -1;
    public uint syncVarDirtyBits;

    public NetworkManagerHL? Manager => NetworkManagerHL.singleton;

    public void SetDirtyBit(uint bits) => syncVarDirtyBits |= bits;

    public void ClearAllDirtyBits() => syncVarDirtyBits = 0;

    /// <summary>Writes the fields: all of them for a full update, the dirty ones behind their mask otherwise. True when anything was written.</summary>
    public virtual bool OnSerialize(NetworkWriter writer, bool initialState) => false;

    public virtual void OnDeserialize(NetworkReader reader, bool initialState) { }

    public virtual void OnStartServer() { }
    public virtual void OnStartClient() { }
    public virtual void OnStartLocalPlayer() { }

    /// <summary>Runs the command of this hash with its arguments; false for a hash this class does not know.</summary>
    protected internal virtual bool InvokeCommand(int hash, NetworkReader args) => false;

    /// <summary>Runs the remote procedure of this hash; false for a hash this class does not know.</summary>
    protected internal virtual bool InvokeRpc(int hash, NetworkReader args) => false;

    /// <summary>A stable hash of a command's or remote procedure's name, the same on every device.</summary>
    public static int GetHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return (int)h;
        }
    }

    /// <summary>Sends a command to the host; the host runs its own at once.</summary>
    protected void SendCommandInternal(string name, Action<NetworkWriter>? args = null)
    {
        var m = Manager;
        if (m == null || !m.clientActive)
        {
            Log.Error("Command function " + name + " called on server.");
            return;
        }
        var w = new NetworkWriter();
        args?.Invoke(w);
        if (m.serverActive)
        {
            InvokeCommand(GetHash(name), new NetworkReader(w.ToArray()));
            return;
        }
        m.SendCommand(netId, GetHash(name), w.AsSpan());
    }

    /// <summary>Calls a remote procedure on every device, the host included.</summary>
    protected void SendRPCInternal(string name, Action<NetworkWriter>? args = null)
    {
        var m = Manager;
        if (m == null || !m.serverActive)
        {
            Log.Error("RPC Function " + name + " called on client.");
            return;
        }
        var w = new NetworkWriter();
        args?.Invoke(w);
        m.SendRpc(netId, GetHash(name), w.AsSpan());
    }

    /// <summary>The guard of a command arriving where no server runs.</summary>
    protected static bool CommandGuard(string name)
    {
        if (NetworkManagerHL.singleton?.serverActive == true) return true;
        Log.Error("Command " + name + " called on client.");
        return false;
    }

    /// <summary>The guard of a remote procedure arriving where no client runs.</summary>
    protected static bool RpcGuard(string name)
    {
        if (NetworkManagerHL.singleton?.clientActive == true) return true;
        Log.Error("RPC " + name + " called on server.");
        return false;
    }
}
