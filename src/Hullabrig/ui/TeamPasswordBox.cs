using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>Receives the team password box's news that a password came into use or went out of it.</summary>
public interface IOnTeamPasswordChanged { void OnTeamPasswordChanged(); }

/// <summary>
/// The field in which the team password is typed: letters and digits only, at most
/// <see cref="Game.MAX_TEAM_PASSWORD_LENGTH"/>, saved at every change and shown only while a password is in use.
/// </summary>
public sealed class TeamPasswordBox : Component
{
    public InputField? inputField;

    static readonly Color Dim = new(0.7f, 0.76f, 0.9f, 1f);

    /// <summary>
    /// The box as the title, the vortex and the waiting room show it, hidden until refreshed: a caption and
    /// the field, which refuses what a password may not hold.
    /// </summary>
    public static TeamPasswordBox Build(RectTransform root, Vector2 position)
    {
        var box = UiObjects.Create("TeamPasswordBox", root, 560, 64);
        box.anchoredPosition = position;
        var caption = UiObjects.Create("Caption", box, 200, 64);
        caption.anchoredPosition = new Vector2(-180, 0);
        Labels.Add(caption, "Team password", 24, Dim);
        var field = MenuButtons.Field(box, "InputField", new Vector2(110, 0), new Vector2(340, 64), 30);
        var result = box.Add<TeamPasswordBox>();
        result.inputField = field;
        box.sceneObject.SetActive(false);
        return result;
    }

    protected internal override void OnEnable()
    {
        inputField ??= sceneObject.GetComponentInChildren<InputField>();
        if (inputField == null) return;
        inputField.characterLimit = Game.MAX_TEAM_PASSWORD_LENGTH;
        inputField.contentType = InputField.ContentType.Alphanumeric;
        inputField.SetTextWithoutNotify(Game.instance?.localPlayerInfo.gameSettings.teamPassword ?? "");
        inputField.onValueChanged.RemoveListener(SetTeamPassword);
        inputField.onValueChanged.AddListener(SetTeamPassword);
    }

    /// <summary>Shown exactly while the private-team mode or the internet connection uses a team password.</summary>
    public void Refresh() => sceneObject.SetActive(Game.instance?.IsUsingTeamPassword() ?? false);

    public void SetTeamPassword(string password)
    {
        var game = Game.instance;
        if (game == null) return;
        var settings = game.localPlayerInfo.gameSettings;
        var old = settings.teamPassword ?? "";
        settings.teamPassword = password;
        settings.Save();
        PersistentData.Save();
        if (string.IsNullOrEmpty(old) != string.IsNullOrEmpty(password))
            SendUpwards<IOnTeamPasswordChanged>(h => h.OnTeamPasswordChanged());
    }
}
