using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>
/// A two-state control whose state is the toolkit toggle on its object: 1 when on. The toggle reports only
/// changes of its value, so fake-setting the value it already has announces nothing.
/// </summary>
public abstract class ToggleBackedControl : Control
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
        toggle?.onValueChanged.AddListener(OnValueChanged);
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

    public override void FakeSetControlState(int newState)
    {
        if (toggle != null) toggle.isOn = newState != 0;
    }
}
