namespace Hullabrig.Platform.UI;

/// <summary>Text drawn in a shipped TrueType font inside the element's rectangle.</summary>
public abstract class TextGraphic : Graphic
{
    protected string m_text = "";
    public string fontPath = FontAsset.DefaultPath;
    public float fontSize = 24f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap = true;
    public float lineSpacing = 1f;
    /// <summary>Shrinks or grows the size between the minimum and the maximum so the text fits its rectangle.</summary>
    public bool autoSize;
    public float autoSizeMin = 10f;
    public float autoSizeMax = 72f;
    /// <summary>A soft copy of the glyphs drawn under them (a glow behind labels); off unless set.</summary>
    public bool underlay;
    public Color underlayColour = new(1f, 1f, 1f, 0.5f);
    /// <summary>How far the underlay spreads beyond the glyphs, as a fraction of a tenth of the size.</summary>
    public float underlayDilation;

    readonly List<TextItem> items = new();
    readonly TextLayoutResult layout = new();
    readonly TextLayoutResult scratch = new();
    string? parsedText;
    Color parsedColour;
    object? parsedExtra;
    (float w, float h, float size, TextAnchor a, bool wrap, float ls, bool auto, float mn, float mx, string font)? laidOutFor;

    public virtual string text
    {
        get => m_text;
        set => m_text = value ?? "";
    }

    public FontAsset font => FontAsset.Load(world, fontPath);

    protected abstract void Parse(string text, Color colour, List<TextItem> into);
    protected virtual object? ParseKey => null;

    /// <summary>The text placed in the element's current rectangle (cached until something changes).</summary>
    public TextLayoutResult GetLayout() => LayoutIn(rectTransform.rect);

    TextLayoutResult LayoutIn(Rect box)
    {
        EnsureParsed();
        var key = (box.width, box.height, fontSize, alignment, wordWrap, lineSpacing, autoSize, autoSizeMin, autoSizeMax, fontPath);
        if (laidOutFor == key) { Offset(box); return layout; }
        var f = font;
        var local = new Rect(0, 0, box.width, box.height);
        float size = autoSize ? TextLayout.BestFit(items, f, autoSizeMin, autoSizeMax, local, alignment, wordWrap, lineSpacing, scratch) : fontSize;
        TextLayout.Layout(items, f, size, local, alignment, wordWrap, lineSpacing, layout);
        laidOutFor = key;
        laidOutAt = default;
        Offset(box);
        return layout;
    }

    System.Numerics.Vector2 laidOutAt;

    // layouts are computed at the origin and moved with the rectangle, so a pivot change costs nothing
    void Offset(Rect box)
    {
        var delta = box.position - laidOutAt;
        if (delta == System.Numerics.Vector2.Zero) return;
        var g = layout.glyphs;
        for (int i = 0; i < g.Count; i++)
        {
            var p = g[i];
            p.x += delta.X;
            p.top += delta.Y;
            g[i] = p;
        }
        laidOutAt = box.position;
    }

    void EnsureParsed()
    {
        var extra = ParseKey;
        if (parsedText == m_text && parsedColour == color && Equals(parsedExtra, extra)) return;
        Parse(m_text, color, items);
        parsedText = m_text;
        parsedColour = color;
        parsedExtra = extra;
        laidOutFor = null;
    }

    /// <summary>The size the text is drawn at (the fitted size when auto-sizing).</summary>
    public float renderedFontSize => GetLayout().fontSize;

    protected internal override void Populate(DrawListBuilder b)
    {
        var l = LayoutIn(b.rect);
        var f = font;
        if (underlay) PopulateUnderlay(b, l, f);
        foreach (var g in l.glyphs)
        {
            if (g.codepoint == -1)
            {
                if (g.sprite is { } s) b.AddQuad(new Rect(g.x, g.top - g.height, g.width, g.height), g.colour, s.texture, s.uv);
            }
            else b.AddGlyph(f, g.codepoint, g.x, g.top, g.size, g.colour);
        }
    }

    static readonly (float x, float y)[] UnderlayDirections =
        { (1, 0), (-1, 0), (0, 1), (0, -1), (0.7071f, 0.7071f), (-0.7071f, 0.7071f), (0.7071f, -0.7071f), (-0.7071f, -0.7071f) };

    void PopulateUnderlay(DrawListBuilder b, TextLayoutResult l, FontAsset f)
    {
        foreach (var g in l.glyphs)
        {
            if (g.codepoint == -1) continue;
            float spread = Math.Max(1f, underlayDilation * g.size * 0.1f);
            foreach (var (dx, dy) in UnderlayDirections)
                b.AddGlyph(f, g.codepoint, g.x + dx * spread, g.top + dy * spread, g.size, underlayColour);
        }
    }

    public override float preferredWidth
    {
        get
        {
            EnsureParsed();
            TextLayout.Layout(items, font, autoSize ? autoSizeMax : fontSize, new Rect(0, 0, float.MaxValue / 4, float.MaxValue / 4), alignment, false, lineSpacing, scratch);
            return scratch.width;
        }
    }

    public override float preferredHeight
    {
        get
        {
            EnsureParsed();
            var w = rectTransform.rect.width;
            TextLayout.Layout(items, font, fontSize, new Rect(0, 0, w, float.MaxValue / 4), alignment, wordWrap, lineSpacing, scratch);
            return scratch.height;
        }
    }
}

/// <summary>Plain text: markup is shown as it is written.</summary>
public sealed class Text : TextGraphic
{
    protected override void Parse(string text, Color colour, List<TextItem> into) => TextLayout.ParsePlain(text, colour, into);
}

/// <summary>
/// Text with colour and size markup and inline sprites from sprite sheets (see <see cref="TextLayout"/>).
/// A sprite tag without a sheet name uses <see cref="spriteAsset"/>; one with a name uses that sheet when it
/// is the default's name, else the sheet at "Sprites/" + name.
/// </summary>
public sealed class RichText : TextGraphic, IRichTextSurface
{
    public SpriteSheet? spriteAsset;
    string spriteAssetPath = "";

    // Components that only know resource paths (the symbol replacement) pick the default sheet by its path.
    string IRichTextSurface.spriteAsset
    {
        get => spriteAsset == null ? "" : spriteAssetPath;
        set
        {
            spriteAssetPath = value ?? "";
            spriteAsset = spriteAssetPath.Length == 0 ? null : SpriteSheet.Load(world, spriteAssetPath);
        }
    }

    protected override object? ParseKey => spriteAsset;

    protected override void Parse(string text, Color colour, List<TextItem> into) =>
        TextLayout.ParseRich(text, colour, SheetFor, into);

    SpriteSheet? SheetFor(string? name)
    {
        if (name == null || (spriteAsset != null && spriteAsset.name == name)) return spriteAsset;
        return SpriteSheet.Load(world, "Sprites/" + name) ?? spriteAsset;
    }

    public void SetText(string value) => text = value;
}
