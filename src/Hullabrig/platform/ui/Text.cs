namespace Hullabrig.Platform.UI;

/// <summary>Text drawn in a shipped TrueType font inside the element's rectangle.</summary>
public abstract class TextGraphic : Graphic
{
    protected string m_text = "";
    string m_fontPath = FontAsset.DefaultPath;
    float m_fontSize = 24f;
    TextAnchor m_alignment = TextAnchor.UpperLeft;
    bool m_wordWrap = true;
    float m_lineSpacing = 1f;
    bool m_autoSize;
    float m_autoSizeMin = 10f;
    float m_autoSizeMax = 72f;
    bool m_underlay;
    Color m_underlayColour = new(1f, 1f, 1f, 0.5f);
    float m_underlayDilation;
    protected TextGraphic() { settingsTracked = true; }

    public string fontPath { get => m_fontPath; set => SetLook(ref m_fontPath, value); }
    public float fontSize { get => m_fontSize; set => SetLook(ref m_fontSize, value); }
    public TextAnchor alignment { get => m_alignment; set => SetLook(ref m_alignment, value); }
    public bool wordWrap { get => m_wordWrap; set => SetLook(ref m_wordWrap, value); }
    public float lineSpacing { get => m_lineSpacing; set => SetLook(ref m_lineSpacing, value); }
    /// <summary>Shrinks or grows the size between the minimum and the maximum so the text fits its rectangle.</summary>
    public bool autoSize { get => m_autoSize; set => SetLook(ref m_autoSize, value); }
    public float autoSizeMin { get => m_autoSizeMin; set => SetLook(ref m_autoSizeMin, value); }
    public float autoSizeMax { get => m_autoSizeMax; set => SetLook(ref m_autoSizeMax, value); }
    /// <summary>A soft copy of the glyphs drawn under them (a glow behind labels); off unless set.</summary>
    public bool underlay { get => m_underlay; set => SetLook(ref m_underlay, value); }
    public Color underlayColour { get => m_underlayColour; set => SetLook(ref m_underlayColour, value); }
    /// <summary>How far the underlay spreads beyond the glyphs, as a fraction of a tenth of the size.</summary>
    public float underlayDilation { get => m_underlayDilation; set => SetLook(ref m_underlayDilation, value); }

    readonly List<TextItem> items = new();
    readonly TextLayoutResult layout = new();
    readonly TextLayoutResult scratch = new();
    // what was last parsed: the characters, the colour and the subclass's extra key
    char[] parsedChars = Array.Empty<char>();
    int parsedLength = -1;
    string? parsedString;
    Color parsedColour;
    object? parsedExtra;
    // the text when it was set from characters and no one has asked for it as a string yet
    char[] pendingChars = Array.Empty<char>();
    int pendingLength;
    bool charsPending;
    /// <summary>Moves on when the characters or the extra key change (the colour alone leaves sizes alone).</summary>
    int contentVersion;
    /// <summary>Moves on whenever the parsed items change.</summary>
    int parseVersion;
    (float w, float h, float size, TextAnchor a, bool wrap, float ls, bool auto, float mn, float mx, string font, int parse)? laidOutFor;
    (int content, float size, float ls, string font)? preferredWidthFor;
    (int content, float width, float size, TextAnchor a, bool wrap, float ls, string font)? preferredHeightFor;
    float cachedPreferredWidth, cachedPreferredHeight;
    string? fontFor;
    FontAsset? cachedFont;

    public virtual string text
    {
        get
        {
            if (charsPending)
            {
                m_text = new string(pendingChars, 0, pendingLength);
                charsPending = false;
            }
            return m_text;
        }
        set
        {
            value ??= "";
            if (charsPending || !string.Equals(m_text, value)) settingsVersion++;
            m_text = value;
            charsPending = false;
        }
    }

    /// <summary>
    /// Sets the text from characters without making a string of them (one is made when <see cref="text"/> is
    /// read), so a text rewritten every frame costs no allocation while it reads the same.
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> value)
    {
        if (CurrentChars.SequenceEqual(value)) return;
        if (pendingChars.Length < value.Length) pendingChars = new char[Math.Max(value.Length, pendingChars.Length * 2)];
        value.CopyTo(pendingChars);
        pendingLength = value.Length;
        charsPending = true;
        settingsVersion++;
    }

    ReadOnlySpan<char> CurrentChars => charsPending ? pendingChars.AsSpan(0, pendingLength) : m_text.AsSpan();

    public FontAsset font
    {
        get
        {
            // loading looks the font up by path in the resources: once per path is enough
            if (cachedFont == null || !ReferenceEquals(fontFor, fontPath)) { cachedFont = FontAsset.Load(world, fontPath); fontFor = fontPath; }
            return cachedFont;
        }
    }

    protected abstract void Parse(string text, Color colour, List<TextItem> into);
    /// <summary>Parses text set from characters; by default as the string it reads as.</summary>
    protected virtual void ParseCharacters(ReadOnlySpan<char> text, Color colour, List<TextItem> into) => Parse(this.text, colour, into);
    protected virtual object? ParseKey => null;

    /// <summary>The text placed in the element's current rectangle (cached until something changes).</summary>
    public TextLayoutResult GetLayout() => LayoutIn(rectTransform.rect);

    TextLayoutResult LayoutIn(Rect box)
    {
        EnsureParsed();
        var key = (box.width, box.height, fontSize, alignment, wordWrap, lineSpacing, autoSize, autoSizeMin, autoSizeMax, fontPath, parseVersion);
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
        // the usual case, asked several times a frame: the same string, colour and key as last time
        if (!charsPending && ReferenceEquals(m_text, parsedString) && parsedColour == color && ReferenceEquals(extra, parsedExtra)) return;
        var chars = CurrentChars;
        bool sameChars = parsedLength == chars.Length && chars.SequenceEqual(parsedChars.AsSpan(0, parsedLength));
        bool sameExtra = Equals(parsedExtra, extra);
        if (sameChars && sameExtra && parsedColour == color)
        {
            parsedString = charsPending ? null : m_text;
            parsedExtra = extra;
            return;
        }
        if (charsPending) ParseCharacters(chars, color, items); else Parse(m_text, color, items);
        if (parsedChars.Length < chars.Length) parsedChars = new char[Math.Max(chars.Length, parsedChars.Length * 2)];
        chars.CopyTo(parsedChars);
        parsedLength = chars.Length;
        parsedString = charsPending ? null : m_text;
        parsedColour = color;
        parsedExtra = extra;
        if (!sameChars || !sameExtra) contentVersion++;
        parseVersion++;
        laidOutFor = null;
    }

    /// <summary>The size the text is drawn at (the fitted size when auto-sizing).</summary>
    public float renderedFontSize => GetLayout().fontSize;

    GlyphDisturbance[]? m_disturbances;
    /// <summary>
    /// A turn, shift and transparency for each placed glyph in order (a malfunctioning label); glyphs past
    /// the end of the array are drawn as laid out. Set a new array to change it.
    /// </summary>
    public GlyphDisturbance[]? disturbances { get => m_disturbances; set { m_disturbances = value; settingsVersion++; } }

    protected internal override void Populate(DrawListBuilder b)
    {
        var l = LayoutIn(b.rect);
        var f = font;
        if (underlay) PopulateUnderlay(b, l, f);
        var d = m_disturbances;
        var m = b.matrix;
        for (int i = 0; i < l.glyphs.Count; i++)
        {
            var g = l.glyphs[i];
            if (d != null && i < d.Length)
            {
                var centre = new System.Numerics.Vector2(g.x + g.width * 0.5f, g.top - g.height * 0.5f);
                b.matrix = System.Numerics.Matrix3x2.CreateRotation(d[i].degrees * (MathF.PI / 180f), centre)
                    * System.Numerics.Matrix3x2.CreateTranslation(d[i].shift) * m;
                g.colour.a = d[i].alpha;
            }
            if (g.codepoint == -1)
            {
                if (g.sprite is { } s) b.AddQuad(new Rect(g.x, g.top - g.height, g.width, g.height), g.colour, s.texture, s.uv);
            }
            else b.AddGlyph(f, g.codepoint, g.x, g.top, g.size, g.colour);
        }
        b.matrix = m;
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
            float size = autoSize ? autoSizeMax : fontSize;
            var key = (contentVersion, size, lineSpacing, fontPath);
            if (preferredWidthFor == key) return cachedPreferredWidth;
            TextLayout.Layout(items, font, size, new Rect(0, 0, float.MaxValue / 4, float.MaxValue / 4), alignment, false, lineSpacing, scratch);
            preferredWidthFor = key;
            return cachedPreferredWidth = scratch.width;
        }
    }

    public override float preferredHeight
    {
        get
        {
            EnsureParsed();
            var w = rectTransform.rect.width;
            var key = (contentVersion, w, fontSize, alignment, wordWrap, lineSpacing, fontPath);
            if (preferredHeightFor == key) return cachedPreferredHeight;
            TextLayout.Layout(items, font, fontSize, new Rect(0, 0, w, float.MaxValue / 4), alignment, wordWrap, lineSpacing, scratch);
            preferredHeightFor = key;
            return cachedPreferredHeight = scratch.height;
        }
    }

    int layoutStamp;
    // what the layout last saw: the characters come in through the content version, the settings
    // through theirs
    int seenContent = -1, seenLayoutSettings = -1;

    internal override int LayoutStamp
    {
        get
        {
            EnsureParsed();
            if (seenContent != contentVersion || seenLayoutSettings != settingsVersion)
            {
                seenContent = contentVersion;
                seenLayoutSettings = settingsVersion;
                layoutStamp++;
            }
            return layoutStamp;
        }
    }

    // the text moves the settings version too; what the subclass parses by (its extra key) is compared
    object? seenExtra;

    private protected override bool OtherLookChanged()
    {
        var extra = ParseKey;
        if (ReferenceEquals(extra, seenExtra)) return false;
        seenExtra = extra;
        return true;
    }
}

/// <summary>How one glyph of a text is disturbed: turned about its centre, shifted, and its transparency.</summary>
public struct GlyphDisturbance
{
    public float degrees;
    public System.Numerics.Vector2 shift;
    public float alpha;
}

/// <summary>Plain text: markup is shown as it is written, unless <see cref="colourMarkup"/> is on.</summary>
public sealed class Text : TextGraphic
{
    static readonly object ColourMarkupKey = new();
    /// <summary>Reads colour and size markup as a rich text does (without inline sprites).</summary>
    public bool colourMarkup;

    protected override object? ParseKey => colourMarkup ? ColourMarkupKey : null;

    protected override void Parse(string text, Color colour, List<TextItem> into)
    {
        if (colourMarkup) TextLayout.ParseRich(text, colour, _ => null, into);
        else TextLayout.ParsePlain(text, colour, into);
    }

    protected override void ParseCharacters(ReadOnlySpan<char> text, Color colour, List<TextItem> into)
    {
        if (colourMarkup) Parse(this.text, colour, into);
        else TextLayout.ParsePlain(text, colour, into);
    }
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
