using System.Numerics;

namespace Hullabrig.Platform.UI;

/// <summary>Something an interface element draws; also what the pointer hits.</summary>
public abstract class Graphic : Component, ILayoutElement, ILayoutStamp
{
    public Color color = Color.white;
    // what the interface pass last drew of the colours, beside them since it reads both in every frame
    Color seenColour, seenTint;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget = true;
    /// <summary>Set by a widget for its pressed and disabled looks; multiplies <see cref="color"/> when drawn.</summary>
    public Color stateTint = Color.white;

    RectTransform? rt;
    public RectTransform rectTransform => rt ??= GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>Adds this graphic's commands; the builder holds the element's matrix and rectangle.</summary>
    protected internal abstract void Populate(DrawListBuilder b);

    public virtual float minWidth => 0f;
    public virtual float preferredWidth => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => 0f;
    public virtual float preferredHeight => 0f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    /// <summary>Sets the colour's transparency only.</summary>
    public void SetAlpha(float a) => color.a = a;

    int unknownStamp;

    /// <summary>
    /// Moves on when something the layout reads of this graphic (its preferred sizes) may have changed. A
    /// graphic that does not say is taken to change every time it is asked.
    /// </summary>
    internal virtual int LayoutStamp => ++unknownStamp;

    int ILayoutStamp.LayoutStamp => LayoutStamp;

    /// <summary>
    /// Moves on whenever a setting that changes the look (other than the colours, which are compared) is
    /// set; graphics that keep it so set <see cref="settingsTracked"/>.
    /// </summary>
    private protected int settingsVersion;
    private protected bool settingsTracked;

    /// <summary>Sets a look setting, moving the settings version when the value changes.</summary>
    private protected bool SetLook<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        settingsVersion++;
        return true;
    }
    int seenSettings = -1, lookStamp;

    /// <summary>Whether a look setting the settings version does not cover has changed (and remembers it).</summary>
    private protected virtual bool OtherLookChanged() => false;

    /// <summary>
    /// Moves on when what this graphic draws may have changed, its rectangle aside. A graphic that does not
    /// keep its settings version is taken to change every time it is asked.
    /// </summary>
    internal int LookStamp
    {
        get
        {
            if (!settingsTracked) return ++unknownStamp;
            bool other = OtherLookChanged();
            if (other || seenSettings != settingsVersion || seenColour != color || seenTint != stateTint)
            {
                seenSettings = settingsVersion; seenColour = color; seenTint = stateTint;
                lookStamp++;
            }
            return lookStamp;
        }
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or a plain colour without one), tinted by <see cref="Graphic.color"/>.</summary>
public sealed class Image : Graphic
{
    Sprite? m_sprite, m_overrideSprite;
    ImageType m_type = ImageType.Simple;
    FillMethod m_fillMethod = FillMethod.Horizontal;
    int m_fillOrigin;
    float m_fillAmount = 1f;
    bool m_preserveAspect;
    // moves on when a sprite changes: the layout reads its size (other settings move the look's version only)
    int spriteVersion;

    public Image() { settingsTracked = true; }

    public Sprite? sprite { get => m_sprite; set { if (SetLook(ref m_sprite, value)) spriteVersion++; } }
    /// <summary>Shown instead of <see cref="sprite"/> while set (a pressed button's picture).</summary>
    public Sprite? overrideSprite { get => m_overrideSprite; set { if (SetLook(ref m_overrideSprite, value)) spriteVersion++; } }
    public ImageType type { get => m_type; set => SetLook(ref m_type, value); }
    public FillMethod fillMethod { get => m_fillMethod; set => SetLook(ref m_fillMethod, value); }
    /// <summary>0 fills from the left or bottom, 1 from the right or top.</summary>
    public int fillOrigin { get => m_fillOrigin; set => SetLook(ref m_fillOrigin, value); }
    public float fillAmount { get => m_fillAmount; set => SetLook(ref m_fillAmount, value); }
    public bool preserveAspect { get => m_preserveAspect; set => SetLook(ref m_preserveAspect, value); }

    public Sprite? activeSprite => overrideSprite ?? sprite;

    protected internal override void Populate(DrawListBuilder b)
    {
        var s = activeSprite;
        var r = b.rect;
        if (s == null || s.rect.width <= 0 || s.rect.height <= 0)
        {
            if (type == ImageType.Filled) r = FillRect(r, out _);
            b.AddQuad(r, color);
            return;
        }
        var uv = s.uv;
        switch (type)
        {
            case ImageType.Sliced when s.border != Vector4.Zero:
                AddSliced(b, s, r);
                return;
            case ImageType.Filled:
                var fr = FillRect(r, out float f);
                var fuv = uv;
                if (fillMethod == FillMethod.Horizontal)
                {
                    fuv.width = uv.width * f;
                    if (fillOrigin == 1) fuv.x = uv.x + uv.width - fuv.width;
                }
                else
                {
                    fuv.height = uv.height * f;
                    // texture rows run downward, the fill runs upward from the bottom by default
                    if (fillOrigin != 1) fuv.y = uv.y + uv.height - fuv.height;
                }
                b.AddQuad(fr, color, s.texture, fuv);
                return;
        }
        if (preserveAspect) r = FitAspect(r, s.size);
        b.AddQuad(r, color, s.texture, uv);
    }

    Rect FillRect(Rect r, out float f)
    {
        f = Math.Clamp(fillAmount, 0f, 1f);
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * f;
            return fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
        }
        float h = r.height * f;
        return fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
    }

    static Rect FitAspect(Rect r, Vector2 size)
    {
        float k = MathF.Min(r.width / size.X, r.height / size.Y);
        float w = size.X * k, h = size.Y * k;
        return new Rect(r.x + (r.width - w) / 2f, r.y + (r.height - h) / 2f, w, h);
    }

    void AddSliced(DrawListBuilder b, Sprite s, Rect r)
    {
        // border: left, bottom, right, top in sprite pixels; the corners keep their size (shrunk when the
        // rectangle is smaller than the two borders together)
        float l = s.border.X, bo = s.border.Y, ri = s.border.Z, t = s.border.W;
        float kx = l + ri > r.width && l + ri > 0 ? r.width / (l + ri) : 1f;
        float ky = bo + t > r.height && bo + t > 0 ? r.height / (bo + t) : 1f;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l * kx, r.xMax - ri * kx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo * ky, r.yMax - t * ky, r.yMax };
        var tex = s.texture;
        Span<float> us = stackalloc float[] { s.rect.x, s.rect.x + l, s.rect.xMax - ri, s.rect.xMax };
        // texture rows: top of the sprite first
        Span<float> vs = stackalloc float[] { s.rect.yMax, s.rect.yMax - bo, s.rect.y + t, s.rect.y };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                var q = Rect.MinMax(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1]);
                if (q.width <= 0 || q.height <= 0) continue;
                var uv = new Rect(us[xi] / tex.width, vs[yi + 1] / tex.height, (us[xi + 1] - us[xi]) / tex.width, (vs[yi] - vs[yi + 1]) / tex.height);
                b.AddQuad(q, color, tex, uv);
            }
    }

    public override float preferredWidth => activeSprite?.rect.width ?? 0f;
    public override float preferredHeight => activeSprite?.rect.height ?? 0f;

    /// <summary>Makes the rectangle the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (activeSprite is { } s) rectTransform.sizeDelta = s.size;
    }

    int layoutStamp = 1, seenSprites;

    internal override int LayoutStamp
    {
        get
        {
            if (seenSprites != spriteVersion) { seenSprites = spriteVersion; layoutStamp++; }
            return layoutStamp;
        }
    }
}

/// <summary>A whole texture (or a part of it by <see cref="uvRect"/>), tinted.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>Left, top, width, height as fractions of the texture.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    protected internal override void Populate(DrawListBuilder b) => b.AddQuad(b.rect, color, texture, uvRect);

    public override float preferredWidth => texture?.width ?? 0f;
    public override float preferredHeight => texture?.height ?? 0f;

    int layoutStamp;
    (Texture? t, bool once) layoutSeen;
    (Texture? t, Rect uv)? lookSeen;

    public RawImage() { settingsTracked = true; }

    internal override int LayoutStamp
    {
        get
        {
            if (layoutSeen != (texture, true)) { layoutSeen = (texture, true); layoutStamp++; }
            return layoutStamp;
        }
    }

    private protected override bool OtherLookChanged()
    {
        var key = (texture, uvRect);
        if (lookSeen == key) return false;
        lookSeen = key;
        return true;
    }
}
