namespace Hullabrig.UI;

/// <summary>The first screen: once its first frame is over it moves on to the title ("OK").</summary>
public class LoadingScreen : ScreenBase
{
    bool waitingForFrameEnd;

    public override void StartScreen() => waitingForFrameEnd = true;

    protected internal override void Update()
    {
        if (!waitingForFrameEnd) return;
        waitingForFrameEnd = false;
        (director ?? world.Get<Director>())?.TriggerFsmEvent("OK");
    }
}
