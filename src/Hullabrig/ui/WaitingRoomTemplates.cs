/*
 * Builds the whole waiting room as a tree of UI objects in one call to Create and returns its
 * WaitingRoomScreen component. The private helpers each make one kind of piece: background panels,
 * anchored boxes, text lines and labels that start hidden. Create stores the pieces the screen
 * works with later in the component's public fields, so a piece left out here leaves its field
 * unset. Parts that depend on the state of the game start inactive or with empty text.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The waiting room's picture, painted in code: a back wall and a deck the dolls stand on, the settings lines
/// along the top, the exit door in the top corner, and the ready button (held, not clicked) at the bottom.
/// </summary>
public static class WaitingRoomTemplates
{
    public const string LobbyMusicPath = "Sounds/LobbyMusic";
    /// <summary>Dolls stand smaller than their frame so that a full lobby of four fits the room's width.</summary>
    public const float DollScale = 0.8f;

    static readonly Color Wall = new(0.1f, 0.13f, 0.22f, 1f);
    static readonly Color Deck = new(0.2f, 0.22f, 0.3f, 1f);
    static readonly Color DeckEdge = new(0.42f, 0.46f, 0.58f, 1f);
    static readonly Color Ink = new(0.91f, 0.93f, 1f, 1f);
    static readonly Color Dim = new(0.64f, 0.7f, 0.84f, 1f);
    static readonly Color ReadyColour = new(0.16f, 0.62f, 0.36f, 1f);
    static readonly Color DoorColour = new(0.46f, 0.3f, 0.22f, 1f);
    static readonly Color Warning = new(0.95f, 0.55f, 0.2f, 1f);

    /// <summary>A full-screen waiting room under <paramref name="parent"/>, its object named after <paramref name="name"/>.</summary>
    public static WaitingRoomScreen Create(RectTransform parent, string name)
    {
        // Spaces are dropped from the name, so "Waiting Room" gives an object called
        // "WaitingRoomScreen". The zero size does not matter, since Stretch follows.
        var rt = UiObjects.Create(name.Replace(" ", "") + "Screen", parent, 0, 0);
        rt.Stretch();
        rt.Add<CanvasGroup>();
        var room = rt.Add<WaitingRoomScreen>();

        Panel(rt, "Wall", Vector2.Zero, Vector2.One, Wall);
        // The picture sits in a child so that the whole wallpaper can be switched through its
        // parent, which starts inactive.
        var wallpaper = UiObjects.Create("CustomWallpaper", rt, 0, 0);
        wallpaper.Stretch();
        Panel(wallpaper, "Image", Vector2.Zero, Vector2.One, Color.white);
        wallpaper.sceneObject.SetActive(false);
        room.customWallpaper = wallpaper.sceneObject;
        Panel(rt, "Deck", Vector2.Zero, new Vector2(1f, 0.36f), Deck);
        // The edge straddles the deck's top at 0.36, running from 0.355 to 0.362 of the screen's
        // height.
        Panel(rt, "DeckEdge", new Vector2(0f, 0.355f), new Vector2(1f, 0.362f), DeckEdge);

        // Both mode labels take the same spot at 0.9 of the height, one as rich and one as plain
        // text, so they overlap if both hold text.
        room.richModesLabel = Line<RichText>(rt, "RichModesLabel", 0.9f, "", 30, Dim).sceneObject.AddComponent<GamePlayModesLabel>();
        room.modesLabelText = Line<Text>(rt, "ModesLabelText", 0.9f, "", 30, Dim).sceneObject.AddComponent<GamePlayModesLabel>();
        room.eventCodeLabel = LabelObject(rt, "EventCodeLabel", 0.855f);
        room.teamNameLabel = LabelObject(rt, "TeamNameLabel", 0.81f);

        room.teamPasswordBox = TeamPasswordBox.Build(rt, new Vector2(0, 250));

        var dolls = UiObjects.Create("Dolls", rt, 720, 300);
        dolls.anchorMin = dolls.anchorMax = new Vector2(0.5f, 0.5f);
        // With the pivot at the bottom centre, scaling keeps the dolls' feet in place: the row's
        // lower edge stays 180 below the middle, and 720 by 300 shrinks to 576 by 240.
        dolls.pivot = new Vector2(0.5f, 0f);
        dolls.anchoredPosition = new Vector2(0, -180);
        dolls.localScale = new Vector3(DollScale, DollScale, 1f);
        var row = dolls.Add<HorizontalLayoutGroup>();
        row.childAlignment = TextAnchor.LowerCenter;
        row.spacing = 8;
        // The row only places the dolls; their own sizes are neither set nor stretched.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        room.dollsRoot = dolls;

        var warning = Line(rt, "VersionMalfunction", 0.245f, RuntimeLocalization.GetLocalizedString("VersionMalfunction"), 28, Warning);
        warning.sceneObject.SetActive(false);
        room.versionMalfunction = warning.sceneObject;

        var ready = Box(rt, "ReadyButton", new Vector2(0.5f, 0.1f), new Vector2(440, 140), ReadyColour);
        Labels.Add(UiObjects.Create("Text", ready, 440, 140), RuntimeLocalization.GetLocalizedString("HoldWhenReady"), 40, Ink);
        room.readyButton = ready.Add<HoldButton>();

        var door = Box(rt, "ExitDoor", new Vector2(0f, 1f), new Vector2(120, 170), DoorColour);
        // Pivot and anchor are both the top left corner, so the offset is a plain 24 unit gap from
        // each screen edge.
        door.pivot = new Vector2(0f, 1f);
        door.anchoredPosition = new Vector2(24, -24);
        Labels.Add(UiObjects.Create("Text", door, 120, 170), RuntimeLocalization.GetLocalizedString("ExitDoor"), 28, Ink);
        door.Add<Button>().onClick.AddListener(room.PressExitDoor);

        var music = rt.Add<AudioSource>();
        music.clip = AudioClip.Load(rt.world, LobbyMusicPath);
        music.loop = true;
        music.volume = 0.4f;
        room.lobbyMusic = music;
        return room;
    }

    /// <summary>
    /// Spans the parent between two corners given as fractions of its size. The zero sizeDelta
    /// makes the rectangle match its anchors exactly, and with raycastTarget off the panel does not
    /// catch presses meant for the controls.
    /// </summary>
    static void Panel(RectTransform parent, string name, Vector2 min, Vector2 max, Color colour)
    {
        var rt = UiObjects.Create(name, parent, 0, 0);
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.sizeDelta = Vector2.Zero;
        var image = rt.Add<Image>();
        image.color = colour;
        image.raycastTarget = false;
    }

    /// <summary>
    /// Fixed in size around a single anchor point. Its image keeps its raycast setting, unlike a
    /// panel's, because the boxes carry the buttons.
    /// </summary>
    static RectTransform Box(RectTransform parent, string name, Vector2 anchor, Vector2 size, Color colour)
    {
        var rt = UiObjects.Create(name, parent, size.X, size.Y);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.Add<Image>().color = colour;
        return rt;
    }

    static Text Line(RectTransform parent, string name, float height, string text, float fontSize, Color colour) =>
        Line<Text>(parent, name, height, text, fontSize, colour);

    /// <summary>
    /// Height is a fraction of the parent's height, with 0 at the bottom and 1 at the top.
    /// </summary>
    static T Line<T>(RectTransform parent, string name, float height, string text, float fontSize, Color colour) where T : TextGraphic, new()
    {
        var rt = UiObjects.Create(name, parent, 680, 44);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, height);
        return Labels.Add<T>(rt, text, fontSize, colour);
    }

    /// <summary>
    /// The text lives in a child and the inactive parent is returned, so whoever uses the label
    /// must both fill the child and activate the parent.
    /// </summary>
    static SceneObject LabelObject(RectTransform parent, string name, float height)
    {
        var rt = UiObjects.Create(name, parent, 680, 44);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, height);
        Labels.Add(UiObjects.Create("Text", rt, 680, 44), "", 32, Ink);
        rt.sceneObject.SetActive(false);
        return rt.sceneObject;
    }
}
