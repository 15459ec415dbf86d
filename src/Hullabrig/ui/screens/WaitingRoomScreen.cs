using System.Collections;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;
using Hullabrig.Protocol;
using Hullabrig.SessionNet;
using Hullabrig.Visuals;

namespace Hullabrig.UI;

/// <summary>
/// The lobby: every connected player stands here as a doll. A player is ready only while holding the ready
/// button (the doll raises its hand in a beam on every device); the room shows the settings the game will
/// use, asks the host for a team name while an event code is set, and its exit door leaves the team.
/// </summary>
public class WaitingRoomScreen : ScreenBase
{
    public const string TeamNamePromptKey = "TeamNamePrompt";
    public const string WallpaperImage = "Wallpaper";
    public const float SettingsRefreshSeconds = 1f;

    public event Action? OnExit;

    public string dollTemplate = DollParts.DollTemplatePath;
    public RectTransform? dollsRoot;
    public HoldButton? readyButton;
    /// <summary>The skin's wallpaper: an object whose child "Image" shows it.</summary>
    public SceneObject? customWallpaper;
    /// <summary>The play-modes labels for the rich-text renderer and for plain text; the one in use is shown.</summary>
    public GamePlayModesLabel? richModesLabel, modesLabelText;
    public TeamPasswordBox? teamPasswordBox;
    public AudioSource? lobbyMusic;
    public SceneObject? versionMalfunction;
    /// <summary>Objects with a text child, shown only while their setting is not empty.</summary>
    public SceneObject? eventCodeLabel, teamNameLabel;

    GamePlayModesLabel? modesLabel;
    Routine? settingsRoutine;
    bool readyBound;

    public override void StartScreen()
    {
        BindReadyButton();
        lobbyMusic?.Play();
        modesLabel = GamePlayModesLabel.Choose(richModesLabel, modesLabelText);
        teamPasswordBox?.Refresh();
        RefreshCustomWallpaper();
        AskForTeamNameIfNeeded();
        if (settingsRoutine != null) StopRoutine(settingsRoutine);
        settingsRoutine = StartRoutine(DisplaySettings());
        RefreshDolls();
        Log.Info("Waiting room: shown with " + LobbyPlayers().Count + " players");
    }

    protected internal override void OnDisable()
    {
        // the routine belongs to this showing; the next showing starts its own
        if (settingsRoutine != null) StopRoutine(settingsRoutine);
        settingsRoutine = null;
        StopMusic();
        base.OnDisable();
    }

    void BindReadyButton()
    {
        if (readyBound || readyButton == null) return;
        readyBound = true;
        readyButton.onPress.AddListener(PressReadyButton);
        readyButton.onRelease.AddListener(ReleaseReadyButton);
    }

    public void RefreshCustomWallpaper()
    {
        if (customWallpaper == null) return;
        var picture = Game.instance?.ChooseRandomActiveSkin()?.GetSkinImage(WallpaperImage);
        customWallpaper.SetActive(picture != null);
        if (picture != null && customWallpaper.Find("Image")?.GetComponent<Image>() is { } image) image.sprite = picture;
    }

    void AskForTeamNameIfNeeded()
    {
        var settings = Game.instance?.localPlayerInfo.gameSettings;
        if (settings == null || !IsHost()) return;
        if (string.IsNullOrEmpty(settings.eventCode) || !string.IsNullOrEmpty(settings.teamName)) return;
        DialogBoxManager.ShowAlertWithTextField(RuntimeLocalization.GetLocalizedString(TeamNamePromptKey),
            InputField.ContentType.Standard, SetTeamName);
    }

    static bool IsHost() => BosunlinkLLAPI.instance?.IsHost() ?? BosunlinkNetworkManagerBase.singleton?.IsHost() ?? false;

    static List<BosunlinkPlayerLLAPI> LobbyPlayers() =>
        BosunlinkLLAPI.instance?.Players() ?? BosunlinkNetworkManagerBase.singleton?.LobbyPlayers() ?? new List<BosunlinkPlayerLLAPI>();

    IEnumerator DisplaySettings()
    {
        while (true)
        {
            RefreshSettingsDisplay();
            yield return new WaitForSeconds(SettingsRefreshSeconds);
        }
    }

    /// <summary>The combined settings of the team as the game will use them; nothing while there is no game session.</summary>
    public void RefreshSettingsDisplay()
    {
        var session = GameSession.instance;
        if (session == null) return;
        var settings = session.settings;
        modesLabel?.Refresh(settings);
        ShowLabel(eventCodeLabel, settings.eventCode);
        ShowLabel(teamNameLabel, settings.teamName);
    }

    static void ShowLabel(SceneObject? label, string? text)
    {
        if (label == null) return;
        bool shown = !string.IsNullOrEmpty(text);
        label.SetActive(shown);
        if (shown && label.GetComponentInChildren<TextGraphic>(true) is { } t) t.text = text!;
    }

    public void SetTeamName(string teamName)
    {
        var game = Game.instance;
        if (game == null) return;
        game.localPlayerInfo.gameSettings.teamName = teamName;
        game.localPlayerInfo.Save();
        var session = GameSession.instance;
        if (session?.player == null) return;
        session.OnPlayerInfoChanged(session.player);
        // the combined settings take the team name from the host's record as the team holds it: the new
        // name reaches them (here and on every device) only with the record itself
        session.player.SendMyPlayerInfo();
    }

    void RefreshDolls()
    {
        foreach (var p in LobbyPlayers()) p.OnClientReady(p.IsReady());
    }

    /// <summary>A player's record arrived or changed: its doll is made or updated.</summary>
    public virtual void OnPlayerInfoChanged(Player player) => CreateDollForPlayer(player);

    public void CreateDollForPlayer(Player player)
    {
        if (player.doll == null || !player.doll.IsAlive)
        {
            player.doll = Doll.CreateDoll(player.info, dollTemplate, dollsRoot?.sceneObject);
            if (player.doll == null) return;
        }
        else player.doll.SetPlayerInfo(player.info);
        var personal = player.info.personalSettings;
        player.doll.SetHasCat(personal.shipsCatActive, false, personal.shipsCatColour);
        if (dollsRoot != null && player.doll.sceneObject.Parent != dollsRoot.sceneObject) AddDollToRoom(player);
        player.doll.Play(Doll.IDLE_STATE);
        if (ScreenTextLog.On && dollsRoot != null) ScreenTextLog.Dolls(dollsRoot.sceneObject.childCount);
    }

    public void AddDollToRoom(Player player)
    {
        if (player.doll == null || dollsRoot == null) return;
        player.doll.sceneObject.SetParent(dollsRoot.sceneObject);
    }

    public void PressReadyButton()
    {
        var me = GameSession.instance?.player;
        if (me == null) return;
        if (DebugInfo.instance?.fakeInputs == true)
        {
            me.CmdSetReady(!me.IsReady());
            return;
        }
        me.CmdSetReady(true);
        Log.Info("Waiting room: ready held");
        int highest = GameSession.instance!.HighestConnectedPlayerVersion();
        versionMalfunction?.SetActive(me.version < highest);
    }

    public void ReleaseReadyButton()
    {
        var me = GameSession.instance?.player;
        if (me == null || DebugInfo.instance?.fakeInputs == true) return;
        me.CmdSetReady(false);
        Log.Info("Waiting room: ready released");
        versionMalfunction?.SetActive(false);
    }

    public void PressExitDoor() => OnExit?.Invoke();

    public void PrepareForTeamUp()
    {
        StopMusic();
        foreach (var p in LobbyPlayers())
            if (p is Player { doll: { IsAlive: true } doll }) doll.SetBeamState(false, false);
    }

    public void StopMusic() => lobbyMusic?.Stop();
}

/// <summary>A button that reports its press and its release: the ready button is held, not clicked.</summary>
public sealed class HoldButton : Selectable
{
    public readonly UiEvent onPress = new();
    public readonly UiEvent onRelease = new();
    bool held;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!isPressed || held) return;
        held = true;
        onPress.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        Release();
    }

    protected internal override void OnDisable()
    {
        // The room hides only when the team leaves the lobby (the game starts, or the connection ends): a
        // "not ready" sent then would reach a lobby that no longer counts it, so the hold just ends.
        base.OnDisable();
        held = false;
    }

    void Release()
    {
        if (!held) return;
        held = false;
        onRelease.Invoke();
    }
}
