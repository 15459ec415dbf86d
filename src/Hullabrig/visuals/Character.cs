namespace Hullabrig.Visuals;

/// <summary>How a player looks: an outfit doll, or a custom character from the club when one is chosen.</summary>
public class Character
{
    public Outfit outfit = new();
    /// <summary>The chosen custom character; absent or empty for the outfit doll.</summary>
    public string? customCharacterId;

    public bool IsCustom() => !string.IsNullOrEmpty(customCharacterId);

    /// <summary>An absent or empty id means the outfit doll again.</summary>
    public void SetCustomCharacter(string? id) => customCharacterId = id;
}
