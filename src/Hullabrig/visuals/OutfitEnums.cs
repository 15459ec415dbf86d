namespace Hullabrig.Visuals;

/// <summary>The body areas an outfit piece covers; two pieces of one outfit never share an area.</summary>
[Flags]
public enum OutfitCoverage
{
    Back = 1,
    Chest = 2,
    Waist = 4,
    Legs = 8,
    Neck = 16,
    Shoulder = 32,
    Face = 64,
    Head = 128,
    Arm = 256,
    Hand = 512,
}

/// <summary>Which colour tints a piece: one of the four colours of the outfit's tetrad, or black or white.</summary>
public enum OutfitColourType
{
    Torso = 0,
    Head = 1,
    Decal = 2,
    Accessory = 3,
    Black = 4,
    White = 5,
}

/// <summary>Drawing depth of a piece, lowest first.</summary>
public enum OutfitLayer
{
    Behind = 0,
    Back = 1,
    BodySurface = 2,
    FaceSurface = 3,
    BodyClothing = 4,
    Hair = 5,
    HeadClothing = 6,
    FaceProtrusion = 7,
    FaceClothing = 8,
    Accessory = 9,
}

[Flags]
public enum OutfitGroup
{
    Normal = 1,
    Upgrade = 2,
    Special = 4,
}
