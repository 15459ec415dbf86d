using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;
using Hullabrig.Visuals;

namespace Hullabrig.UI;

/// <summary>
/// The fall through the vortex while the device looks for its team: the local player's doll starts huge,
/// shrinks and keeps turning; when the fall ends without a team, tips fade in. Once the director has what
/// the waiting room needs, the doll stops, a door spins in and opens, and the director's action runs.
/// The fall and the spin are worked out from <see cref="progress"/> every frame, so a showing without
/// <see cref="restart"/> picks the vortex up exactly where it was.
/// </summary>
public class VortexScreen : ScreenBase
{
    public const float dollRotationTime = 1.8f;
    public const float FallStartScale = 80f, FallEndScale = 2f;
    public const string DoorOpenState = "VortexDoorOpen";
    /// <summary>How much faster the vortex runs while transitions or the vortex are skipped.</summary>
    public const float SkipSpeed = 10f;

    sealed class Shared { public bool restart; public float progress; }

    static Shared? State(bool create)
    {
        if (World.Current is not { } w) return null;
        var s = w.Get<Shared>();
        if (s == null && create) w.Set(s = new Shared());
        return s;
    }

    /// <summary>Set on the way in: the fall starts afresh at the next showing. One per device.</summary>
    public static bool restart
    {
        get => State(false)?.restart ?? false;
        set { if (State(true) is { } s) s.restart = value; }
    }

    /// <summary>Seconds the vortex has been running (at its own speed, before any skip). One per device.</summary>
    public static float progress
    {
        get => State(false)?.progress ?? 0f;
        set { if (State(true) is { } s) s.progress = value; }
    }

    public RectTransform? particles;
    public CanvasGroup? labels;
    public AnimationPlayer? door;
    public Image? cat;
    public Text? searchingLabel, connectionTipLabel;
    public TeamPasswordBox? teamPasswordBox;
    public event Action? OnFinishedFalling;

    /// <summary>Seconds the doll stays huge, then seconds it takes to shrink.</summary>
    public float fallDelay = 2f, fallDuration = 5f;

    public DollSprite? bigDoll;
    bool spinning, falling;
    float spinBase;
    Tween? tipsTween, turnBackTween;
    Sequence? doorSequence;

    /// <summary>Whether the connection tips are on their way in or shown.</summary>
    public bool connectionTipsShown;

    static float Speed
    {
        get
        {
            var debug = DebugTools.DebugInfo.instance;
            return debug is { skipTransitions: true } || debug is { skipVortex: true } ? SkipSpeed : 1f;
        }
    }

    public static (string searching, string tip) TextKeys(ConnectionMode mode) => mode switch
    {
        ConnectionMode.Wifi => ("SearchingWifi", "MakeSureWifi"),
        ConnectionMode.Bluetooth => ("SearchingBluetooth", "MakeSureBluetooth"),
        ConnectionMode.Internet => ("SearchingInternet", "MakeSureInternet"),
        _ => ("", ""),
    };

    /// <summary>The doll's scale <paramref name="seconds"/> into the fall (running seconds, skip speed included).</summary>
    public float FallScale(float seconds)
    {
        if (seconds <= fallDelay) return FallStartScale;
        float t = fallDuration <= 0f ? 1f : Math.Min(1f, (seconds - fallDelay) / fallDuration);
        return FallStartScale + (FallEndScale - FallStartScale) * Easing.Evaluate(Ease.OutExpo, t);
    }

    /// <summary>The doll's angle in [0, 360) after spinning clockwise for <paramref name="seconds"/> from <paramref name="from"/>.</summary>
    public static float SpinAngle(float from, float seconds)
    {
        float z = (from - 360f * (seconds / dollRotationTime)) % 360f;
        return z < 0f ? z + 360f : z;
    }

    public override void StartScreen()
    {
        var mode = BosunlinkLLAPI.instance?.connectionMode ?? ConnectionMode.Wifi;
        var (searching, tip) = TextKeys(mode);
        if (searchingLabel != null) searchingLabel.text = searching.Length == 0 ? "" : RuntimeLocalization.GetLocalizedString(searching);
        if (connectionTipLabel != null) connectionTipLabel.text = tip.Length == 0 ? "" : RuntimeLocalization.GetLocalizedString(tip);

        bigDoll ??= sceneObject.GetComponentInChildren<DollSprite>();
        var dollGroup = bigDoll?.GetComponent<CanvasGroup>();
        if (dollGroup != null) dollGroup.alpha = 1f;
        tipsTween?.Kill();
        if (labels != null) labels.alpha = 0f;
        connectionTipsShown = false;
        doorSequence?.Kill();
        door?.sceneObject.SetActive(false);

        if (Game.instance?.localPlayerInfo is { } player)
        {
            bigDoll?.SetCharacter(player.character);
            var personal = player.personalSettings;
            if (cat != null)
            {
                cat.sceneObject.SetActive(personal.shipsCatActive);
                if (personal.shipsCatActive) cat.color = personal.shipsCatColour;
            }
        }

        turnBackTween?.Kill();
        if (restart)
        {
            progress = 0f;
            restart = false;
        }
        spinBase = 0f;
        spinning = falling = true;
        Apply();
        if (particles != null) particles.localEulerAngles.Z = 0f;
        teamPasswordBox?.Refresh();
    }

    protected internal override void Update()
    {
        if (!spinning && !falling) return;
        progress += world.Clock.deltaTime;
        Apply();
    }

    void Apply()
    {
        float seconds = progress * Speed;
        var rt = bigDoll?.sceneObject.rectTransform;
        if (rt != null)
        {
            if (spinning) rt.localEulerAngles.Z = SpinAngle(spinBase, seconds);
            if (falling) rt.localScale = new Vector3(FallScale(seconds));
        }
        // the swirl behind the doll turns the other way, slower
        if (particles != null) particles.localEulerAngles.Z = seconds * 20f % 360f;
        if (falling && seconds >= fallDelay + fallDuration) FinishFalling();
    }

    /// <summary>The end of the fall: the fall calls it once a showing, when it has run its time.</summary>
    public void FinishFalling()
    {
        falling = false;
        if (bigDoll?.sceneObject.rectTransform is { } rt) rt.localScale = new Vector3(FallEndScale);
        OnFinishedFalling?.Invoke();
    }

    /// <summary>Ends the search: the doll stops and turns upright, the tips go, the door spins in and opens, then <paramref name="callback"/>.</summary>
    public void DiscoverDoor(Action? callback)
    {
        spinning = false;
        var rt = bigDoll?.sceneObject.rectTransform;
        if (rt == null || labels == null || door == null || Speed != 1f)
        {
            callback?.Invoke();
            return;
        }
        float z = rt.localEulerAngles.Z;
        turnBackTween?.Kill();
        turnBackTween = Tweens.Rotate(rt, z - z, z / 360f * dollRotationTime).SetEase(Ease.Linear);
        tipsTween?.Kill();
        tipsTween = Tweens.Fade(labels, 0f, 2f);
        var doorRt = door.sceneObject.rectTransform!;
        door.sceneObject.SetActive(true);
        doorRt.localScale = new Vector3(0.1f);
        doorRt.localEulerAngles = Vector3.Zero;
        Tweens.Scale(doorRt, 2f, 2f).SetEase(Ease.Linear);
        var player = door;
        doorSequence?.Kill();
        doorSequence = Tweens.Sequence(world);
        doorSequence.Append(Tweens.Rotate(doorRt, -360f, 2f).SetEase(Ease.Linear))
            .AppendInterval(1f)
            .AppendCallback(() => player.Play(DoorOpenState))
            .AppendInterval(1f)
            .AppendCallback(() => callback?.Invoke());
    }

    public void DiscoverDoor() => DiscoverDoor(null);

    public void ShowConnectionTips()
    {
        connectionTipsShown = true;
        if (labels == null) return;
        tipsTween?.Kill();
        tipsTween = Tweens.Fade(labels, 1f, 4f);
    }
}
