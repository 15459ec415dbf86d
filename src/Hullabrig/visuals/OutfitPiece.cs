namespace Hullabrig.Visuals;

/// <summary>One piece a doll can wear; the doll shows the picture "DollParts/" + <see cref="image"/>.</summary>
public class OutfitPiece
{
    public string? image;
    public OutfitCoverage coverage;
    public OutfitColourType colourType;
    public OutfitLayer layer;
    public OutfitGroup group;

    public OutfitPiece() { }

    public OutfitPiece(string image, OutfitCoverage coverage, OutfitColourType colourType, OutfitLayer layer, OutfitGroup group)
    {
        this.image = image;
        this.coverage = coverage;
        this.colourType = colourType;
        this.layer = layer;
        this.group = group;
    }

    public override string ToString() => image ?? "";
}
