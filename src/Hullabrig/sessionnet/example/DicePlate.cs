using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;
using Imgui = Hullabrig.Platform.Gui.Gui;

namespace BosunlinkExample;

/// <summary>A dice player's name plate and its owner's button row, shared by the samples of both lobby variants.</summary>
public static class DicePlate
{
    public const string CanvasName = "Canvas", PlayerContainerName = "PlayerContainer";
    public const float ShowPlayerDelay = 0.5f;

    static readonly Color ReadyGreen = new(0.2f, 0.85f, 0.3f, 1f);
    static readonly Color NotReadyRed = new(0.95f, 0.25f, 0.2f, 1f);
    static readonly GuiStyle ButtonStyle = new(28f);

    /// <summary>A random opaque colour of random hue, fully saturated and bright.</summary>
    public static Color RandomColour() => ColorUtility.HSVToRGB(Random.Shared.NextSingle(), 1f, 1f);

    /// <summary>Moves the plate under the canvas's container (keeping its own layout) and shows the lobby's side of it.</summary>
    public static void Show(SceneObject plate, Image? image, Text? nameField, Text? readyField, Text? rollResultField, Text? totalPointsField, Color colour, string name)
    {
        var container = plate.world.FindObject(CanvasName)?.Find(PlayerContainerName);
        if (container != null) plate.SetParent(container);
        if (image != null) image.color = colour;
        if (nameField != null) nameField.text = name;
        readyField?.sceneObject.SetActive(true);
        rollResultField?.sceneObject.SetActive(false);
        totalPointsField?.sceneObject.SetActive(false);
    }

    public static void ShowReady(Text? readyField, bool ready)
    {
        if (readyField == null) return;
        readyField.text = ready ? "READY!" : "not ready";
        readyField.color = ready ? ReadyGreen : NotReadyRed;
    }

    public static void ShowScore(Text? rollResultField, Text? totalPointsField, int rollResult, int totalPoints)
    {
        if (totalPointsField != null) totalPointsField.text = "Points: " + totalPoints;
        if (rollResultField != null) rollResultField.text = rollResult > 0 ? "Roll: " + rollResult : "";
    }

    /// <summary>The game's side of the plate: the roll and the points instead of the ready text.</summary>
    public static void ShowGame(Text? readyField, Text? rollResultField, Text? totalPointsField)
    {
        readyField?.sceneObject.SetActive(false);
        rollResultField?.sceneObject.SetActive(true);
        totalPointsField?.sceneObject.SetActive(true);
    }

    /// <summary>
    /// The owner's one button near the foot of the screen, chosen by the session's state: ready or not in the
    /// lobby, a roll while this player has not rolled, another game on the host when the game is over.
    /// </summary>
    public static void DrawButtons(GameState? state, bool ready, int rollResult, bool isHost, Action toggleReady, Action rollDie, Action playAgain)
    {
        int w = Screen.width, h = Screen.height;
        Imgui.BeginArea(new Rect(0, h * 0.8f, w, 100));
        Imgui.BeginHorizontal();
        Imgui.FlexibleSpace();
        var size = new[] { GuiOption.Width(w * 0.3f), GuiOption.Height(100) };
        switch (state)
        {
            case GameState.Lobby or GameState.Countdown:
                if (Imgui.Button(ready ? "Not ready" : "Ready", ButtonStyle, size)) toggleReady();
                break;
            case GameState.WaitingForRolls when rollResult == 0:
                if (Imgui.Button("Roll Die", ButtonStyle, size)) rollDie();
                break;
            case GameState.GameOver when isHost:
                if (Imgui.Button("Play Again", ButtonStyle, size)) playAgain();
                break;
        }
        Imgui.FlexibleSpace();
        Imgui.EndHorizontal();
        Imgui.EndArea();
    }

    /// <summary>A session that goes away empties and hides its status line and hides the rules.</summary>
    public static void ClearSessionTexts(Text? gameStateField, Text? gameRulesField)
    {
        if (gameStateField != null && gameStateField.IsAlive)
        {
            gameStateField.text = "";
            gameStateField.sceneObject.SetActive(false);
        }
        if (gameRulesField != null && gameRulesField.IsAlive) gameRulesField.sceneObject.SetActive(false);
    }
}
