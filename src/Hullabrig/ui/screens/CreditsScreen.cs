using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;

namespace Hullabrig.UI;

/// <summary>The credits; the ambience is turned down while they are read, and the translators are credited outside English.</summary>
public class CreditsScreen : ScreenBase
{
    public const float CreditsVolume = 0.1f;

    /// <summary>The credits of the translations.</summary>
    public SceneObject? localizationBlock;
    public AudioSource? ambientBackgroundSound;
    public float oldAmbientBackgroundVolume;

    // deliberately not the screen base's: the credits keep whatever starfield is showing and start nothing
    protected internal override void OnEnable()
    {
        if (ambientBackgroundSound != null)
        {
            oldAmbientBackgroundVolume = ambientBackgroundSound.volume;
            ambientBackgroundSound.volume = CreditsVolume;
        }
        var code = Game.instance?.localization?.languageCode;
        if (string.IsNullOrEmpty(code)) code = Board.RuntimeLocalization.instance?.languageCode ?? "en";
        localizationBlock?.SetActive(code != "en");
    }

    protected internal override void OnDisable()
    {
        if (ambientBackgroundSound != null) ambientBackgroundSound.volume = oldAmbientBackgroundVolume;
    }
}
