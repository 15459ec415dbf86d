using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Board;

/// <summary>Upward message of a panel whose widget changed; the game screen hands it to the level session.</summary>
public interface IOnControlPanelStateChanged { void OnControlPanelStateChanged(Panel panel); }
/// <summary>Upward message: the panel with that global control id started dangling.</summary>
public interface IOnStartDanglingPanel { void OnStartDanglingPanel(int globalControlId); }
/// <summary>Upward message: the dangling panel with that global control id was put back.</summary>
public interface IOnFixedDanglingPanel { void OnFixedDanglingPanel(int globalControlId); }
/// <summary>Upward message: a finger went down on an electrified panel.</summary>
public interface IOnTouchedElectrifiedPanel { void OnTouchedElectrifiedPanel(); }

/// <summary>The corner a dangling panel hangs from.</summary>
public enum PanelCorner { TopLeft = 0, TopRight = 1, BottomRight = 2, BottomLeft = 3, MAX = 4 }

/// <summary>The edge along which a panel's sparks fly.</summary>
public enum PanelEdge { Top = 0, Right = 1, Bottom = 2, Left = 3, MAX = 4 }

/// <summary>
/// One tile of the local board: holds a widget and its label, relays the widget's changes upward with the
/// panel itself (so the receiver knows the control's global id), and plays the disasters the board hands
/// it. A dangling panel hangs from a screw at one corner and is fixed by dragging it back upright. The
/// panel's pivot is its lower-left corner.
/// </summary>
public class Panel : Component, IOnControlStateChanged, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public const int MAX_FLAKE_AMOUNT = 3;
    public const float ANGLE_TO_FIX_DANGLE = 3f;
    const float NO_DANGLING_TIME = 1f;
    const float ANGULAR_DRAG = 1f;
    const float GRAVITY_SCALE = 50f;

    public PanelSpecs? specs;
    public Control? control;
    public SceneObject? label;
    public RectTransform? rectTransform;
    public Vector2 defaultPosition;
    public int screwOffset = 10;
    public bool isDangling;
    public int flakeAmount;
    public AudioSource? introSound, thunkSound, dangleSound, shakeSound;
    public ShakeTween? shakeTween;
    public SceneObject? slimeEffect;
    public SceneObject? shockEffect;
    public SceneObject? shineEffect;
    public TargetJoint2D? dragJoint;
    public float noDanglingTimer;

    protected internal override void Awake() => rectTransform = sceneObject.rectTransform;

    RectTransform? Rt => rectTransform ??= sceneObject.rectTransform;
    Vector2 Size => Rt?.rect.size ?? Vector2.Zero;
    int Id => specs?.globalControlId ?? 0;

    protected internal override void Update()
    {
        if (shakeTween != null && shakeTween.tick()) shakeTween = null;
        if (noDanglingTimer > 0f) noDanglingTimer -= world.Clock.deltaTime;
        WipeUnderPointer();
    }

    // a finger on the slime wipes it whatever part of the panel took the press (the widget usually does);
    // between frames it wipes along the way the finger went
    Vector2? lastWipe;

    void WipeUnderPointer()
    {
        if (slimeEffect == null || Slimed is not { } slime) return;
        var events = EventSystem.Of(world);
        if (!events.pointerDown) { lastWipe = null; return; }
        var local = Control.LocalPoint(Rt, events.pointerPosition);
        var size = Size;
        if (local.X < 0 || local.Y < 0 || local.X > size.X || local.Y > size.Y) { lastWipe = null; return; }
        if (lastWipe is { } from) slime.WipeAlong(from, local);
        else slime.WipeSlime(local);
        lastWipe = local;
    }

    protected internal override void OnDestroy()
    {
        // the slime lies over the panel without being its child
        if (slimeEffect.Alive()) SceneObject.Destroy(slimeEffect);
        shakeTween = null;
    }

    // --- the widget's changes ---

    public void OnControlStateChanged(Control c) => SendUpwards<IOnControlPanelStateChanged>(h => h.OnControlPanelStateChanged(this));

    // --- disasters ---

    /// <summary>Makes an effect from its template as a child; the effects come with their own content and may be absent.</summary>
    SceneObject? Effect(string path, SceneObject? parent)
    {
        return world.Templates.Has(path) ? world.Instantiate(path, parent) : null;
    }

    public void Shake(float duration, int strength)
    {
        if (isDangling || Rt == null) return;
        shakeTween = null;
        Rt.anchoredPosition = defaultPosition;
        shakeTween = new ShakeTween(Rt, 2f * strength, duration, 1f, Vector3.Zero);
        shakeSound?.Play();
    }

    public void Spark(int edge, float duration, int strength) =>
        Effect(SparksEffect.TEMPLATE, sceneObject)?.GetComponent<SparksEffect>()?.Setup(edge, Size, duration, strength);

    public void Smoke(float duration, int strength)
    {
        Effect(SmokeEffect.TEMPLATE, sceneObject)?.GetComponent<SmokeEffect>()?.Setup(Size, duration, strength);
        Effect(GlowEffect.TEMPLATE, sceneObject)?.GetComponent<GlowEffect>()?.Setup(Size, duration, strength);
    }

    public void Shock(float duration, int strength)
    {
        var e = Effect(LightningEffect.TEMPLATE, sceneObject);
        if (e == null) return;
        shockEffect = e;
        e.GetComponent<LightningEffect>()?.Setup(Size, duration, strength);
    }

    public SlimeEffect? Slimed => slimeEffect.Alive() ? slimeEffect!.GetComponent<SlimeEffect>() : null;

    public void Slime(float duration, int strength)
    {
        if (!slimeEffect.Alive())
        {
            slimeEffect = Effect(SlimeEffect.TEMPLATE, sceneObject.Parent);
            slimeEffect?.GetComponent<SlimeEffect>()?.Setup(this, Size, duration, strength);
        }
        Slimed?.Play();
    }

    public void Flake(int strength)
    {
        Shake(0.5f, 1);
        flakeAmount = Math.Min(flakeAmount + strength, MAX_FLAKE_AMOUNT);
        bool dark = Game.instance?.skin is { useDarkFlakes: true };
        Effect(dark ? FlakeEffect.DARK_TEMPLATE : FlakeEffect.TEMPLATE, sceneObject)?.GetComponent<FlakeEffect>()?.Setup(Size, strength);
        var broken = Child("BrokenPanel");
        if (broken == null && Effect(BrokenPanelEffect.TEMPLATE, sceneObject) is { } made)
        {
            broken = made;
            broken.name = "BrokenPanel";
            // over the plate, which is this tile's first child, and under everything on it
            broken.SetSiblingIndex(Child("Plate") is { } plate ? plate.SiblingIndex + 1 : 0);
        }
        broken?.GetComponent<BrokenPanelEffect>()?.Setup(specs?.size ?? Vector2.One, flakeAmount);
    }

    public void Shine() => Shine(0.7f, 1);

    public void Shine(float duration, int strength)
    {
        var e = Effect(ShineEffect.TEMPLATE, sceneObject);
        if (e == null) return;
        shineEffect = e;
        e.GetComponent<ShineEffect>()?.Setup(Size, duration, strength);
    }

    public bool IsElectrified() => shockEffect.Alive();

    public bool HasSymbolName() => specs != null && specs.symbolIndex >= 0;

    public bool CanDangle() => GameSession.instance?.levelSession?.specialEvent != SpecialEvent.ReflectionMatrix;

    SceneObject? Child(string n) => Control.Child(sceneObject, n);

    // --- dangling ---

    public void Dangle(PanelCorner corner)
    {
        if (isDangling || noDanglingTimer > 0f || !CanDangle() || Rt == null) return;
        shakeTween = null;
        var physics = Physics2D.Of(world);
        if (GameSession.instance?.levelSession?.specialEvent == SpecialEvent.MagneticStorm)
        {
            float angle = RNG.RandomFloat(0f, 180f, RNGType.Panels) * MathF.PI / 180f;
            physics.gravity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * DeviceMovements.GRAVITY_STRENGTH;
        }
        var size = Size;
        var body = GetComponent<Rigidbody2D>() ?? sceneObject.AddComponent<Rigidbody2D>();
        body.angularDrag = ANGULAR_DRAG;
        body.gravityScale = GRAVITY_SCALE;
        var box = GetComponent<BoxCollider2D>() ?? sceneObject.AddComponent<BoxCollider2D>();
        box.offset = size / 2f;
        box.size = size;
        var hinge = GetComponent<HingeJoint2D>() ?? sceneObject.AddComponent<HingeJoint2D>();
        float x = corner is PanelCorner.TopLeft or PanelCorner.BottomLeft ? screwOffset : size.X - screwOffset;
        float y = corner is PanelCorner.TopLeft or PanelCorner.TopRight ? size.Y - screwOffset : screwOffset;
        hinge.anchor = new Vector2(x, y);
        hinge.connectedAnchor = Vector2.Transform(hinge.anchor, Rt.localMatrix);
        dangleSound?.Play();
        BringToFront();
        isDangling = true;
        SendUpwards<IOnStartDanglingPanel>(h => h.OnStartDanglingPanel(Id));
    }

    public void BringToFront()
    {
        sceneObject.SetAsLastSibling();
        label?.GetComponent<LabellingMalfunction>()?.Remangle();
    }

    public void StopDangling()
    {
        bool was = isDangling;
        Component.Destroy(GetComponent<HingeJoint2D>());
        Component.Destroy(GetComponent<TargetJoint2D>());
        Component.Destroy(GetComponent<BoxCollider2D>());
        Component.Destroy(GetComponent<Rigidbody2D>());
        dragJoint = null;
        if (Rt != null)
        {
            Rt.anchoredPosition = defaultPosition;
            Rt.localEulerAngles = Vector3.Zero;
        }
        noDanglingTimer = NO_DANGLING_TIME;
        if (was) SendUpwards<IOnFixedDanglingPanel>(h => h.OnFixedDanglingPanel(Id));
        isDangling = false;
    }

    public void StopShaking() => shakeTween = null;

    public void Bounce()
    {
        var rt = Rt;
        if (rt == null) return;
        rt.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        rt.anchoredPosition = defaultPosition + 0.05f * Size;
        Tweens.Scale(rt, 1f, 1f).SetEase(Ease.OutElastic);
        Tweens.Move(rt, defaultPosition, 1f).SetEase(Ease.OutElastic);
    }

    // --- touches ---

    /// <summary>The pointer in the panel's own rectangle (origin at its lower-left corner).</summary>
    public Vector2 GetLocalMousePosition(PointerEventData e) => Control.LocalPoint(Rt, e.position);

    /// <summary>The pointer in the panel's parent space, where the physics of its body live.</summary>
    Vector2 ParentPoint(PointerEventData e) => Control.LocalPoint(Rt?.parent, e.position);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (isDangling)
        {
            var joint = dragJoint.Alive() ? dragJoint! : GetComponent<TargetJoint2D>() ?? sceneObject.AddComponent<TargetJoint2D>();
            joint.autoConfigureTarget = false;
            joint.anchor = GetLocalMousePosition(e);
            joint.target = ParentPoint(e);
            dragJoint = joint;
        }
        if (IsElectrified()) SendUpwards<IOnTouchedElectrifiedPanel>(h => h.OnTouchedElectrifiedPanel());
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (isDangling && dragJoint.Alive()) dragJoint!.target = ParentPoint(e);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (dragJoint.Alive()) Component.Destroy(dragJoint);
        dragJoint = null;
        if (isDangling && MathF.Abs(NormalizedAngle(WorldRotation())) < ANGLE_TO_FIX_DANGLE)
        {
            thunkSound?.Play();
            StopDangling();
            Bounce();
        }
    }

    float WorldRotation()
    {
        float r = 0f;
        for (var t = Rt; t != null; t = t.parent) r += t.rotation;
        return r;
    }

    static float NormalizedAngle(float degrees)
    {
        float a = degrees % 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }

    public void OnDragFromOutside(PointerEventData e) { }

    // development shortcuts with fixed arguments
    public void TestShake() => Shake(5, 10);
    public void TestSmoke() => Smoke(10, 1);
    public void TestShock() => Shock(5, 1);
    public void TestDangle() => Dangle(PanelCorner.TopLeft);
    public void TestSlime() => Slime(5, 1);
    public void TestBounce() => Bounce();
    public void TestFlake() => Flake(1);
    public void TestShine() => Shine(0.7f, 1);
}
