/*
 * A dice player whose colour, roll and points are set through properties that mark a dirty bit;
 * SerializeOwnFields sends the marked values and DeserializeOwnFields stores them on the other
 * side. Button presses go through the Cmd methods, which act directly on a host that is also a
 * client and otherwise send a named command that InvokeCommand carries out on arrival. DicePlate
 * does the drawing, and Update shows the scores again whenever it runs.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;

namespace BosunlinkExample;

/// <summary>A dice player on the older lobby variant: colour, roll and points synchronised from the host, its plate and its buttons.</summary>
public sealed class ExamplePlayerScript : BosunlinkPlayer, IDicePlayer
{
    /// <summary>
    /// Bits 7, 8 and 9 of the dirty mask. SerializeOwnFields shifts by 7 to turn them into 1, 2 and
    /// 4, so these values, that shift and the tests in both field methods must change together.
    /// </summary>
    const uint ColourBit = 128, RollBit = 256, PointsBit = 512;

    public Image? image;
    public Text? nameField, readyField, rollResultField, totalPointsField;

    Color _myColour = Color.white;
    int _rollResult, _totalPoints;

    public Color myColour { get => _myColour; set { _myColour = value; SetDirtyBit(ColourBit); } }
    public int rollResult { get => _rollResult; set { _rollResult = value; SetDirtyBit(RollBit); } }
    public int totalPoints { get => _totalPoints; set { _totalPoints = value; SetDirtyBit(PointsBit); } }
    public string DisplayName => deviceName;

    /// <summary>
    /// The hashes come from the same names that the send calls pass; renaming a command in one
    /// place alone would leave its message unmatched.
    /// </summary>
    static readonly int SetCustomHash = GetHash("CmdSetCustomPlayerInfo"), RollHash = GetHash("CmdRollDie"), PlayAgainHash = GetHash("CmdPlayAgain"),
        StartedHash = GetHash("RpcOnStartedGame");

    /// <summary>
    /// The initial state carries all three values without a mask; later updates write the mask
    /// first. With roll and points changed the dirty bits are 256 + 512 = 768, and 768 &gt;&gt; 7
    /// gives 6, so 6, the roll and the points are written in that order.
    /// </summary>
    protected override void SerializeOwnFields(NetworkWriter writer, bool initialState)
    {
        uint bits = initialState ? 7u : (syncVarDirtyBits >> 7) & 7u;
        if (!initialState) writer.WritePackedUInt32(bits);
        if ((bits & 1) != 0) writer.Write(_myColour);
        if ((bits & 2) != 0) writer.WritePackedUInt32((uint)_rollResult);
        if ((bits & 4) != 0) writer.WritePackedUInt32((uint)_totalPoints);
    }

    /// <summary>
    /// Reads in exactly the order of SerializeOwnFields. It stores into the backing fields, because
    /// the property setters would mark the received values dirty again.
    /// </summary>
    protected override void DeserializeOwnFields(NetworkReader reader, bool initialState)
    {
        uint bits = initialState ? 7u : reader.ReadPackedUInt32();
        if ((bits & 1) != 0) _myColour = reader.ReadColor();
        if ((bits & 2) != 0) _rollResult = (int)reader.ReadPackedUInt32();
        if ((bits & 4) != 0) _totalPoints = (int)reader.ReadPackedUInt32();
        if (image != null) image.color = _myColour;
    }

    public override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        // Sets the colour here at once, then the command carries the same colour to the host.
        myColour = DicePlate.RandomColour();
        CmdSetCustomPlayerInfo(myColour);
    }

    public override void OnClientEnterLobby()
    {
        base.OnClientEnterLobby();
        // The colour and name are read when the delay ends, so a colour that arrives in the
        // meantime is the one shown.
        Invoke("ShowPlayer", ShowPlayer, DicePlate.ShowPlayerDelay);
    }

    public void ShowPlayer()
    {
        DicePlate.Show(sceneObject, image, nameField, readyField, rollResultField, totalPointsField, myColour, deviceName);
        OnClientReady(IsReady());
    }

    public override void OnClientReady(bool readyState) => DicePlate.ShowReady(readyField, readyState);

    protected internal override void Update() => DicePlate.ShowScore(rollResultField, totalPointsField, rollResult, totalPoints);

    // --- commands and remote calls ---

    bool OnHost => Manager is { serverActive: true, clientActive: true };

    public void CmdSetCustomPlayerInfo(Color aColour)
    {
        if (OnHost) myColour = aColour;
        else SendCommandInternal("CmdSetCustomPlayerInfo", w => w.Write(aColour));
    }

    public void CmdRollDie()
    {
        if (OnHost) RollOnHost();
        else SendCommandInternal("CmdRollDie");
    }

    public void CmdPlayAgain()
    {
        if (OnHost) ExampleGameSession.instance?.PlayAgain();
        else SendCommandInternal("CmdPlayAgain");
    }

    /// <summary>
    /// Takes the listener's die, or a random 1 to 6 when there is no listener (the upper bound 7 is
    /// exclusive). The clamp holds a listener's result to the same range: 9 becomes 6 and 0 becomes
    /// 1.
    /// </summary>
    void RollOnHost() => rollResult = Math.Clamp(world.FindObjectOfType<ExampleListener>()?.rollDie() ?? Random.Shared.Next(1, 7), 1, 6);

    public void RpcOnStartedGame() => SendRPCInternal("RpcOnStartedGame");

    /// <summary>
    /// True means the hash was recognised, even when the guard refused the command; the arguments
    /// are then left unread.
    /// </summary>
    protected internal override bool InvokeCommand(int hash, NetworkReader args)
    {
        if (hash == SetCustomHash) { if (CommandGuard("CmdSetCustomPlayerInfo")) myColour = args.ReadColor(); return true; }
        if (hash == RollHash) { if (CommandGuard("CmdRollDie")) RollOnHost(); return true; }
        if (hash == PlayAgainHash) { if (CommandGuard("CmdPlayAgain")) ExampleGameSession.instance?.PlayAgain(); return true; }
        return base.InvokeCommand(hash, args);
    }

    protected internal override bool InvokeRpc(int hash, NetworkReader args)
    {
        if (hash != StartedHash) return false;
        if (RpcGuard("RpcOnStartedGame")) DicePlate.ShowGame(readyField, rollResultField, totalPointsField);
        return true;
    }

    protected internal override void OnGUI()
    {
        if (!isLocalPlayer) return;
        // The session may be absent or destroyed, in which case the buttons get a null state.
        var session = ExampleGameSession.instance;
        DicePlate.DrawButtons(session.Alive() ? session!.gameState : null, IsReady(), rollResult, Manager?.serverActive == true,
            () => { if (IsReady()) SendNotReadyToBeginMessage(); else SendReadyToBeginMessage(); }, CmdRollDie, CmdPlayAgain);
    }
}
