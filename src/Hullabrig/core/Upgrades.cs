/*
 * Holds the skin lists that PersonalSettings checks and changes. Start builds them from
 * Skin.AllSkins and subscribes to the game's achievement event, whose handler then adjusts the
 * Hotblack skin and the special symbol pack. Start empties activeSkins, so stored skin states have
 * to be loaded after it.
 */
using Hullabrig.Visuals;

namespace Hullabrig.Core;

/// <summary>The skins the player may switch on, and those switched on (loaded and saved by the personal settings).</summary>
public class Upgrades
{
    public List<Skin> availableSkins = new();
    public List<Skin> activeSkins = new();

    /// <summary>The outfit groups a random doll draws from: Normal and Upgrade.</summary>
    public static OutfitGroup AvailableOutfitGroups => OutfitGroup.Normal | OutfitGroup.Upgrade;

    /// <summary>
    /// The game whose event is being listened to; it keeps a repeated Start from subscribing twice.
    /// </summary>
    Game? subscribedTo;

    public void Start()
    {
        availableSkins = new List<Skin>(FreeSkins());
        availableSkins.AddRange(UnlockableSkins());
        activeSkins = new List<Skin>();
        var game = Game.instance;
        if (game != null && subscribedTo != game)
        {
            if (subscribedTo != null) subscribedTo.OnSpecialAchievementChangedEvent -= OnSpecialAchievementChanged;
            game.OnSpecialAchievementChangedEvent += OnSpecialAchievementChanged;
            subscribedTo = game;
        }
    }

    public static List<Skin> FreeSkins() => Skin.AllSkins.Where(s => s.isFree).ToList();

    /// <summary>
    /// Special skins that are not free appear in neither list.
    /// </summary>
    public static List<Skin> UnlockableSkins() => Skin.AllSkins.Where(s => !s.isFree && !s.isSpecial).ToList();

    public void OnSpecialAchievementChanged()
    {
        var info = Game.instance?.localPlayerInfo;
        if (info == null) return;
        var hotblack = Skin.SkinWithName("Hotblack");
        if (hotblack != null)
        {
            if (info.rewards.HasSpecialAchievement(SpecialAchievementType.HotblackShip))
            {
                // The event may come repeatedly, so the skin is added only when absent.
                if (!availableSkins.Contains(hotblack)) availableSkins.Add(hotblack);
            }
            else availableSkins.Remove(hotblack);
        }
        // Activates or deactivates on each call, so the pack follows the current answer.
        if (info.rewards.HasSpecialAchievement(SpecialAchievementType.SpecialSymbolPack))
            info.gameSettings.ActivateSymbolPack(SymbolPack.Special);
        else
            info.gameSettings.DeactivateSymbolPack(SymbolPack.Special);
    }
}
