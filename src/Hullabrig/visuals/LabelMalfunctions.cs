using System.Numerics;
using System.Text;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>
/// A label whose letters are tilted, shifted and faded at random, the more the higher the severity. A rich
/// text label disturbs each glyph; a plain one is coloured letter by letter and tilted as a whole.
/// </summary>
public sealed class LabellingMalfunction : Component
{
    public float amount;
    int framesToWait = 2;

    /// <summary>The severity band: base alpha of a rich label (0-255), of a plain label (0-1), and the disturbance size.</summary>
    public static (int richAlpha, float plainAlpha, float b) Band(float s) => s switch
    {
        >= 0f and < 0.25f => (200, 0.7f, 10f),
        >= 0.25f and < 0.5f => (180, 0.6f, 13f),
        >= 0.5f and < 0.75f => (160, 0.5f, 17f),
        >= 0.75f and <= 1f => (130, 0.4f, 20f),
        _ => (255, 1f, 0f),
    };

    protected internal override void Update()
    {
        // one frame after the first, so the label has been laid out
        if (framesToWait <= 0) return;
        if (--framesToWait == 0) Mangle();
    }

    public void Mangle() => Mangle(amount);

    public void Remangle() => Mangle(amount);

    public void Mangle(float severity)
    {
        if (GetComponent<RichText>() is { } rich) MangleIndividualCharacters(rich, severity);
        else if (GetComponent<Text>() is { } plain) MangleWholeString(plain, severity);
    }

    public static void MangleIndividualCharacters(TextGraphic label, float severity)
    {
        var (baseAlpha, _, b) = Band(severity);
        var glyphs = label.GetLayout().glyphs;
        var d = new GlyphDisturbance[glyphs.Count];
        for (int i = 0; i < d.Length; i++)
        {
            d[i].degrees = RNG.RandomFloat(-b, b, RNGType.Unimportant);
            d[i].shift = new Vector2(RNG.RandomFloat(-b / 2f, b / 2f, RNGType.Unimportant), RNG.RandomFloat(-b / 2f, b / 2f, RNGType.Unimportant));
            d[i].alpha = Math.Clamp(baseAlpha + RNG.RandomInt(-100, 100, RNGType.Unimportant), 0, 255) / 255f;
        }
        label.disturbances = d;
    }

    public static void MangleWholeString(Text label, float severity)
    {
        var text = label.text ?? "";
        if (text.Contains("<color", StringComparison.Ordinal)) return;
        var (_, baseAlpha, b) = Band(severity);
        var (r, g, bl, _) = label.color.ToBytes();
        var sb = new StringBuilder(text.Length * 24);
        foreach (char c in text)
        {
            float a = Math.Clamp(baseAlpha + RNG.RandomFloat(-0.4f, 0.4f, RNGType.Unimportant), 0f, 1f);
            sb.Append("<color=#").Append(r.ToString("X2")).Append(g.ToString("X2")).Append(bl.ToString("X2"))
              .Append(((byte)MathF.Round(a * 255f)).ToString("X2")).Append('>').Append(c).Append("</color>");
        }
        label.colourMarkup = true;
        label.text = RuntimeLocalization.FixRTL_IfNeeded(sb.ToString());
        label.rectTransform.rotation = RNG.RandomFloat(-b / 2f, b / 2f, RNGType.Unimportant);
    }
}

/// <summary>A label that shows a short string in an unreadable alien script instead of the control's name.</summary>
public sealed class TranslatorMalfunction : Component
{
    public const string AllAlienLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz1234567890";
    /// <summary>The alien string drawn, before it is put into the alien script's glyphs.</summary>
    public string alienText = "";
    bool translated;

    protected internal override void Start() => Translate();

    public void Translate()
    {
        if (translated) return;
        translated = true;
        if (GetComponent<RichText>() is { } rich)
        {
            rich.underlay = true;
            rich.underlayColour = Color.black;
            rich.underlayDilation = 0.15f;
            Show(rich);
        }
        else if (GetComponent<Text>() is { } plain) Show(plain);
    }

    void Show(TextGraphic label)
    {
        alienText = RandomAlienString();
        label.text = AlienScript(alienText);
    }

    public static string RandomAlienString()
    {
        int n = RNG.RandomInt(2, 8, RNGType.Panels);
        var sb = new StringBuilder(n);
        for (int i = 0; i < n; i++) sb.Append(AllAlienLetters[RNG.RandomInt(0, AllAlienLetters.Length, RNGType.Panels)]);
        return sb.ToString();
    }

    /// <summary>
    /// The alien letters as the script's glyphs: each of the 62 letters has its own dot pattern of the
    /// Braille block, which the shipped font draws and no player reads as a word.
    /// </summary>
    public static string AlienScript(string alien)
    {
        var sb = new StringBuilder(alien.Length);
        foreach (char c in alien)
        {
            int i = AllAlienLetters.IndexOf(c);
            sb.Append(i < 0 ? c : (char)(0x2800 + 0x41 + i * 3 % 190));
        }
        return sb.ToString();
    }
}
