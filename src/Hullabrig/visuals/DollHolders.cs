/*
 * Fills doll pictures from three sources: the local player, the session's team and a random draw.
 * Each component does its work from both OnEnable and Start, so one showing may run it twice and
 * the work has to be repeatable: dressing replaces the former look, and the team list clears its
 * children before adding new ones. The drawing itself is left to a DollSprite, found on the same
 * object or on the instantiated template.
 */
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>The local player's doll picture, dressed again whenever it is shown; nothing changes before a game session exists.</summary>
public sealed class MyDollSprite : Component
{
    public bool handUp;

    protected internal override void OnEnable() => Dress();
    protected internal override void Start() => Dress();

    void Dress()
    {
        var info = GameSession.instance?.player?.info;
        var sprite = GetComponent<DollSprite>();
        if (info == null || sprite == null) return;
        sprite.SetCharacter(info.character);
        sprite.SetHasCat(info.personalSettings.shipsCatActive, false, info.personalSettings.shipsCatColour);
        // Has to follow SetCharacter, which draws an ordinary or a found custom character with the
        // hand down.
        sprite.SetHandUp(handUp);
    }
}

/// <summary>One 64 by 64 doll picture per team player, made again whenever it is shown.</summary>
public sealed class TeamDollSprites : Component
{
    public const float PictureSize = 64f;
    public string dollSpriteTemplate = DollParts.DollSpriteTemplatePath;
    public bool handsUp;

    protected internal override void OnEnable() => Rebuild();
    protected internal override void Start() => Rebuild();

    void Rebuild()
    {
        // Counts down so that removing a child cannot shift the indexes still to visit. It runs
        // before the session check, so without a session the list ends up empty.
        for (int i = sceneObject.childCount - 1; i >= 0; i--) SceneObject.Destroy(sceneObject.GetChild(i));
        var session = GameSession.instance;
        if (session == null) return;
        foreach (var player in session.teamPlayers)
        {
            var made = world.Templates.Instantiate(dollSpriteTemplate, sceneObject);
            var sprite = made?.GetComponent<DollSprite>();
            // A player whose template gives no DollSprite is skipped and the others still get
            // theirs. Past this point made cannot be null, since sprite was found on it.
            if (sprite == null) continue;
            var size = made!.AddComponent<LayoutElement>();
            size.preferredWidth = PictureSize;
            size.preferredHeight = PictureSize;
            sprite.SetCharacter(player.info.character);
            sprite.SetHasCat(player.info.personalSettings.shipsCatActive, false, player.info.personalSettings.shipsCatColour);
            sprite.SetHandUp(handsUp);
        }
    }
}

/// <summary>A random crew member, dressed anew whenever it is shown.</summary>
public sealed class RandomDollSprite : Component
{
    public OutfitGroup activeOutfitGroups = OutfitGroup.Normal | OutfitGroup.Upgrade;
    public bool handUp;

    protected internal override void OnEnable() => Dress();
    protected internal override void Start() => Dress();

    /// <summary>
    /// Each call draws a new outfit, so of two calls in a row the second one's outfit stays.
    /// </summary>
    void Dress() => GetComponent<DollSprite>()?.SetOutfit(Outfit.CreateRandomOutfit(activeOutfitGroups), handUp);
}
