/*
 * Turns a character or an outfit into what a doll's images show. SetCharacter picks between two
 * modes: a custom character shows one texture in place of torso, head and pieces, while an
 * ordinary one goes through SetOutfit, which tints the body and instantiates a child per piece.
 * SetHandUp later swaps pictures within the current mode without remaking pieces, so it depends on
 * the customCharacter and pieceSprites that earlier calls left behind. The pet pictures are set
 * apart from both modes.
 */
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>Remembers which outfit piece a doll's piece picture shows.</summary>
public sealed class OutfitPieceSprite : Component
{
    public OutfitPiece? outfitPiece;
}

/// <summary>
/// A doll's picture: torso and head tinted from the outfit's tetrad with a picture per piece over them,
/// or a custom character's own picture instead. Pieces are child objects, remade on every dressing.
/// </summary>
public sealed class DollSprite : Component
{
    public const string HandUpSuffix = "_handup";

    public Character? character;
    public Outfit? outfit;
    public Image? torso, head;
    public SceneObject? beamTriggerBox;
    public Image? cat, alien;
    public CustomCharacter? customCharacter;
    public RawImage? customImage;
    /// <summary>Whether the hand is raised (the last <see cref="SetHandUp"/>, or the hand of the last outfit drawn).</summary>
    public bool handUp;

    ColorTetrad? tetrad;
    readonly List<OutfitPieceSprite> pieceSprites = new();

    public IReadOnlyList<OutfitPieceSprite> PieceSprites => pieceSprites;

    protected internal override void Awake() => FindParts();

    /// <summary>
    /// Fills just the references that are still null, so parts assigned beforehand are kept. The
    /// lookup goes by child name, which ties these strings to the names the template builder gives.
    /// A part that is not found stays null, and the drawing methods check for that.
    /// </summary>
    void FindParts()
    {
        torso ??= sceneObject.Find("Torso")?.GetComponent<Image>();
        head ??= sceneObject.Find("Head")?.GetComponent<Image>();
        beamTriggerBox ??= sceneObject.Find("BeamTriggerBox");
        customImage ??= sceneObject.Find("CustomImage")?.GetComponent<RawImage>();
        cat ??= sceneObject.Find("Cat")?.GetComponent<Image>();
        alien ??= sceneObject.Find("Alien")?.GetComponent<Image>();
    }

    public void SetCharacter(Character c)
    {
        character = c;
        if (!c.IsCustom())
        {
            customCharacter = null;
            SetShown(customImage, false);
            SetShown(torso, true);
            SetShown(head, true);
            SetOutfit(c.outfit, false);
            return;
        }
        var found = HelmwardClub.CustomCharacterWithId(c.customCharacterId);
        // With an unknown id the method stops before touching any picture, so the doll keeps its
        // earlier look although character already holds the new one.
        if (found == null)
        {
            Log.Warning("Custom Character " + c.customCharacterId + " not found");
            return;
        }
        customCharacter = found;
        handUp = false;
        if (customImage != null) customImage.texture = found.HandDownTexture();
        SetShown(customImage, true);
        SetShown(torso, false);
        SetShown(head, false);
        // The pieces are separate children, so hiding torso and head would leave them showing
        // along with the custom picture.
        DestroyPieces();
    }

    public void SetOutfit(Outfit o, bool up)
    {
        outfit = o;
        handUp = up;
        tetrad = Outfit.TetradFromColour(o.baseColour);
        if (torso != null)
        {
            torso.color = tetrad.colours[0];
            // A raised hand tries "DollParts/Torso_handup" first and falls back to
            // "DollParts/Torso" when the sheet has no such cell.
            torso.sprite = DollParts.Find(world, DollParts.TorsoPath + (up ? HandUpSuffix : "")) ?? DollParts.Find(world, DollParts.TorsoPath);
        }
        if (head != null) head.color = tetrad.colours[1];
        DestroyPieces();
        // Pieces are made in array order, so the array's sorting by layer sets the order of the
        // children. A piece without a picture yields null and is left out of pieceSprites.
        if (o.pieces != null)
            foreach (var piece in o.pieces)
                if (CreateOutfitPieceSprite(piece, tetrad, up) is { } made) pieceSprites.Add(made);
        SetShown(beamTriggerBox, up);
    }

    /// <summary>The piece's picture under this one, tinted for its colour type; none when the piece has no picture.</summary>
    public OutfitPieceSprite? CreateOutfitPieceSprite(OutfitPiece piece, ColorTetrad t, bool up)
    {
        if (piece?.image is not { Length: > 0 } image) return null;
        // Looked up before anything is instantiated, so a piece without a picture leaves no empty
        // child behind.
        var sprite = PiecePicture(image, up);
        if (sprite == null) return null;
        var made = world.Templates.Instantiate(DollParts.PieceTemplatePath, sceneObject);
        if (made == null) return null;
        var rt = made.rectTransform!;
        // Anchors in opposite corners with no extra size or offset make the piece fill the doll's
        // frame. Piece pictures are as big as that frame, so this is what lines them up with the
        // body.
        rt.anchorMin = new(0, 0);
        rt.anchorMax = new(1, 1);
        rt.sizeDelta = default;
        rt.anchoredPosition = default;
        var img = made.GetComponent<Image>()!;
        img.sprite = sprite;
        img.color = Outfit.ColourFromType(piece.colourType, t);
        var tag = made.GetComponent<OutfitPieceSprite>()!;
        tag.outfitPiece = piece;
        // The result is not added to pieceSprites here; SetOutfit does that. A piece made by a
        // direct call is therefore out of reach of SetHandUp and DestroyPieces.
        return tag;
    }

    /// <summary>
    /// For image "Cap" with the hand up this tries "DollParts/Cap_handup", then "DollParts/Cap";
    /// with the hand down it tries the second alone.
    /// </summary>
    Sprite? PiecePicture(string image, bool up)
    {
        var path = DollParts.Folder + image;
        return (up ? DollParts.Find(world, path + HandUpSuffix) : null) ?? DollParts.Find(world, path);
    }

    /// <summary>
    /// When character is custom but customCharacter is null, because its lookup failed, neither
    /// branch below runs, and just the flag and the beam's glow change.
    /// </summary>
    public void SetHandUp(bool up)
    {
        handUp = up;
        if (customCharacter != null)
        {
            if (customImage != null) customImage.texture = up ? customCharacter.HandUpTexture() : customCharacter.HandDownTexture();
        }
        else if (character == null || !character.IsCustom())
        {
            // Unlike SetOutfit there is no fallback: if the wanted variant is missing, the picture
            // already showing stays.
            if (torso != null && DollParts.Find(world, DollParts.TorsoPath + (up ? HandUpSuffix : "")) is { } t) torso.sprite = t;
            foreach (var p in pieceSprites)
            {
                // A listed piece may have been destroyed from elsewhere, so it is checked before
                // use.
                if (!p.IsAlive || p.outfitPiece?.image is not { Length: > 0 } image) continue;
                var path = DollParts.Folder + image + (up ? HandUpSuffix : "");
                if (DollParts.Find(world, path) is { } s && p.GetComponent<Image>() is { } img) img.sprite = s;
            }
        }
        SetShown(beamTriggerBox, up);
    }

    /// <summary>
    /// Does nothing unless both pet pictures exist. At most one of them shows: hasCat with isAlien
    /// shows the alien alone, and without hasCat both are hidden. The colour tints the cat, not the
    /// alien.
    /// </summary>
    public void SetHasCat(bool hasCat, bool isAlien, Color catColour)
    {
        if (cat == null || alien == null) return;
        SetShown(cat, hasCat && !isAlien);
        cat.color = catColour;
        SetShown(alien, hasCat && isAlien);
    }

    /// <summary>A debugging aid: a random outfit of the normal and upgrade pieces, hand down.</summary>
    public void DEBUG_RandomOutfit() => SetOutfit(Outfit.CreateRandomOutfit(OutfitGroup.Normal | OutfitGroup.Upgrade), false);

    void DestroyPieces()
    {
        // Emptying the list along with the objects keeps later hand changes from visiting pieces
        // of the former outfit.
        foreach (var p in pieceSprites) if (p.IsAlive) SceneObject.Destroy(p.sceneObject);
        pieceSprites.Clear();
    }

    static void SetShown(Component? c, bool shown) => c?.sceneObject.SetActive(shown);
    static void SetShown(SceneObject? o, bool shown) => o?.SetActive(shown);
}
