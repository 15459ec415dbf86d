using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>
/// A button that is 1 from the moment it is pressed until its press time has run out, then returns to 0 by
/// itself, however long the finger stays down. A press during a press announces 1 again and starts over.
/// </summary>
public sealed class PushButtonControl : Control
{
    public const float NORMAL_PUSH_TIMEOUT = 0.5f;
    public const float ACKNOWLEDGED_PUSH_TIMEOUT = 2.0f;

    public Image? image;
    public Sprite? offSprite, onSprite;
    sealed class PressTime { public float seconds = NORMAL_PUSH_TIMEOUT; }

    /// <summary>How long every press lasts: one value for the whole device, set at every game start.</summary>
    public static float DEFAULT_PUSH_TIMEOUT
    {
        get => World.Current?.Get<PressTime>()?.seconds ?? NORMAL_PUSH_TIMEOUT;
        private set
        {
            var w = World.Current;
            if (w == null) { Log.Warning("Push button press time set outside any device"); return; }
            var t = w.Get<PressTime>();
            if (t == null) w.Set(t = new PressTime());
            t.seconds = value;
        }
    }
    /// <summary>Time left of the press under way.</summary>
    public float pushTimeout;

    /// <summary>A press already under way keeps the length it started with.</summary>
    public static void SetDefaultPushButtonTimeout(float seconds) => DEFAULT_PUSH_TIMEOUT = seconds;

    protected internal override void Awake() => image = GetComponent<Image>();

    protected internal override void Start() => RefreshDisplay();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        Press();
    }

    void Press()
    {
        SetControlState(1);
        RefreshDisplay();
        pushTimeout = DEFAULT_PUSH_TIMEOUT;
    }

    protected internal override void Update()
    {
        if (pushTimeout <= 0f) return;
        pushTimeout -= world.Clock.deltaTime;
        if (pushTimeout <= 0f)
        {
            ResetControlState(0);
            RefreshDisplay();
        }
    }

    public void RefreshDisplay()
    {
        if (image == null) return;
        image.sprite = GetControlState() == 1 ? onSprite : offSprite;
    }

    /// <summary>A text-button widget speaks for its buttons.</summary>
    public override void OnStateChanged()
    {
        var group = sceneObject.Parent?.GetComponent<TextButtonsControl>();
        if (group != null) group.OnTextButtonChanged(this);
        else base.OnStateChanged();
    }

    public override void FakeSetControlState(int newState)
    {
        if (newState == 1) Press();
    }
}
