using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// Types lines of text into the plain text on its object, one character at a time with a sound, pausing
/// between lines. Markup is typed too, but silently from its "&lt;" up to its closing "&gt;".
/// A character is never typed in the frame in which a wait ends, so each takes at least two frames.
/// The typed text goes to the object's plain text when it has one, else to its rich text, which is what
/// draws colour tags and symbol sprites as they are meant.
/// </summary>
public sealed class SelfTypingLabel : Component
{
    public const float DefaultTypingDelay = 0.05f;
    public const float DefaultLineDelay = 1f;

    public float typingDelay = DefaultTypingDelay;
    public float lineDelay = DefaultLineDelay;
    public AudioSource? typingSound;

    public TextGraphic? textComponent;
    public RichText? richTextComponent;

    string[] lines = Array.Empty<string>();
    string line = "";
    int currentLine, currentChar;
    // the typed text so far; handed to the text as characters so that typing allocates nothing per frame
    char[] typed = new char[200];
    int typedLength;
    bool extraDelayFinalLine;
    Action? finishedTypingCallback;
    bool typing, waiting, insideSymbolToken;
    float waitTimer;

    public bool IsTyping => typing;

    protected internal override void Awake()
    {
        richTextComponent ??= GetComponent<RichText>();
        textComponent ??= (TextGraphic?)GetComponent<Text>() ?? richTextComponent;
    }

    /// <summary>
    /// Starts typing the lines after what is shown (the caller clears the label first). Empty lines are
    /// passed over; with nothing at all to type the callback comes at once, so no caller waits forever.
    /// </summary>
    public void StartTypingTextLines(string[]? lines, bool extraDelayFinalLine, Action? finishedCallback)
    {
        this.lines = lines ?? Array.Empty<string>();
        this.extraDelayFinalLine = extraDelayFinalLine;
        finishedTypingCallback = finishedCallback;
        typedLength = 0;
        waiting = false;
        insideSymbolToken = false;
        currentChar = 0;
        currentLine = NextLineFrom(0);
        if (currentLine >= this.lines.Length)
        {
            world.Log.Warning($"{name}: nothing to type");
            typing = false;
            finishedTypingCallback?.Invoke();
            return;
        }
        line = this.lines[currentLine];
        typing = true;
    }

    public void Clear()
    {
        if (textComponent != null) textComponent.text = "";
        if (richTextComponent != null && richTextComponent != textComponent) richTextComponent.text = "";
    }

    public void FinishTyping()
    {
        typing = false;
        finishedTypingCallback?.Invoke();
    }

    public void FastForward() => typingDelay = lineDelay = 0f;

    public void NormalSpeed()
    {
        typingDelay = DefaultTypingDelay;
        lineDelay = DefaultLineDelay;
    }

    protected internal override void Update()
    {
        if (!typing) return;
        if (waiting)
        {
            waitTimer -= Time.deltaTime;
            if (waitTimer <= 0f) waiting = false;
            return;
        }
        TypeCharacter(line[currentChar]);
        waiting = true;
        waitTimer = typingDelay;
        AdvanceCharacter();
    }

    void TypeCharacter(char c)
    {
        if (!insideSymbolToken && c == '<') insideSymbolToken = true;
        else if (insideSymbolToken && c == '>') insideSymbolToken = false;
        Append(c);
        textComponent?.SetCharacters(typed.AsSpan(0, typedLength));
        if (!insideSymbolToken && typingDelay > 0f) typingSound?.Play();
    }

    void AdvanceCharacter()
    {
        currentChar++;
        if (currentChar >= line.Length) AdvanceLine();
    }

    void AdvanceLine()
    {
        currentLine = NextLineFrom(currentLine + 1);
        if (currentLine >= lines.Length)
        {
            typing = false;
            finishedTypingCallback?.Invoke();
            return;
        }
        Append('\n');
        line = lines[currentLine];
        currentChar = 0;
        bool last = NextLineFrom(currentLine + 1) >= lines.Length;
        waitTimer = last && extraDelayFinalLine ? 1.5f * lineDelay : lineDelay;
    }

    /// <summary>The first line at or after <paramref name="from"/> with something to type.</summary>
    int NextLineFrom(int from)
    {
        int i = from;
        while (i < lines.Length && string.IsNullOrEmpty(lines[i])) i++;
        return i;
    }

    void Append(char c)
    {
        if (typedLength == typed.Length) Array.Resize(ref typed, typed.Length * 2);
        typed[typedLength++] = c;
    }
}
