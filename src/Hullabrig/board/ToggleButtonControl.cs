using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>An on/off button on the toolkit's toggle; in a number-button group its group speaks for it.</summary>
public sealed class ToggleButtonControl : Control
{
    public Toggle? toggle;
    public Image? image;
    public Text? label;
    public Sprite? offSprite, onSprite;

    protected internal override void Awake()
    {
        toggle = GetComponent<Toggle>();
        image = GetComponent<Image>();
    }

    protected internal override void Start()
    {
        if (toggle != null)
        {
            toggle.onValueChanged.AddListener(OnValueChanged);
            // a button alone has no group; its siblings in a number-button group share their parent's
            toggle.group = sceneObject.Parent?.GetComponent<ToggleGroup>();
        }
        label = TextOf(Child("Label"));
        RefreshDisplay();
    }

    protected internal override void OnDestroy() => toggle?.onValueChanged.RemoveListener(OnValueChanged);

    public void OnValueChanged(bool on)
    {
        SetControlState(toggle != null && toggle.isOn ? 1 : 0);
        RefreshDisplay();
    }

    public void RefreshDisplay()
    {
        bool on = toggle != null && toggle.isOn;
        if (image != null) image.sprite = on ? onSprite : offSprite;
        if (label != null) label.color = on ? Color.white : Color.black;
    }

    public override void OnStateChanged()
    {
        var group = sceneObject.Parent?.GetComponent<NumberButtonGroupControl>();
        if (group != null) group.OnNumberButtonChanged(toggle);
        else base.OnStateChanged();
    }

    /// <summary>The toggle only reports a change of its value, so setting the value it has announces nothing.</summary>
    public override void FakeSetControlState(int newState)
    {
        if (toggle != null) toggle.isOn = newState != 0;
    }
}
