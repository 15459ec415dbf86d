using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;
using Hullabrig.Protocol;

namespace Hullabrig.Visuals;

/// <summary>
/// A player's figure in the waiting room: it raises its hand and stands in a transporter beam while the
/// player is ready, and is beamed aboard at team-up. What it shows is also kept here as state, so the lobby
/// flow (who is ready, whose version is behind) is the same with or without a picture to draw it.
/// </summary>
public sealed class Doll : Component
{
    public const string IDLE_STATE = "DollIdle";
    public const string BEAM_UP_STATE = "DollBeamUp";
    /// <summary>Debug runs without transitions play the doll's clips this much faster.</summary>
    public const float SkipTransitionsSpeed = 10f;

    public bool handUp;
    public bool beamOn;
    /// <summary>The beam in use is the thin one of a player whose version is older than the lobby's newest.</summary>
    public bool flaccidBeam;
    public string animationState = IDLE_STATE;

    public DollSprite? sprite;
    public AnimationPlayer? animator;
    public DollBeam? normalBeamEffect, specialBeamEffect, flaccidBeamEffect;
    public AudioSource? normalBeamSound, specialBeamSound;
    public PlayerInfo? playerInfo;
    /// <summary>The beam and sound in use.</summary>
    public DollBeam? beam;
    public AudioSource? beamSound;

    protected internal override void Awake()
    {
        sprite ??= sceneObject.GetComponentInChildren<DollSprite>(includeInactive: true);
        animator ??= GetComponent<AnimationPlayer>();
    }

    protected internal override void Start()
    {
        if (animator == null) return;
        if (DebugInfo.instance?.skipTransitions == true) animator.speed = SkipTransitionsSpeed;
        if (!animator.isPlaying) Play(IDLE_STATE);
    }

    /// <summary>A new doll from the template, at the origin, showing the player.</summary>
    public static Doll? CreateDoll(PlayerInfo info, string templatePath, SceneObject? parent = null)
    {
        var world = parent?.world ?? World.Current;
        if (world == null)
        {
            Log.Error("Doll not made: no world");
            return null;
        }
        var made = world.Templates.Instantiate(templatePath, parent);
        var doll = made?.GetComponent<Doll>();
        if (doll == null)
        {
            Log.Error("Doll template " + templatePath + " has no doll");
            if (made != null) SceneObject.Destroy(made);
            return null;
        }
        if (made!.rectTransform is { } rt) rt.anchoredPosition = default;
        doll.SetPlayerInfo(info);
        return doll;
    }

    public void SetPlayerInfo(PlayerInfo info)
    {
        playerInfo = info;
        SetCharacter(info.character);
        SetHasCat(info.personalSettings.shipsCatActive, false, info.personalSettings.shipsCatColour);
        // a thin beam still shining must go out too, not only the normal one that becomes current
        beam?.Stop();
        beamSound?.Stop();
        beam = normalBeamEffect;
        beamSound = normalBeamSound;
        SetBeamState(false, false);
    }

    public void SetCharacter(Character c) => sprite?.SetCharacter(c);

    public void SetOutfit(Outfit outfit, bool up)
    {
        handUp = up;
        sprite?.SetOutfit(outfit, up);
    }

    public void SetHandUp(bool up)
    {
        handUp = up;
        sprite?.SetHandUp(up);
    }

    public void SetHasCat(bool hasCat, bool isAlien, Color catColour) => sprite?.SetHasCat(hasCat, isAlien, catColour);

    public void SetBeamState(bool on, bool useFlaccidBeam)
    {
        beamOn = on;
        if (on)
        {
            flaccidBeam = useFlaccidBeam;
            beam?.Stop();
            beam = useFlaccidBeam ? flaccidBeamEffect : normalBeamEffect;
            beamSound = normalBeamSound;
            beam?.Play();
            beamSound?.Play();
        }
        else
        {
            beam?.Stop();
            beamSound?.Stop();
        }
    }

    public void BeamUp() => Play(BEAM_UP_STATE);

    /// <summary>Plays one of the doll's clips; the state is kept even without an animator.</summary>
    public void Play(string state)
    {
        animationState = state;
        animator?.Play(state);
    }
}

/// <summary>A transporter beam: a column of light that shimmers while it plays.</summary>
public sealed class DollBeam : Component
{
    public Image? image;
    /// <summary>Brightest and dimmest alpha of the shimmer, and its speed in cycles a second.</summary>
    public float peakAlpha = 0.8f, lowAlpha = 0.5f, shimmerRate = 1.5f;
    /// <summary>A thin beam stutters: its shimmer is cut by a faster flicker (its depth and cycles a second).</summary>
    public float flicker, flickerRate = 11f;
    public bool playing;
    float time;

    protected internal override void Awake() => image ??= GetComponent<Image>();

    public void Play()
    {
        playing = true;
        time = 0;
        sceneObject.SetActive(true);
        Show();
    }

    public void Stop()
    {
        playing = false;
        sceneObject.SetActive(false);
    }

    protected internal override void Update()
    {
        if (!playing) return;
        time += world.Clock.deltaTime;
        Show();
    }

    void Show()
    {
        if (image == null) return;
        float wave = 0.5f + 0.5f * MathF.Sin(time * shimmerRate * MathF.Tau);
        float a = lowAlpha + (peakAlpha - lowAlpha) * wave;
        if (flicker > 0) a *= 1f - flicker * (0.5f + 0.5f * MathF.Sin(time * flickerRate * MathF.Tau));
        image.SetAlpha(a);
    }
}
