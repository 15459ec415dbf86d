using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>Told by the fader on its own object when the screen is fully covered, the moment to change screens.</summary>
public interface IFadeTrigger
{
    void FadeTrigger();
}

/// <summary>
/// A full-screen colour fade out and back: the overlay image runs from transparent to the colour and back to
/// transparent, and at the middle every <see cref="IFadeTrigger"/> on the fader's own object hears it.
/// </summary>
public sealed class ScreenFader : Component
{
    static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public Image? overlay;
    public Color targetColour;
    /// <summary>Seconds for the whole fade, out and back.</summary>
    public float duration;
    bool fading;
    float progress;

    public bool isFading => fading;
    public float Progress => progress;

    /// <summary>Starts a fade of <paramref name="o"/> to <paramref name="c"/> and back over <paramref name="d"/> seconds; a running fade is replaced.</summary>
    public void FadeTo(Image o, Color c, float d)
    {
        overlay = o;
        targetColour = c;
        duration = d;
        fading = true;
        progress = 0f;
        o.sceneObject.SetActive(true);
    }

    /// <summary>Ends a fade at once.</summary>
    public void Finish()
    {
        if (overlay.Alive()) overlay!.sceneObject.SetActive(false);
        fading = false;
    }

    protected internal override void Update()
    {
        if (!fading) return;
        if (!overlay.Alive())
        {
            fading = false;
            return;
        }
        float previous = progress;
        // a fade of no length covers the screen for one frame and clears in the next
        progress = duration > 0f ? previous + world.Clock.deltaTime / duration : previous + 0.5f;
        if (progress < 0.5f) overlay!.color = Color.LerpUnclamped(Clear, targetColour, 2f * progress);
        else if (previous < 0.5f)
        {
            overlay!.color = targetColour;
            var handlers = new List<IFadeTrigger>();
            sceneObject.GetComponents(handlers);
            foreach (var h in handlers)
            {
                try { h.FadeTrigger(); }
                catch (Exception e) { world.Log.Error($"FadeTrigger on {h} failed: {e}"); }
            }
        }
        else if (progress < 1f) overlay!.color = Color.LerpUnclamped(Clear, targetColour, 2f * (1f - progress));
        else Finish();
    }
}
