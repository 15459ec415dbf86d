using Hullabrig.Core;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;
using Hullabrig.Scene;
using Hullabrig.Tests.Online;
using Hullabrig.Tests.Platform;
using Hullabrig.UI;

namespace Hullabrig.Tests.Learning;

/// <summary>
/// A whole device built through the composition root, on its title, optionally talking to our club
/// service in process; pressed with injected pointer clicks, its takes kept in a folder of its own and its
/// microphone a fake one.
/// </summary>
sealed class MenuDevice : IDisposable
{
    public readonly World world;
    public readonly MemoryPreferenceStore prefs;
    public readonly LogCapture log = new();
    public readonly FakeMicrophone mic = new() { samples = Enumerable.Repeat(0.25f, 44100 * 3).ToArray(), perRead = 4000 };
    public readonly string data = Path.Combine(Path.GetTempPath(), "hullabrig-menus-" + Guid.NewGuid().ToString("N"));
    public readonly FaultHandler? handler;
    readonly InjectedInput input;

    public MenuDevice(ClubServiceFactory? service = null, MemoryPreferenceStore? prefs = null)
    {
        this.prefs = prefs ?? new MemoryPreferenceStore();
        world = new World("menus", this.prefs);
        world.Log.AddSink(log);
        ApplicationState.Of(world).SetPersistentDataPath(data);
        Microphone.For(world).Device = mic;
        if (service != null)
        {
            handler = new FaultHandler(service.Server.CreateHandler());
            WebRequestSettings.For(world).client = new HttpClient(handler);
            ClubSettings.For(world).serviceUrlOverride = ClubDevice.ServiceUrl;
        }
        SceneRoot.Build(world);
        input = EventSystem.Of(world).Inject();
        Step(3);
        Assert.Equal("Title", State);
    }

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    public string State => Get(() => Director.instance!.ActiveStateName());
    public HelmwardClub Club => Get(() => HelmwardClub.instance!);
    public GameSettings Settings => Get(() => Game.instance!.localPlayerInfo.gameSettings);

    public void Do(Action a) { using (world.Enter()) a(); }
    public T Get<T>(Func<T> f) { using (world.Enter()) return f(); }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) world.Step(HeadlessHost.FrameTime); }

    public void Seconds(float s) => Step((int)MathF.Ceiling(s / HeadlessHost.FrameTime));

    /// <summary>Steps until <paramref name="done"/> holds, the service answering in real time; false after 10 s.</summary>
    public bool Until(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!Get(done))
        {
            if (DateTime.UtcNow > until) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>A real click at the centre of the object's rectangle.</summary>
    public void Click(SceneObject o)
    {
        Step();
        var rt = Get(() => o.GetComponent<RectTransform>()!);
        Do(() => input.Click(RectTransformUtility.LocalPointToScreen(rt, rt.rect.center)));
        Step();
    }

    public void Click(Component c) => Click(c.sceneObject);

    /// <summary>The object at a path below the screens' canvas, e.g. "PracticeScreen/Back".</summary>
    public SceneObject Find(string path) => Get(() => world.FindObject(Director.ScreensObjectName)!.Find(path)
        ?? throw new InvalidOperationException(path + " is not there"));

    public DialogBox? Dialog => Get(() => DialogBoxManager.IsShowing ? DialogBoxManager.instance!.activeDialogBox!.GetComponentInChildren<DialogBox>(true) : null);

    public string? DialogText => Get(() => Dialog?.messageField?.text);

    /// <summary>Types into the open dialog's field and confirms it.</summary>
    public void Answer(string text)
    {
        var box = Dialog ?? throw new InvalidOperationException("no dialog is open");
        Do(() => box.inputField!.text = text);
        Click(box.okButton!);
    }

    public void Confirm(bool ok = true)
    {
        var box = Dialog ?? throw new InvalidOperationException("no dialog is open");
        Click(ok ? box.okButton! : box.cancelButton!);
    }

    public bool Logged(string fragment) => log.Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
}
