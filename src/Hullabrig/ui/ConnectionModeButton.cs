using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Protocol;
using Hullabrig.SessionNet;

namespace Hullabrig.UI;

/// <summary>
/// Shows how this device meets its team (an icon and the way's name) and opens the connection menu. The mode
/// shown and stored is always the one the session layer last initialised with, never merely the one chosen.
/// </summary>
public sealed class ConnectionModeButton : Component
{
    public SceneObject? connectionMenu;
    public Image? icon;
    public Text? modeName;
    public Sprite? wifiIcon, bluetoothIcon, internetIcon;

    HullabrigNetworkListener? subscribedListener;

    protected internal override void OnEnable()
    {
        Refresh();
        // the layout of a just-shown title settles during the frame
        StartRoutine(RefreshAtEndOfFrame());
    }

    System.Collections.IEnumerator RefreshAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Refresh();
    }

    protected internal override void Start()
    {
        subscribedListener = HullabrigNetworkListener.instance;
        if (subscribedListener != null) subscribedListener.OnBosunlinkInitializedEvent += OnBosunlinkInitialized;
    }

    protected internal override void OnDestroy()
    {
        if (subscribedListener != null) subscribedListener.OnBosunlinkInitializedEvent -= OnBosunlinkInitialized;
        subscribedListener = null;
    }

    public void Refresh()
    {
        var layer = BosunlinkLLAPI.instance;
        if (layer != null)
        {
            (Sprite? picture, string? key) = layer.connectionMode switch
            {
                ConnectionMode.Internet => (internetIcon, "Internet"),
                ConnectionMode.Bluetooth => (bluetoothIcon, "Bluetooth"),
                ConnectionMode.Wifi => (wifiIcon, "Wifi"),
                _ => (null, null),
            };
            if (key != null)
            {
                if (icon != null) icon.sprite = picture;
                if (modeName != null) modeName.text = RuntimeLocalization.GetLocalizedString(key);
            }
        }
        if (GetComponent<RectTransform>() is { } rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    public void ToggleConnectionMenu()
    {
        if (connectionMenu == null) return;
        if (connectionMenu.ActiveSelf) HideConnectionMenu();
        else ShowConnectionMenu();
    }

    public void ShowConnectionMenu() => connectionMenu?.SetActive(true);

    public void HideConnectionMenu() => connectionMenu?.SetActive(false);

    /// <summary>The layer runs in its (new) mode: shown, and kept for the next start of the application.</summary>
    public void OnBosunlinkInitialized()
    {
        Refresh();
        HideConnectionMenu();
        var layer = BosunlinkLLAPI.instance;
        var settings = Game.instance?.localPlayerInfo.gameSettings;
        if (layer == null || settings == null) return;
        settings.connectionMode = layer.connectionMode;
        settings.Save();
        PersistentData.Save();
    }
}

/// <summary>
/// The menu of ways to meet: Wi-Fi always, Bluetooth where the device has it, the internet while a test
/// request reaches a public page. Each opening tests the internet again; until the answer it counts as there.
/// </summary>
public sealed class ConnectionMenu : Component
{
    /// <summary>A small, reliably reachable public page; only whether the request succeeds matters.</summary>
    public const string InternetTestUrl = "https://example.com/";
    public static readonly Color EnabledMessageColour = new(0.62f, 0.62f, 0.62f, 1f);

    public bool isBluetoothAvailable;
    public bool isInternetAvailable;
    public Button? wifiItem, bluetoothItem, internetItem;
    public Color disabledColour = new(0.4f, 0.42f, 0.48f, 1f);

    protected internal override void OnEnable()
    {
        isBluetoothAvailable = BluetoothAvailability.IsAvailable(world);
        isInternetAvailable = true;
        CheckForInternetConnection(InternetResult);
        Refresh();
    }

    public void CheckForInternetConnection(Action<bool> callback) =>
        WebRequest.Get(this, InternetTestUrl, r => callback(r.succeeded));

    void InternetResult(bool connected)
    {
        isInternetAvailable = connected;
        Refresh();
    }

    public void Refresh()
    {
        ShowItem(bluetoothItem, isBluetoothAvailable, isBluetoothAvailable ? "BluetoothDetails" : "BluetoothNotSupported");
        ShowItem(internetItem, isInternetAvailable, isInternetAvailable ? "InternetDetails" : "InternetRequiredDescription");
    }

    void ShowItem(Button? item, bool available, string messageKey)
    {
        if (item == null) return;
        item.interactable = available;
        var o = item.sceneObject;
        var main = available ? Color.white : disabledColour;
        if (o.Find("Icon")?.GetComponent<Image>() is { } picture) picture.color = main;
        if (o.Find("Text/Title")?.GetComponent<Text>() is { } title) title.color = main;
        if (o.Find("Text/Message")?.GetComponent<Text>() is { } message)
        {
            message.color = available ? EnabledMessageColour : disabledColour;
            message.text = RuntimeLocalization.GetLocalizedString(messageKey);
        }
    }
}
