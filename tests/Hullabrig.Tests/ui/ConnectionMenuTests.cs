/*
 * Drives the connection menu on a headless start-up device: opening and closing, the state of its
 * items, and the storing of a chosen mode. ConnectionMenuKit builds the device and finds the
 * button and its menu, and its helpers enter the device's world before they touch anything in it.
 * Web requests go to GatedHandler, which holds its answers until the test opens the gate, so the
 * state before an answer can be examined. Frames advance only when a test steps them, which
 * separates what happens at once from what needs the layer to run.
 */
using System.Net;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Protocol;
using Hullabrig.SessionNet;
using Hullabrig.Tests.Core;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

/// <summary>Answers every request with one status, after the test lets it.</summary>
sealed class GatedHandler(HttpStatusCode status) : HttpMessageHandler
{
    /// <summary>
    /// Once set, the gate stays open, so requests made after the first answer are no longer held
    /// back.
    /// </summary>
    public readonly TaskCompletionSource open = new();
    public int requests;
    public int answered;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The counters are raised atomically because requests may run off the main thread while
        // the test reads them. A gap between the two means that a request is still waiting.
        Interlocked.Increment(ref requests);
        // Waiting with the token lets a cancelled request end even if the gate is never opened.
        await open.Task.WaitAsync(cancellationToken);
        Interlocked.Increment(ref answered);
        return new HttpResponseMessage(status) { Content = new StringContent("page") };
    }
}

sealed class ConnectionMenuKit
{
    public readonly StartUpDevice device;
    public readonly GatedHandler web;
    public readonly ConnectionModeButton button;
    public readonly ConnectionMenu menu;

    public ConnectionMenuKit(HttpStatusCode answer = HttpStatusCode.OK, bool bluetooth = false, MemoryPreferenceStore? prefs = null)
    {
        device = new StartUpDevice(prefs);
        web = new GatedHandler(answer);
        // The web client and the Bluetooth flag go into the world before the device starts, so
        // that they are in place for anything that reads them during its first three frames.
        device.world.Set(new WebRequestSettings { client = new HttpClient(web) });
        if (bluetooth) device.world.Set(new BluetoothAvailability { available = true });
        device.Start(3);
        button = Get(() => device.world.FindObjectOfType<ConnectionModeButton>()!);
        // The menu component sits on a separate scene object that the button refers to; that
        // object's active state is what MenuShown reports.
        menu = Get(() => button.connectionMenu!.GetComponent<ConnectionMenu>()!);
    }

    public T Get<T>(Func<T> f) { using (device.Enter()) return f(); }

    public void Do(Action a) { using (device.Enter()) a(); }

    public void Step(int frames = 1) => HeadlessHost.Run(device.world, frames);

    public bool MenuShown => Get(() => button.connectionMenu!.ActiveSelf);

    public string ModeName => Get(() => button.modeName!.text);

    /// <summary>Whether the item can be pressed, and its message.</summary>
    public (bool, string) Item(Func<ConnectionMenu, Button?> item) => Get(() =>
    {
        var b = item(menu)!;
        return (b.interactable, b.sceneObject.Find("Text/Message")!.GetComponent<Text>()!.text);
    });

    /// <summary>
    /// Lets the test request answer and runs frames until the menu shows <paramref name="expected"/> (the
    /// request completes off the main thread, so a loaded machine may take a while), then a few more.
    /// </summary>
    public void AnswerInternetTest(bool expected)
    {
        // TrySetResult may be called again without throwing, which a test needs when it answers a
        // second opening.
        web.open.TrySetResult();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Both conditions are needed. When success is expected the flag is already true, so the
        // count of answers is what makes the loop wait. When failure is expected, the answer must
        // also have reached the menu. On reaching the deadline the loop just ends and leaves the
        // caller's assertions to fail.
        while (DateTime.UtcNow < deadline && (web.answered < web.requests || Get(() => menu.isInternetAvailable) != expected))
        {
            Thread.Sleep(5);
            Step();
        }
        for (int i = 0; i < 10; i++) { Thread.Sleep(5); Step(); }
    }
}

public class ConnectionMenuTests
{
    [Fact]
    public void PressingTheButtonTwiceOpensAndClosesTheMenu()
    {
        var k = new ConnectionMenuKit();
        Assert.False(k.MenuShown);
        Assert.Equal("Wi-Fi", k.ModeName);
        // No frame is run between the press and the check, so the menu has to change within the
        // call itself.
        k.Do(() => k.button.ToggleConnectionMenu());
        Assert.True(k.MenuShown);
        k.Do(() => k.button.ToggleConnectionMenu());
        Assert.False(k.MenuShown);
    }

    [Theory]
    [InlineData(false, false, "This device has no Bluetooth")]
    [InlineData(true, true, "Meet your crew nearby without a network")]
    public void TheBluetoothItemIsGreyedAndUnpressableWithoutBluetooth(bool available, bool pressable, string message)
    {
        var k = new ConnectionMenuKit(bluetooth: available);
        k.Do(() => k.button.ShowConnectionMenu());
        Assert.Equal((pressable, message), k.Item(m => m.bluetoothItem));
        // The icon's tint is checked apart from the pressable state, as an item could refuse
        // presses and still look available.
        var tint = k.Get(() => k.menu.bluetoothItem!.sceneObject.Find("Icon")!.GetComponent<Image>()!.color);
        Assert.Equal(available ? Color.white : k.Get(() => k.menu.disabledColour), tint);
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, true, "Meet your crew anywhere over the internet")]
    [InlineData(HttpStatusCode.ServiceUnavailable, false, "This needs a connection to the club. Check your internet connection and try again.")]
    public void TheInternetItemIsPressableUntilTheTestRequestFailsAndEachOpeningTestsAgain(HttpStatusCode answer, bool after, string message)
    {
        var k = new ConnectionMenuKit(answer);
        k.Do(() => k.button.ShowConnectionMenu());
        // The gate is still closed during these frames, so the item is seen while its request is
        // unanswered.
        k.Step(2);
        Assert.Equal((true, "Meet your crew anywhere over the internet"), k.Item(m => m.internetItem));
        k.AnswerInternetTest(after);
        Assert.Equal((after, message), k.Item(m => m.internetItem));
        // Many frames have passed since the menu opened, so a count of one shows that the request
        // belongs to the opening and is not repeated every frame.
        Assert.Equal(1, k.web.requests);
        // Closing and reopening happen without a frame between them, and the item is read before
        // the next one, so an earlier failure must be cleared by the opening itself.
        k.Do(() => { k.button.HideConnectionMenu(); k.button.ShowConnectionMenu(); });
        // a new opening counts the internet as there until its own request answers
        Assert.True(k.Item(m => m.internetItem).Item1);
        k.AnswerInternetTest(after);
        Assert.Equal(2, k.web.requests);
    }

    [Fact]
    public void AChosenModeShowsAndIsStoredOnlyOnceTheLayerHasInitialisedInIt()
    {
        var prefs = new MemoryPreferenceStore();
        // This kit has no Bluetooth, so the item is greyed. The test still gets through because it
        // invokes the click event directly, which does not ask whether the button is interactable.
        var k = new ConnectionMenuKit(prefs: prefs);
        k.Do(() => k.button.ShowConnectionMenu());
        // the layer takes the mode at once but builds its manager a moment later: nothing shown or stored yet
        k.Do(() => k.menu.bluetoothItem!.onClick.Invoke());
        Assert.Equal(ConnectionMode.Bluetooth, k.Get(() => BosunlinkLLAPI.instance!.connectionMode));
        Assert.Equal("Wi-Fi", k.ModeName);
        Assert.True(k.MenuShown);
        // Wi-Fi is stored as 0 and Bluetooth as 1. The default of -1 keeps a missing entry from
        // passing as Wi-Fi.
        Assert.Equal(0, k.Get(() => PersistentData.GetInt("connectionMode", -1)));
        // once the layer has initialised in the mode: shown, menu closed, stored for the next start
        k.Step(5);
        Assert.IsType<BosunlinkNetworkManager_BluetoothAndroid>(k.Get(() => BosunlinkLLAPI.instance!.networkManager));
        Assert.Equal("Bluetooth", k.ModeName);
        Assert.False(k.MenuShown);
        Assert.Equal(1, k.Get(() => PersistentData.GetInt("connectionMode", -1)));
        // A second device on the same preference store plays the next start of the program and
        // must come up in Bluetooth without a choice being made.
        var next = new StartUpDevice(prefs).Start(3);
        using (next.Enter()) Assert.Equal(ConnectionMode.Bluetooth, BosunlinkLLAPI.instance!.connectionMode);
        // choosing Wi-Fi again: the layer makes its manager and reports itself, and the choice is stored
        k.Do(() => { k.button.ShowConnectionMenu(); k.menu.wifiItem!.onClick.Invoke(); });
        k.Step(5);
        Assert.Equal("Wi-Fi", k.ModeName);
        Assert.False(k.MenuShown);
        Assert.Equal(0, k.Get(() => PersistentData.GetInt("connectionMode", -1)));
    }
}
