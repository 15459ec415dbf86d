namespace Hullabrig.Platform.UI;

/// <summary>
/// A picture the renderer keeps on the GPU (a render texture) and paints stroke by stroke as the game asks:
/// discs of one colour put down over what is there, and a brush's alpha taken out of what is there. The
/// game keeps its own copy of the picture's alpha (<see cref="alpha"/>, one byte a pixel, rows from the
/// top) for what it must know, such as how much is covered; the picture that is shown is painted and
/// erased on the GPU. The renderer takes the pending strokes once a drawn frame. When strokes pile up
/// with nobody taking them (a world without a window) they are dropped and the picture is marked
/// <see cref="lost"/>: the renderer then starts again from the game's copy, in <see cref="colour"/>.
/// </summary>
public sealed class PaintTarget
{
    public enum StrokeKind : byte { Disc, Erase }

    /// <summary>
    /// One stroke, in the picture's pixels (origin top-left, y down): a disc fills the circle inscribed
    /// in <see cref="rect"/> with the picture's colour at <see cref="alpha"/>, replacing what was there;
    /// an erase stretches the brush over <see cref="rect"/> and keeps (1 - brush alpha) of what was there.
    /// </summary>
    public struct Stroke
    {
        public StrokeKind kind;
        public Rect rect;
        public byte alpha;
    }

    public const int MaxPendingStrokes = 4096;

    public readonly int width, height;
    /// <summary>The game's copy of the picture's alpha; the colour is <see cref="colour"/> everywhere.</summary>
    public readonly byte[] alpha;
    public readonly Color colour;
    /// <summary>What an erase stroke takes away: its alpha, stretched over the stroke's rectangle.</summary>
    public Texture? brush;
    /// <summary>Strokes were dropped: the shown picture must be made again from <see cref="alpha"/>.</summary>
    public bool lost;

    readonly Stroke[] strokes = new Stroke[MaxPendingStrokes];
    int pending;

    public PaintTarget(int width, int height, Color colour)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a picture needs a size");
        this.width = width;
        this.height = height;
        this.colour = colour;
        alpha = new byte[width * height];
    }

    public ReadOnlySpan<Stroke> Pending => strokes.AsSpan(0, pending);

    public void AddDisc(Rect rect, byte discAlpha) => Add(new Stroke { kind = StrokeKind.Disc, rect = rect, alpha = discAlpha });

    public void AddErase(Rect rect) => Add(new Stroke { kind = StrokeKind.Erase, rect = rect });

    void Add(in Stroke s)
    {
        if (lost) return;
        if (pending == strokes.Length)
        {
            lost = true;
            pending = 0;
            return;
        }
        strokes[pending++] = s;
    }

    /// <summary>The renderer has the pending strokes (or has made the picture again): start afresh.</summary>
    public void Taken()
    {
        pending = 0;
        lost = false;
    }

    /// <summary>Share of the picture covered, alpha-weighted (0 to 1), from the game's copy.</summary>
    public float Coverage()
    {
        long sum = 0;
        foreach (byte a in alpha) sum += a;
        return sum / (255f * alpha.Length);
    }
}
