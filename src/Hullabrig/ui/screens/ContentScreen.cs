namespace Hullabrig.UI;

/// <summary>A screen made of scene content only (how to play, the login results): it runs nothing of its own.</summary>
public class ContentScreen : ScreenBase
{
}
