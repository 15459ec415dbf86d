/*
 * Checks the dialog boxes shown inside the app and the popup calls that hand a link or a mail to
 * the system. DialogKit builds a world with two canvases, a button and a text field on the one
 * behind and the dialogs on the one in front, and the dialog tests drive it with injected clicks
 * and keys. Injected input takes effect in a stepped frame, so the kit steps after it. The link
 * tests put a recording opener into the world and compare what arrives there.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Platform;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

/// <summary>A device with the dialog manager on a canvas at the reference size (screen pixels are canvas units) and a button behind it.</summary>
sealed class DialogKit
{
    public readonly World world;
    public readonly LogCapture log;
    public readonly InjectedInput input;
    public readonly DialogBoxManager manager;
    public int behindClicks;
    public readonly InputField behindField;

    public DialogKit()
    {
        (world, log) = TestWorlds.Make("dialogs");
        using var scope = world.Enter();
        DialogTemplates.Register(world);
        var screen = world.CreateObject("Screen").AddComponent<Canvas>();
        var behind = UiObjects.Create("Behind", screen.rectTransform, 720, 1280);
        behind.Add<Image>();
        behind.Add<Button>().onClick.AddListener(() => behindClicks++);
        behindField = UiObjects.Create("BehindField", screen.rectTransform, 200, 60).Add<InputField>();
        var dialogs = world.CreateObject("DialogCanvas").AddComponent<Canvas>();
        // Places the dialogs above the Screen canvas, which keeps its default order, so a press
        // meets the dialog layer first.
        dialogs.sortingOrder = 100;
        manager = world.CreateObject("DialogBoxManager").AddComponent<DialogBoxManager>();
        manager.canvasRoot = dialogs.rectTransform;
        input = EventSystem.Of(world).Inject();
        Step();
    }

    public bool Showing => Run(() => DialogBoxManager.IsShowing);

    /// <summary>
    /// Searches inactive children too, and fails when no dialog is open, so ask for it only after a
    /// show.
    /// </summary>
    public DialogBox Box => manager.activeDialogBox!.GetComponentInChildren<DialogBox>(true)!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    }

    public void Click(Button b)
    {
        Step();   // laid out
        var rt = b.GetComponent<RectTransform>()!;
        // The rect's centre is in the button's own space and has to become a screen point, because
        // injected clicks are given in screen pixels. The frame before makes the rect valid; the
        // one after delivers the press.
        input.Click(RectTransformUtility.LocalPointToScreen(rt, rt.rect.center));
        Step();
    }

    public void Keys(string typed, EditKey? key = null)
    {
        // Text goes in ahead of the key within one frame, so Enter confirms what was just typed
        // rather than an empty field.
        input.Type(typed);
        if (key is { } k) input.Key(k);
        Step();
    }

    public T Run<T>(Func<T> f)
    {
        // The dialog calls are static and take no world, so the world has to be entered around
        // them; it is left again once the result is there.
        using var scope = world.Enter();
        return f();
    }
}

public class DialogTests
{
    static readonly string[] ExitCancel = { "Exit", "Cancel" };

    [Fact]
    public void One_dialog_at_a_time_and_a_show_from_inside_a_button_action_is_refused()
    {
        var k = new DialogKit();
        var heard = new List<string>();
        // Stays null if the action never runs, and null fails Assert.False, so a refused nested
        // show cannot be confused with an action that was not called.
        bool? nestedShown = null;
        Assert.True(k.Run(() => DialogBoxManager.ShowAlertWithButtons("Quit?", ExitCancel, label =>
        {
            heard.Add(label);
            nestedShown = DialogBoxManager.ShowAlertWithButton("Again", "OK");
        })));
        var first = k.manager.activeDialogBox;
        Assert.False(k.Run(() => DialogBoxManager.ShowAlertWithButton("Second", "OK")));
        Assert.Same(first, k.manager.activeDialogBox);
        Assert.Single(k.world.FindObjectsOfType<DialogBox>());

        k.Click(k.Box.cancelButton!);
        Assert.Equal(new[] { "Cancel" }, heard);
        Assert.False(nestedShown);     // the dialog was still open while its button's action ran
        Assert.False(k.Showing);
        Assert.False(first!.IsAlive);

        Assert.True(k.Run(() => DialogBoxManager.ShowAlertWithButton("Second", "OK")));
        // The second dismissal finds nothing open and must pass quietly. The returned 0 is there
        // because Run needs a result.
        k.Run(() => { DialogBoxManager.DismissDialogBox(); DialogBoxManager.DismissDialogBox(); return 0; });
        Assert.False(k.Showing);
    }

    [Fact]
    public void The_one_button_alert_shows_only_its_button_and_keeps_the_screen_behind_from_presses()
    {
        var k = new DialogKit();
        // Gives the field behind the keyboard before the alert opens; without this, the later
        // check that it stays empty would prove nothing.
        k.behindField.ActivateInputField();
        Assert.True(k.Run(() => DialogBoxManager.ShowAlertWithButton("Signal lost", "Spacerats!")));
        var box = k.Box;
        Assert.False(box.inputField!.sceneObject.ActiveSelf);
        Assert.False(box.cancelButton!.sceneObject.ActiveSelf);
        Assert.Equal("Spacerats!", box.okButton!.sceneObject.Find("Text")!.GetComponent<Text>()!.text);
        Assert.Equal("Signal lost", box.messageField!.text);
        k.Step();
        k.Keys("x");                          // the field that had the keys behind the dialog hears nothing
        Assert.Equal("", k.behindField.text);

        k.input.Click(new Vector2(30, 30));   // beside the panel, over the button behind
        k.Step(2);
        Assert.Equal(0, k.behindClicks);
        Assert.True(k.Showing);

        k.Keys("", EditKey.Escape);           // the only button, from the keyboard
        Assert.False(k.Showing);
    }

    /// <summary>
    /// Typing 12a3 into an integer field must yield 123, as the letter is dropped, and that type
    /// also asks for the number pad. Standard text arrives unchanged and does not.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "12a3", "123", true)]
    [InlineData(InputField.ContentType.Standard, "Kovra", "Kovra", false)]
    public void A_text_prompt_takes_typed_text_at_once_and_enter_confirms_it(InputField.ContentType type, string typed, string expected, bool numberPad)
    {
        var k = new DialogKit();
        string? entered = null;
        int cancelled = 0;
        Assert.True(k.Run(() => DialogBoxManager.ShowAlertWithTextField("Member id?", "1234", type, t => entered = t, () => cancelled++)));
        var box = k.Box;
        Assert.Equal(numberPad, box.usesNumberPad);
        Assert.Equal("1234", ((Text)box.inputField!.placeholder!).text);
        Assert.Equal("OK", box.okButton!.sceneObject.Find("Text")!.GetComponent<Text>()!.text);
        Assert.Equal("Cancel", box.cancelButton!.sceneObject.Find("Text")!.GetComponent<Text>()!.text);

        // No click or activation comes before the typing, so the prompt's field must have taken
        // the keyboard by itself when it opened.
        k.Keys(typed, EditKey.Enter);
        Assert.Equal(expected, entered);
        Assert.Equal(0, cancelled);
        Assert.False(k.Showing);
    }

    [Fact]
    public void Cancel_runs_the_cancel_action_when_there_is_one_and_otherwise_only_closes()
    {
        var k = new DialogKit();
        string? entered = null;
        int cancelled = 0;
        k.Run(() => DialogBoxManager.ShowAlertWithTextField("Name?", InputField.ContentType.Standard, t => entered = t, () => cancelled++));
        k.Keys("Ann", EditKey.Escape);
        Assert.Equal(1, cancelled);

        // This call passes no cancel action, so the counter has to stay at 1 while the dialog
        // closes all the same. The null check on entered also covers the Ann typed before Escape.
        k.Run(() => DialogBoxManager.ShowAlertWithTextField("Name?", InputField.ContentType.Standard, t => entered = t));
        k.Click(k.Box.cancelButton!);
        Assert.False(k.Showing);
        Assert.Null(entered);
        Assert.Equal(1, cancelled);
    }

    [Fact]
    public void Without_a_manager_nothing_is_shown_and_the_request_is_refused()
    {
        var (w, log) = TestWorlds.Make();
        using var scope = w.Enter();
        Assert.False(DialogBoxManager.ShowAlertWithButton("Hi", "OK"));
        Assert.True(log.Contains("No dialog box manager"));
    }
}

public class SystemPopupsTests
{
    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> opened = new();
        public void Open(string url) => opened.Add(url);
    }

    static (World, LogCapture, RecordingOpener) Device()
    {
        var (w, log) = TestWorlds.Make("links");
        var opener = new RecordingOpener();
        w.Set<IUrlOpener>(opener);
        return (w, log, opener);
    }

    /// <summary>
    /// The scheme decides: http, https and mailto pass, the other schemes listed are dropped, and
    /// so is text without a scheme, such as hullabrig.example/page or --help. A refused link leaves
    /// the list empty and raises no exception.
    /// </summary>
    [Theory]
    [InlineData("https://hullabrig.example/in-game-links/events-help", true)]
    [InlineData("http://hullabrig.example/", true)]
    [InlineData("mailto:crew@hullabrig.example?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://hullabrig.example/", false)]
    [InlineData("--help", false)]
    [InlineData("hullabrig.example/page", false)]
    [InlineData("market://details?id=x", false)]
    public void Only_web_and_mail_links_reach_the_opener(string url, bool opened)
    {
        var (w, _, opener) = Device();
        using var scope = w.Enter();
        SystemPopups.ShowWebPage(url);
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), opener.opened);
    }

    [Fact]
    public void Mail_links_carry_the_subject_with_only_its_spaces_encoded()
    {
        var (w, _, opener) = Device();
        using var scope = w.Enter();
        // Two spaces become %20%20 while the brackets and the exclamation mark stay as they are.
        // With three arguments the middle one holds the copy addresses, yet they come after the
        // subject in the link, their comma unencoded.
        SystemPopups.ComposeEmail("crew@hullabrig.example", "Feedback  v1.0 (build 7)!");
        SystemPopups.ComposeEmail("crew@hullabrig.example", "a@b.example,c@d.example", "Bug report");
        Assert.Equal(new[]
        {
            "mailto:crew@hullabrig.example?subject=Feedback%20%20v1.0%20(build%207)!",
            "mailto:crew@hullabrig.example?subject=Bug%20report&cc=a@b.example,c@d.example",
        }, opener.opened);
    }

    [Fact]
    public void The_store_link_is_only_logged_and_a_missing_xdg_open_is_a_log_line()
    {
        var (w, log, opener) = Device();
        using var scope = w.Enter();
        SystemPopups.RateApp();
        Assert.Empty(opener.opened);
        Assert.True(log.Contains("no app store"));
        Assert.True(log.Contains("market://details?id=" + SystemPopups.PackageIdentifier));

        var empty = Directory.CreateTempSubdirectory("hullabrig-nopath");
        try
        {
            // An empty directory as the search path makes sure that xdg-open is not found,
            // whatever the machine has installed. The call must return normally and leave its
            // message in the entered world's log.
            new XdgUrlOpener(empty.FullName).Open("https://hullabrig.example/");
            Assert.True(log.Contains("xdg-open is not available; cannot open https://hullabrig.example/"));
        }
        finally { empty.Delete(true); }
    }

    [Fact]
    public void Native_alerts_show_nothing()
    {
        Assert.False(SystemPopups.ShowAlertWithButton("t", "m", "OK"));
        Assert.False(SystemPopups.ShowAlertWithButtons("t", "m", new[] { "a", "b" }, _ => { }));
        Assert.False(SystemPopups.ShowAlertWithTextField("t", _ => { }));
        Assert.False(SystemPopups.ShowAlertWithTextField("t", "m", "p", _ => { }));
    }
}
