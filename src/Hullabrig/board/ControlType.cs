namespace Hullabrig.Board;

/// <summary>Kinds of control; the value is also the row index in the control catalogue and travels in panel records.</summary>
public enum ControlType
{
    PushButton = 0,
    ToggleButton = 1,
    SwitchH = 2,
    SwitchV = 3,
    SliderH = 4,
    SliderV = 5,
    ButtonsH_2 = 6,
    ButtonsH_3 = 7,
    ButtonsH_4 = 8,
    ButtonsH_6 = 9,
    ButtonsH_8 = 10,
    ButtonsV_2 = 11,
    ButtonsV_3 = 12,
    ButtonsV_4 = 13,
    ButtonsV_6 = 14,
    ButtonsV_8 = 15,
    Buttons_2x2 = 16,
    Keypad = 17,
    Dial = 18,
    TextButton = 19,
    TextButtons_2 = 20,
    TextButtons_3 = 21,
    SingleTextButton = 22,
    DeviceShake = 23,
    DeviceFlip = 24,
    NavigationStick = 25,
    ANY = 26,
}
