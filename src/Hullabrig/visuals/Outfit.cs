/*
 * Decides what an outfit is made of and which colours its pieces take. Two static tables, one with
 * the pieces' attributes and one with their order, are joined on the first read of
 * AllOutfitPieces. CreateRandomOutfit filters that list by group, draws up to three pieces whose
 * coverage bits do not overlap and sorts them by layer. For drawing, TetradFromColour derives four
 * colours from the base colour, and ColourFromType maps a piece's colour type to one of them or to
 * plain black or white.
 */
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Visuals;

/// <summary>The four colours an outfit's pieces are tinted from.</summary>
public class ColorTetrad
{
    /// <summary>
    /// The index carries the meaning: 0 torso, 1 head, 2 decal, 3 accessory. TetradFromColour fills
    /// the slots in that order, ColourFromType reads them by it, and DollSprite takes 0 and 1
    /// directly, so a change of order touches all three.
    /// </summary>
    public Color[] colours = new Color[4];
}

/// <summary>What an outfit doll wears: a base colour and a few pieces that never cover the same area.</summary>
public class Outfit
{
    public Color baseColour = Color.black;
    /// <summary>Sorted by layer, lowest first; may be absent.</summary>
    public OutfitPiece[]? pieces;

    public Outfit() { }

    /// <summary>
    /// Keeps the array as given, neither copied, sorted nor checked for overlaps. The caller has to
    /// pass the pieces by rising layer, and later changes to the array show in the outfit.
    /// </summary>
    public Outfit(Color baseColour, OutfitPiece[]? pieces)
    {
        this.baseColour = baseColour;
        this.pieces = pieces;
    }

    // The piece table, by kind: group, layer, colour type, coverage, then the pieces of that kind.
    // Table order (the order random draws index into) is the order of PieceOrder.
    static readonly (OutfitGroup group, OutfitLayer layer, OutfitColourType colour, int coverage, string[] names)[] PieceKinds =
    {
        (OutfitGroup.Normal, OutfitLayer.Behind, OutfitColourType.Torso, 1, new[] { "Tail" }),
        (OutfitGroup.Normal, OutfitLayer.BodySurface, OutfitColourType.Torso, 2, new[] { "Half-diagonal", "Double-sash" }),
        (OutfitGroup.Normal, OutfitLayer.BodySurface, OutfitColourType.Torso, 8, new[] { "Uniform" }),
        (OutfitGroup.Normal, OutfitLayer.BodySurface, OutfitColourType.Decal, 256, new[] { "Arm-buttons" }),
        (OutfitGroup.Normal, OutfitLayer.BodySurface, OutfitColourType.Decal, 2, new[] { "ShirtCircle", "ShirtPlus", "ShirtRing", "ShirtStar4", "ShirtStar5", "ShirtTriangle", "ShirtTriangleInverted", "Lightning-bolt" }),
        (OutfitGroup.Normal, OutfitLayer.BodySurface, OutfitColourType.Accessory, 42, new[] { "Overalls" }),
        (OutfitGroup.Normal, OutfitLayer.BodySurface, OutfitColourType.Accessory, 34, new[] { "SashLeft", "SashRight" }),
        (OutfitGroup.Normal, OutfitLayer.FaceSurface, OutfitColourType.Torso, 192, new[] { "Eyebrows" }),
        (OutfitGroup.Normal, OutfitLayer.FaceSurface, OutfitColourType.Decal, 64, new[] { "Forehead-dot", "Face-spots", "Face-arrow" }),
        (OutfitGroup.Normal, OutfitLayer.FaceSurface, OutfitColourType.Black, 64, new[] { "Eyepatch" }),
        (OutfitGroup.Normal, OutfitLayer.BodyClothing, OutfitColourType.Decal, 256, new[] { "ArmbandLeft" }),
        (OutfitGroup.Normal, OutfitLayer.BodyClothing, OutfitColourType.Decal, 32, new[] { "ShoulderStripe", "DoubleShoulderStripe" }),
        (OutfitGroup.Normal, OutfitLayer.BodyClothing, OutfitColourType.Accessory, 299, new[] { "Overcoat" }),
        (OutfitGroup.Normal, OutfitLayer.BodyClothing, OutfitColourType.Accessory, 35, new[] { "Backpack" }),
        (OutfitGroup.Normal, OutfitLayer.BodyClothing, OutfitColourType.Accessory, 2, new[] { "Badge" }),
        (OutfitGroup.Normal, OutfitLayer.BodyClothing, OutfitColourType.Accessory, 10, new[] { "Belt", "Buckle-belt" }),
        (OutfitGroup.Normal, OutfitLayer.BodyClothing, OutfitColourType.Accessory, 18, new[] { "Tie", "Scarf" }),
        (OutfitGroup.Normal, OutfitLayer.BodyClothing, OutfitColourType.Accessory, 512, new[] { "Cane" }),
        (OutfitGroup.Normal, OutfitLayer.BodyClothing, OutfitColourType.Accessory, 16, new[] { "Neckwarmer" }),
        (OutfitGroup.Normal, OutfitLayer.BodyClothing, OutfitColourType.Accessory, 32, new[] { "ShoulderPads" }),
        (OutfitGroup.Normal, OutfitLayer.Hair, OutfitColourType.Head, 192, new[] { "Cat-ears" }),
        (OutfitGroup.Normal, OutfitLayer.Hair, OutfitColourType.Head, 128, new[] { "SingleAntenna", "DoubleAntenna", "HeadTentacles", "HeadPointsStylish" }),
        (OutfitGroup.Normal, OutfitLayer.Hair, OutfitColourType.Decal, 128, new[] { "Afro", "HeadStubble", "ThinHair", "Pony-tail", "Buns" }),
        (OutfitGroup.Normal, OutfitLayer.Hair, OutfitColourType.Decal, 160, new[] { "Braid" }),
        (OutfitGroup.Normal, OutfitLayer.Hair, OutfitColourType.Accessory, 128, new[] { "SpikyHair", "Curly-hair" }),
        (OutfitGroup.Normal, OutfitLayer.Hair, OutfitColourType.Accessory, 144, new[] { "Long-hair" }),
        (OutfitGroup.Normal, OutfitLayer.HeadClothing, OutfitColourType.Torso, 128, new[] { "Cap", "Hat", "Skullcap", "Toque" }),
        (OutfitGroup.Normal, OutfitLayer.HeadClothing, OutfitColourType.Accessory, 128, new[] { "Headphones", "Turban" }),
        (OutfitGroup.Normal, OutfitLayer.FaceProtrusion, OutfitColourType.Head, 64, new[] { "Trunk", "Mouth-fingers", "Big-ears", "Whiskers" }),
        (OutfitGroup.Normal, OutfitLayer.FaceProtrusion, OutfitColourType.Head, 192, new[] { "Unicorn" }),
        (OutfitGroup.Normal, OutfitLayer.FaceProtrusion, OutfitColourType.Head, 128, new[] { "Horns" }),
        (OutfitGroup.Normal, OutfitLayer.FaceClothing, OutfitColourType.Torso, 64, new[] { "Glasses" }),
        (OutfitGroup.Normal, OutfitLayer.FaceClothing, OutfitColourType.Torso, 128, new[] { "Headband" }),
        (OutfitGroup.Normal, OutfitLayer.FaceClothing, OutfitColourType.Accessory, 64, new[] { "EyeBand" }),
        (OutfitGroup.Normal, OutfitLayer.FaceClothing, OutfitColourType.White, 64, new[] { "Nose-ring", "Earring" }),
        (OutfitGroup.Normal, OutfitLayer.Accessory, OutfitColourType.Accessory, 512, new[] { "Toolbox", "Shoulder-bag" }),
        (OutfitGroup.Upgrade, OutfitLayer.Back, OutfitColourType.White, 1, new[] { "Cape" }),
        (OutfitGroup.Upgrade, OutfitLayer.BodySurface, OutfitColourType.Decal, 2, new[] { "Pi", "Omega", "Sigma", "Infinity", "1", "2", "3", "Chest-console" }),
        (OutfitGroup.Upgrade, OutfitLayer.BodySurface, OutfitColourType.Decal, 10, new[] { "Zipper" }),
        (OutfitGroup.Upgrade, OutfitLayer.BodyClothing, OutfitColourType.Accessory, 2, new[] { "Mesh-shirt", "Waistcoat" }),
        (OutfitGroup.Upgrade, OutfitLayer.BodyClothing, OutfitColourType.Accessory, 10, new[] { "Utility-belt" }),
        (OutfitGroup.Upgrade, OutfitLayer.BodyClothing, OutfitColourType.Accessory, 58, new[] { "Apron" }),
        (OutfitGroup.Upgrade, OutfitLayer.BodyClothing, OutfitColourType.Accessory, 8, new[] { "Boots", "Speedo", "Shorts" }),
        (OutfitGroup.Upgrade, OutfitLayer.HeadClothing, OutfitColourType.Torso, 128, new[] { "Propeller-cap", "Top-hat" }),
        (OutfitGroup.Upgrade, OutfitLayer.HeadClothing, OutfitColourType.Accessory, 128, new[] { "Partyhat", "SpaceHelmet" }),
        (OutfitGroup.Upgrade, OutfitLayer.FaceProtrusion, OutfitColourType.Decal, 64, new[] { "Goatee" }),
        (OutfitGroup.Upgrade, OutfitLayer.FaceProtrusion, OutfitColourType.Accessory, 64, new[] { "Pipe" }),
        (OutfitGroup.Upgrade, OutfitLayer.FaceClothing, OutfitColourType.Torso, 64, new[] { "Monocle" }),
        (OutfitGroup.Upgrade, OutfitLayer.FaceClothing, OutfitColourType.Decal, 192, new[] { "Mask" }),
        (OutfitGroup.Upgrade, OutfitLayer.FaceClothing, OutfitColourType.Black, 64, new[] { "Shades" }),
        (OutfitGroup.Upgrade, OutfitLayer.Accessory, OutfitColourType.Accessory, 512, new[] { "Claw", "Hook" }),
        (OutfitGroup.Special, OutfitLayer.BodySurface, OutfitColourType.White, 315, new[] { "OrangeJacket" }),
        (OutfitGroup.Special, OutfitLayer.BodySurface, OutfitColourType.White, 50, new[] { "BowTie" }),
        (OutfitGroup.Special, OutfitLayer.HeadClothing, OutfitColourType.White, 128, new[] { "NavigatorHat" }),
    };

    /// <summary>
    /// Each name here needs an entry in PieceKinds, or building the table throws
    /// KeyNotFoundException. The reverse is not checked: a name found just in PieceKinds never
    /// reaches the finished list. Moving an entry changes which piece a given random index picks.
    /// </summary>
    static readonly string[] PieceOrder =
    {
        "ShirtCircle", "ShirtPlus", "ShirtRing", "ShirtStar4", "ShirtStar5", "ShirtTriangle", "ShirtTriangleInverted",
        "ShoulderStripe", "DoubleShoulderStripe", "Overalls", "SashLeft", "SashRight", "Tie", "Scarf", "Backpack",
        "ArmbandLeft", "Neckwarmer", "ShoulderPads", "Toolbox", "Belt", "Buckle-belt", "Nose-ring", "Overcoat",
        "Arm-buttons", "Afro", "Cap", "Hat", "Headband", "Headphones", "Skullcap", "SpikyHair", "Toque", "HeadStubble",
        "ThinHair", "Eyepatch", "EyeBand", "Earring", "Curly-hair", "Long-hair", "Badge", "Eyebrows", "Horns",
        "Half-diagonal", "Trunk", "Mouth-fingers", "Unicorn", "Big-ears", "SingleAntenna", "DoubleAntenna",
        "HeadTentacles", "Forehead-dot", "Uniform", "HeadPointsStylish", "Glasses", "Face-spots", "Face-arrow",
        "Double-sash", "Cane", "Lightning-bolt", "Shoulder-bag", "Turban", "Pony-tail", "Braid", "Buns", "Cat-ears",
        "Whiskers", "Tail", "Claw", "Hook", "Boots", "Shades", "Cape", "Partyhat", "SpaceHelmet", "Pipe", "Apron",
        "Mesh-shirt", "Pi", "Omega", "Sigma", "Infinity", "1", "2", "3", "Zipper", "Chest-console", "Goatee",
        "Utility-belt", "Monocle", "Propeller-cap", "Top-hat", "Mask", "Waistcoat", "Speedo", "Shorts",
        "OrangeJacket", "BowTie", "NavigatorHat",
    };

    /// <summary>
    /// Null until AllOutfitPieces is first read; by then the static tables it is built from have
    /// been initialised.
    /// </summary>
    static IReadOnlyList<OutfitPiece>? allOutfitPieces;

    /// <summary>Every piece a doll can wear, in table order; built once and never changed.</summary>
    public static IReadOnlyList<OutfitPiece> AllOutfitPieces => allOutfitPieces ??= BuildPieceTable();

    /// <summary>
    /// Goes in two passes: the first makes one piece per name with the attributes of its kind, the
    /// second lists them in PieceOrder. That lets the kinds be grouped for reading without
    /// affecting the order that draws rely on.
    /// </summary>
    static IReadOnlyList<OutfitPiece> BuildPieceTable()
    {
        var byName = new Dictionary<string, OutfitPiece>(StringComparer.Ordinal);
        // Assigning through the indexer means that a name entered under two kinds would silently
        // take the attributes of the later one.
        foreach (var kind in PieceKinds)
            foreach (var name in kind.names)
                byName[name] = new OutfitPiece(name, (OutfitCoverage)kind.coverage, kind.colour, kind.layer, kind.group);
        var list = new List<OutfitPiece>(PieceOrder.Length);
        foreach (var name in PieceOrder) list.Add(byName[name]);
        // A read-only wrapper, since one list is shared by all callers; code that wants to remove
        // entries has to work on a list of its own.
        return list.AsReadOnly();
    }

    /// <summary>
    /// A new random outfit whose pieces all belong to groups in <paramref name="groupMask"/>. The base colour
    /// is cosmetic and comes from the general generator; the pieces come from the Unimportant stream.
    /// </summary>
    public static Outfit CreateRandomOutfit(OutfitGroup groupMask)
    {
        var outfit = new Outfit { baseColour = PickRandomOutfitColour() };
        // May hold fewer than three pieces, or none when no piece belongs to a group in the mask.
        // The outfit then gets an empty array, not null.
        var pieces = PickRandomOutfitPieces(3, groupMask).ToArray();
        // A stable sort: pieces of one layer keep their drawing order.
        outfit.pieces = pieces.OrderBy(p => (int)p.layer).ToArray();
        return outfit;
    }

    /// <summary>
    /// Hue alone is random. Saturation and value are fixed, so no random outfit comes out grey,
    /// black or glaring, and the head colour derived from it is equally strong.
    /// </summary>
    public static Color PickRandomOutfitColour() => ColorUtility.HSVToRGB(Random.Shared.NextSingle(), 0.8f, 0.6f);

    /// <summary>Two or three pieces, no two covering a common area (the count argument is not used).</summary>
    public static List<OutfitPiece> PickRandomOutfitPieces(int n, OutfitGroup groupMask)
    {
        var result = new List<OutfitPiece>();
        // A coverage mask of 0 excludes nothing, so this starts from every piece of the allowed
        // groups.
        var candidates = AvailablePiecesWithCoverageAndGroup(0, groupMask);
        // Drawn ahead of the first early return, so each call takes this number from the stream
        // even if it ends without pieces. Moving it would change which pieces the later draws
        // give.
        float r = RNG.RandomFloat(0f, 1f, RNGType.Unimportant);

        if (candidates.Count == 0) return result;
        var first = RNG.RandomFromList(candidates, RNGType.Unimportant);
        result.Add(first);
        candidates.Remove(first);

        if (candidates.Count == 0) return result;
        // Coverage is a set of bits, one per area, and a shared bit means a clash. Overcoat is 299
        // = 256 + 32 + 8 + 2 + 1: it rules out Belt (10 = 8 + 2) but leaves Toque (128). With the
        // Special group alone and OrangeJacket (315) drawn first, BowTie (50) goes and just
        // NavigatorHat (128) is left, so the outfit ends with two pieces whatever r is.
        candidates.RemoveAll(c => (c.coverage & first.coverage) != 0);
        if (candidates.Count == 0) return result;
        var second = RNG.RandomFromList(candidates, RNGType.Unimportant);
        result.Add(second);
        candidates.Remove(second);

        // With r spread evenly from 0 to 1, about 60 percent of calls try for a third piece.
        if (r > 0.4f && candidates.Count > 0)
        {
            // Checking against the second piece is enough, because everything that overlaps the
            // first was removed before the second was drawn.
            candidates.RemoveAll(c => (c.coverage & second.coverage) != 0);
            if (candidates.Count > 0) result.Add(RNG.RandomFromList(candidates, RNGType.Unimportant));
        }
        // The pieces are in the order drawn, not by layer; CreateRandomOutfit sorts them before
        // they reach an outfit.
        return result;
    }

    /// <summary>Every piece, in table order, that covers none of <paramref name="coverageMask"/> and belongs to a group in the mask.</summary>
    public static List<OutfitPiece> AvailablePiecesWithCoverageAndGroup(OutfitCoverage coverageMask, OutfitGroup groupMask)
    {
        // A new list on each call, which is why PickRandomOutfitPieces can remove entries from it
        // without harming the shared table.
        var list = new List<OutfitPiece>();
        // A piece drops out if it touches any masked area: a mask of 128 removes Cap (128) and
        // also Cat-ears (192 = 128 + 64), but keeps Belt (10). An empty group mask matches nothing
        // and gives an empty list.
        foreach (var p in AllOutfitPieces)
            if ((p.coverage & coverageMask) == 0 && (p.group & groupMask) != 0) list.Add(p);
        return list;
    }

    /// <summary>
    /// White has no arm of its own: it falls to the last one, together with any value not named
    /// here, so an unknown type gives white instead of throwing.
    /// </summary>
    public static Color ColourFromType(OutfitColourType type, ColorTetrad tetrad) => type switch
    {
        OutfitColourType.Torso => tetrad.colours[0],
        OutfitColourType.Head => tetrad.colours[1],
        OutfitColourType.Decal => tetrad.colours[2],
        OutfitColourType.Accessory => tetrad.colours[3],
        OutfitColourType.Black => Color.black,
        _ => Color.white,
    };

    /// <summary>
    /// Hue runs from 0 to 1 around the colour wheel, and % 1 wraps it. A base hue of 0.8 gives the
    /// head 0.3, the decals 0.2 and the accessories 0.4: the opposite hue and its two neighbours.
    /// The head keeps the base's saturation and value, so a black base gives a black head, while
    /// decals and accessories have fixed ones and stay coloured on any base.
    /// </summary>
    public static ColorTetrad TetradFromColour(Color c)
    {
        ColorUtility.RGBToHSV(c, out var h, out var s, out var v);
        var t = new ColorTetrad();
        t.colours[0] = c;
        t.colours[1] = ColorUtility.HSVToRGB((h + 0.5f) % 1f, s, v);
        t.colours[2] = ColorUtility.HSVToRGB((h + 0.4f) % 1f, 0.9f, 0.5f);
        t.colours[3] = ColorUtility.HSVToRGB((h + 0.6f) % 1f, 0.9f, 0.5f);
        return t;
    }

    /// <summary>
    /// An outfit without pieces prints as "null" whether the array is missing or empty, so this
    /// text does not tell the two apart.
    /// </summary>
    public override string ToString()
        => pieces == null || pieces.Length == 0 ? "null" : "Outfit: " + baseColour + " with " + pieces.Length;
}
