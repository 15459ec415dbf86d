using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The base of every full screen: its start-up hook (once per showing), its starfield switch, and the four
/// transitions. A screen is shown and hidden by activating its object; its object also carries the
/// <see cref="CanvasGroup"/> whose transparency the fades drive.
/// </summary>
public abstract class ScreenBase : Component
{
    public const float FadeDuration = 0.5f;
    public const float SlideDuration = 1f;

    /// <summary>Whether the director's full-screen starfield is visible while this screen is shown.</summary>
    public bool showStarfield;
    protected Director? director;
    public RectTransform? rectTransform;
    Vector2 referenceResolution = new(ScreenState.DefaultWidth, ScreenState.DefaultHeight);
    bool screenStarted;
    // One fade and one slide at a time: a new one replaces the old, whose end (a hide) would otherwise
    // undo the new transition.
    Tween? fadeTween, slideTween;

    /// <summary>The reference resolution of the scaled canvas the screen lies on; its width is the slide distance.</summary>
    public Vector2 ReferenceResolution => referenceResolution;

    protected internal override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        referenceResolution = ReferenceResolutionOf(sceneObject);
        director = world.Get<Director>();
    }

    protected internal override void OnEnable()
    {
        var starfield = (director ?? world.Get<Director>())?.fullStarfield;
        starfield?.SetActive(showStarfield);
        if (screenStarted) StartScreen();
    }

    protected internal override void Start()
    {
        screenStarted = true;
        StartScreen();
    }

    /// <summary>The screen's own start-up: runs once every time the screen is shown.</summary>
    public virtual void StartScreen() { }

    public void Show() => sceneObject.SetActive(true);

    public void Hide() => sceneObject.SetActive(false);

    public void FadeIn() => FadeIn(null);

    public void FadeIn(Action? onFinishedCallback)
    {
        Show();
        var group = Group();
        if (group == null) return;
        group.alpha = 0f;
        ReplaceFade(Tweens.Fade(group, 1f, FadeDuration));
        if (onFinishedCallback != null) fadeTween!.OnComplete(onFinishedCallback);
    }

    public void FadeOut()
    {
        Show();
        var group = Group();
        if (group == null) return;
        ReplaceFade(Tweens.Fade(group, 0f, FadeDuration).OnComplete(Hide));
    }

    public void SlideIn() => SlideIn(null);

    public void SlideIn(Action? onFinishedCallback)
    {
        Show();
        if (rectTransform == null) return;
        rectTransform.anchoredPosition = new Vector2(referenceResolution.X, 0f);
        ReplaceSlide(Tweens.Move(rectTransform, Vector2.Zero, SlideDuration).SetEase(Ease.OutExpo));
        if (onFinishedCallback != null) slideTween!.OnComplete(onFinishedCallback);
    }

    public void SlideOut()
    {
        Show();
        if (rectTransform == null) return;
        rectTransform.anchoredPosition = Vector2.Zero;
        ReplaceSlide(Tweens.Move(rectTransform, new Vector2(-referenceResolution.X, 0f), SlideDuration).SetEase(Ease.OutExpo).OnComplete(Hide));
    }

    CanvasGroup? Group()
    {
        var group = GetComponent<CanvasGroup>();
        if (group == null) world.Log.Error($"Screen {name} has no group transparency and cannot fade");
        return group;
    }

    void ReplaceFade(Tween t)
    {
        fadeTween?.Kill();
        fadeTween = t;
    }

    void ReplaceSlide(Tween t)
    {
        slideTween?.Kill();
        slideTween = t;
    }

    /// <summary>The reference resolution of the root canvas above an interface object (the default one when there is none).</summary>
    public static Vector2 ReferenceResolutionOf(SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>();
        var canvas = rt != null ? RectTransformUtility.RootCanvas(rt) : null;
        canvas ??= o.GetComponentInParent<Canvas>();
        return canvas?.referenceResolution ?? new Vector2(ScreenState.DefaultWidth, ScreenState.DefaultHeight);
    }
}
