namespace Hullabrig.UI;

/// <summary>
/// The first screen: once its first frame has been drawn it has the practice word lists built (the one slow
/// step of the start) and moves on to the title ("OK").
/// </summary>
public class LoadingScreen : ScreenBase
{
    bool waitingForFrameEnd;

    public override void StartScreen() => waitingForFrameEnd = true;

    protected internal override void Update()
    {
        if (!waitingForFrameEnd) return;
        waitingForFrameEnd = false;
        if (Learning.WordlarkGame.instance?.wordLists is { loaded: false } lists) lists.Load();
        (director ?? world.Get<Director>())?.TriggerFsmEvent("OK");
    }
}
