using Hullabrig.Platform;

namespace Hullabrig.UI;

/// <summary>
/// The fall through the vortex while the connection is sought. The fall ends after <see cref="fallSeconds"/>;
/// once the director has what the waiting room needs, the door is discovered and its action runs.
/// </summary>
public class VortexScreen : ScreenBase
{
    sealed class RestartFlag { public bool value; }

    /// <summary>Set on the way in: the fall starts afresh at the next showing. One per device.</summary>
    public static bool restart
    {
        get => World.Current?.Get<RestartFlag>()?.value ?? false;
        set
        {
            if (World.Current is not { } w) return;
            var flag = w.Get<RestartFlag>();
            if (flag == null) w.Set(flag = new RestartFlag());
            flag.value = value;
        }
    }

    public float fallSeconds = 2f;
    public event Action? OnFinishedFalling;

    float fallLeft;
    bool falling;

    /// <summary>Whether the connection tips are shown (the fall ended before the team was found).</summary>
    public bool connectionTipsShown;

    public override void StartScreen()
    {
        if (!restart) return;
        restart = false;
        fallLeft = fallSeconds;
        falling = true;
        connectionTipsShown = false;
    }

    protected internal override void Update()
    {
        if (!falling) return;
        fallLeft -= world.Clock.deltaTime;
        if (fallLeft <= 0f) FinishFalling();
    }

    /// <summary>The end of the fall (called by the fall itself).</summary>
    public void FinishFalling()
    {
        falling = false;
        OnFinishedFalling?.Invoke();
    }

    /// <summary>Opens the door to the waiting room; without a door animation the action runs at once.</summary>
    public void DiscoverDoor(Action onDoorOpened) => onDoorOpened();

    public void ShowConnectionTips() => connectionTipsShown = true;
}
