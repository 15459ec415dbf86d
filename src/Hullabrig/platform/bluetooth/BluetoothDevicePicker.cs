using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;
using Imgui = Hullabrig.Platform.Gui.Gui;

namespace Hullabrig.Platform;

/// <summary>
/// The stand-in's system device picker, drawn over the game while the plug-in shows it: the discoverable
/// devices heard lately, one button each, and a button that closes the picker without a choice.
/// </summary>
public sealed class BluetoothDevicePicker : Component
{
    public const string Title = "Choose a device";
    public const string Searching = "Looking for devices...";
    public const string CancelText = "Cancel";

    public SimulatedBluetoothMultiplayer? plugin;

    static readonly GuiStyle TitleStyle = new(28f, new Color(0.6f, 0.85f, 1f, 1f));
    static readonly GuiStyle ItemStyle = new(24f);

    /// <summary>Puts the picker of <paramref name="plugin"/> into the world, kept across scene loads.</summary>
    public static BluetoothDevicePicker Add(World world, SimulatedBluetoothMultiplayer plugin)
    {
        using var scope = world.Enter();
        var o = world.CreateObject("BluetoothDevicePicker");
        o.DontDestroyOnLoad();
        var picker = o.AddComponent<BluetoothDevicePicker>();
        picker.plugin = plugin;
        return picker;
    }

    protected internal override void OnGUI()
    {
        if (plugin is not { IsPickerOpen: true } p) return;
        var screen = ScreenState.Of(world);
        float w = screen.width, h = screen.height;
        Imgui.BeginArea(new Rect(w * 0.1f, h * 0.45f, w * 0.8f, h * 0.5f));
        Imgui.BeginVertical();
        Imgui.Label(Title, TitleStyle, GuiOption.Height(60));
        var devices = p.PickerDevices;
        if (devices.Count == 0) Imgui.Label(Searching, ItemStyle, GuiOption.Height(60));
        foreach (var device in devices)
            if (Imgui.Button(device.name, ItemStyle, GuiOption.Height(70))) p.PickDevice(device);
        Imgui.Space(20);
        Imgui.color = new Color(1f, 0.8f, 0.4f, 1f);
        if (Imgui.Button(CancelText, ItemStyle, GuiOption.Height(60))) p.ClosePicker();
        Imgui.color = Color.white;
        Imgui.EndVertical();
        Imgui.EndArea();
    }
}
