using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;
using Imgui = Hullabrig.Platform.Gui.Gui;

namespace BosunlinkExample;

/// <summary>A player of the dice game: its colour, this round's roll and its points, its name plate and its buttons.</summary>
public sealed class ExamplePlayerScriptLLAPI : BosunlinkPlayerLLAPI
{
    public const string CanvasName = "Canvas", PlayerContainerName = "PlayerContainer";
    public const float ShowPlayerDelay = 0.5f;

    public Image? image;
    public Text? nameField, readyField, rollResultField, totalPointsField;

    Color _myColour = Color.white;
    int _rollResult, _totalPoints;

    public Color myColour { get => _myColour; set { _myColour = value; OnSyncVarChanged(); } }
    public int rollResult { get => _rollResult; set { _rollResult = value; OnSyncVarChanged(); } }
    public int totalPoints { get => _totalPoints; set { _totalPoints = value; OnSyncVarChanged(); } }

    static readonly Color ReadyGreen = new(0.2f, 0.85f, 0.3f, 1f);
    static readonly Color NotReadyRed = new(0.95f, 0.25f, 0.2f, 1f);
    static readonly GuiStyle ButtonStyle = new(28f);

    /// <summary>Takes the host's values without sending them on, and shows the colour.</summary>
    public void Mirror(byte fromSlot, Color colour, int roll, int points)
    {
        slot = fromSlot;
        _myColour = colour;
        _rollResult = roll;
        _totalPoints = points;
        if (image != null) image.color = colour;
    }

    static BosunlinkLLAPI? Front => BosunlinkLLAPI.instance;

    void OnSyncVarChanged()
    {
        if (Front?.IsHost() == true)
            Front.SendMessageToAll(ExampleMsgType.SyncPlayer, SyncMessage());
    }

    public SyncPlayerMessage SyncMessage() => new() { slot = slot, colour = _myColour, rollResult = _rollResult, totalPoints = _totalPoints };

    public override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        myColour = ColorUtility.HSVToRGB(Random.Shared.NextSingle(), 1f, 1f);
        SendMyCustomPlayerInfo(myColour);
    }

    public override void OnClientEnterLobby()
    {
        base.OnClientEnterLobby();
        Invoke("ShowPlayer", ShowPlayer, ShowPlayerDelay);
    }

    public void ShowPlayer()
    {
        // the plate keeps its own local layout under the container
        var container = world.FindObject(CanvasName)?.Find(PlayerContainerName);
        if (container != null) sceneObject.SetParent(container);
        if (image != null) image.color = myColour;
        if (nameField != null) nameField.text = deviceName;
        readyField?.sceneObject.SetActive(true);
        rollResultField?.sceneObject.SetActive(false);
        totalPointsField?.sceneObject.SetActive(false);
        OnClientReady(ready);
    }

    public override void OnClientReady(bool readyState)
    {
        if (readyField == null) return;
        readyField.text = readyState ? "READY!" : "not ready";
        readyField.color = readyState ? ReadyGreen : NotReadyRed;
    }

    protected internal override void Update()
    {
        if (totalPointsField != null) totalPointsField.text = "Points: " + totalPoints;
        if (rollResultField != null) rollResultField.text = rollResult > 0 ? "Roll: " + rollResult : "";
    }

    public void Client_OnStartGame()
    {
        readyField?.sceneObject.SetActive(false);
        rollResultField?.sceneObject.SetActive(true);
        totalPointsField?.sceneObject.SetActive(true);
    }

    public void SendMyCustomPlayerInfo(Color colour) => Front?.SendMessageToServer(ExampleMsgType.SetupPlayer, new SetupPlayerMessage { slot = slot, colour = colour });

    public void RollDie() => Front?.SendMessageToServer(ExampleMsgType.RollDie, new RollDieMessage { slot = slot });

    public void PlayAgain() => Front?.SendMessageToServer(ExampleMsgType.PlayAgain, new PlayAgainMessage());

    /// <summary>The local player's one button: ready, roll, or (on the host, after a game) play again.</summary>
    protected internal override void OnGUI()
    {
        if (!isLocalPlayer) return;
        int w = Screen.width, h = Screen.height;
        Imgui.BeginArea(new Rect(0, h * 0.8f, w, 100));
        Imgui.BeginHorizontal();
        Imgui.FlexibleSpace();
        var session = ExampleGameSessionLLAPI.instance;
        if (session.Alive())
        {
            var size = new[] { GuiOption.Width(w * 0.3f), GuiOption.Height(100) };
            switch (session!.gameState)
            {
                case GameState.Lobby or GameState.Countdown:
                    if (Imgui.Button(ready ? "Not ready" : "Ready", ButtonStyle, size)) SendReadyStatusToServer(!ready);
                    break;
                case GameState.WaitingForRolls when rollResult == 0:
                    if (Imgui.Button("Roll Die", ButtonStyle, size)) RollDie();
                    break;
                case GameState.GameOver when Front?.IsHost() == true:
                    if (Imgui.Button("Play Again", ButtonStyle, size)) PlayAgain();
                    break;
            }
        }
        Imgui.FlexibleSpace();
        Imgui.EndHorizontal();
        Imgui.EndArea();
    }
}
