using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>
/// The supernova behind the ship. The viewscreen places it; this keeps its pieces sized to the viewscreen
/// (the body as wide as the screen, ending just under the glowing front edge, the front edge as wide as its
/// picture is at the screen's height) and takes its blend mode from the skin.
/// </summary>
public sealed class Threat : SkinnableBase
{
    public const string ADDITIVE_MATERIAL = "Effects/AdditiveImage";
    public const string ALPHA_BLEND_MATERIAL = "Effects/AlphaBlendImage";

    public RectTransform? viewscreen;
    public RectTransform? overflow;
    public RectTransform? supernova;
    /// <summary>The material the supernova's image is drawn with, by resource name.</summary>
    public string supernovaMaterial = ALPHA_BLEND_MATERIAL;

    protected internal override void Start()
    {
        viewscreen = GetComponentInParent<Viewscreen>()?.sceneObject.rectTransform;
    }

    protected internal override void Update() => SizeToFit();

    public void SizeToFit()
    {
        var own = sceneObject.rectTransform;
        if (own == null || viewscreen == null) return;
        own.sizeDelta = new Vector2(viewscreen.rect.width, 0f);
        if (supernova != null)
        {
            // what an aspect-ratio fitter does with the height in control: the picture's width at this height
            var s = supernova.GetComponent<Image>()?.activeSprite;
            if (s != null && s.rect.height > 0)
                supernova.sizeDelta = new Vector2(supernova.rect.height * s.rect.width / s.rect.height, supernova.sizeDelta.Y);
        }
        if (overflow != null)
        {
            overflow.sizeDelta = new Vector2(2f - (supernova?.sizeDelta.X ?? 0f), 0f);
            overflow.anchoredPosition = Vector2.Zero;
        }
    }

    public override void ChangeSkin(Skin s) => supernovaMaterial = s.threatBlendModeAdditive ? ADDITIVE_MATERIAL : ALPHA_BLEND_MATERIAL;
}

/// <summary>
/// The rotating beacon that warns when three or fewer failures are left before the level is lost: yellow,
/// then orange, then red, turning faster, and sounding each time the beam passes its half turn.
/// </summary>
public sealed class WarningSiren : Component
{
    public static readonly Color Yellow = new(1f, 0.922f, 0.016f, 1f);
    public static readonly Color Orange = new(1f, 0.5f, 0f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    public LevelSession? levelSession;
    public Image? flash;
    public RectTransform? beam;
    public bool active;
    /// <summary>Half-turns of the beam per second.</summary>
    public float speed;
    public Color colour;
    public AudioSource? sirenSound;
    public float lastRotation;
    Graphic? beamSprite;
    LevelSession? subscribed;

    protected internal override void Awake()
    {
        flash ??= sceneObject.Find("Flash")?.GetComponent<Image>();
        beam ??= sceneObject.Find("Beam")?.rectTransform;
        beamSprite = beam?.sceneObject.GetComponentInChildren<Image>(true);
    }

    protected internal override void OnEnable()
    {
        var gs = GameSession.instance;
        if (gs == null) return;
        levelSession = gs.levelSession ?? levelSession;
        // subscribed once per level session; the subscriptions outlive a disable, as the siren is only
        // switched at these moments
        if (levelSession != null && levelSession != subscribed)
        {
            subscribed = levelSession;
            levelSession.OnStartLevelEvent += _ => UpdateSiren();
            levelSession.OnSuccessEvent += (_, _) => UpdateSiren();
            levelSession.OnFailureEvent += (_, _) => UpdateSiren();
            levelSession.OnUpdateImminentFailureWarningEvent += UpdateSiren;
            levelSession.OnWinLevelEvent += _ => StopSiren();
        }
        UpdateSiren();
    }

    public void UpdateSiren()
    {
        var gs = GameSession.instance;
        if (gs == null || levelSession == null || !gs.IsInPlayingState()) { StopSiren(); return; }
        int n = levelSession.FailuresLeftBeforeLosing();
        if (n >= 4) StopSiren();
        else if (n == 3) StartSiren(1f, Yellow);
        else if (n == 2) StartSiren(1.5f, Orange);
        else StartSiren(2f, Red);
    }

    public void StartSiren(float aSpeed, Color aColour)
    {
        speed = aSpeed;
        colour = aColour;
        if (active) return;
        active = true;
        flash?.sceneObject.SetActive(true);
        beam?.sceneObject.SetActive(true);
        lastRotation = Angle();
    }

    public void StopSiren()
    {
        if (flash != null) flash.color = Color.clear;
        if (beamSprite != null) beamSprite.color = Color.clear;
        active = false;
        flash?.sceneObject.SetActive(false);
        beam?.sceneObject.SetActive(false);
    }

    float Angle() => beam == null ? 0f : ((beam.localEulerAngles.Z % 360f) + 360f) % 360f;

    protected internal override void Update()
    {
        if (!active || beam == null) return;
        lastRotation = Angle();
        float a = ((lastRotation + 180f * speed * world.Clock.deltaTime) % 360f + 360f) % 360f;
        beam.localEulerAngles = new Vector3(beam.localEulerAngles.X, beam.localEulerAngles.Y, a);
        if (beamSprite != null) beamSprite.color = colour.WithAlpha(0.4f);
        if (flash != null) flash.color = colour.WithAlpha(MathF.Max(0f, MathF.Cos(2f * a * MathF.PI / 180f)) * 0.5f);
        // the half turn passed either way, the wrap through 0 included: twice a turn
        if ((lastRotation < 180f) != (a < 180f)) sirenSound?.Play();
    }
}

/// <summary>An asteroid's tumble: a random turn rate, up to two turns a second either way.</summary>
public sealed class AsteroidSpin : Component
{
    /// <summary>Half-turns per second; the sign gives the direction.</summary>
    public float speed;

    protected internal override void Start() => speed = RNG.RandomFloat(-4f, 4f, RNGType.Unimportant);

    protected internal override void Update()
    {
        var rt = sceneObject.rectTransform;
        if (rt != null) rt.localEulerAngles = new Vector3(0f, 0f, rt.localEulerAngles.Z + 180f * speed * world.Clock.deltaTime);
    }

    public void Stop() => speed = 0f;
}

/// <summary>A wormhole's clockwise swirl, its picture flickering through random colours until it stops.</summary>
public sealed class WormholeSpin : Component
{
    /// <summary>Quarter-turns per second, clockwise.</summary>
    public float speed;
    public float colorChangeFrequency = 0.05f;
    public float colorChangeCounter;
    public bool stopped;

    protected internal override void Start() => speed = RNG.RandomFloat(1f, 4f, RNGType.Unimportant);

    protected internal override void Update()
    {
        if (stopped) return;
        var rt = sceneObject.rectTransform;
        if (rt != null) rt.localEulerAngles = new Vector3(0f, 0f, rt.localEulerAngles.Z - 90f * speed * world.Clock.deltaTime);
        colorChangeCounter += world.Clock.deltaTime;
        if (colorChangeCounter > colorChangeFrequency)
        {
            if (GetComponent<Image>() is { } image) image.color = CosmeticColours.RandomHsv(1f);
            colorChangeCounter = 0f;
        }
    }

    public void Stop()
    {
        speed = 0f;
        stopped = true;
    }
}

/// <summary>The colour-cycling veil over the viewscreen while a wormhole has the ship.</summary>
public sealed class WormholeColourCycle : Component
{
    public float alpha = 0.5f;
    public float colorChangeFrequency = 0.05f;
    public float colorChangeCounter;

    protected internal override void Update()
    {
        colorChangeCounter += world.Clock.deltaTime;
        if (colorChangeCounter <= colorChangeFrequency) return;
        if (GetComponent<Image>() is { } image) image.color = CosmeticColours.RandomHsv(alpha);
        colorChangeCounter = 0f;
    }
}

/// <summary>Colours that may differ between devices: drawn from the general generator, never a seeded stream.</summary>
public static class CosmeticColours
{
    public static Color RandomHsv(float alpha)
    {
        var r = Random.Shared;
        return ColorUtility.HSVToRGB(r.NextSingle(), r.NextSingle(), r.NextSingle()).WithAlpha(alpha);
    }
}
