/*
 * Scatters square images over a stretched field, drawing each star's size, place and brightness in
 * that order from one seeded generator, so adding or reordering draws changes the sky a seed
 * gives.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>A sky of small stars over a whole reference-size screen, the same on every run for a seed.</summary>
public static class Starfields
{
    public static RectTransform Build(RectTransform parent, string name, int seed, int count)
    {
        var field = UiObjects.Create(name, parent, 0, 0);
        field.Stretch();
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float size = random.Next(2, 6);
            var star = UiObjects.Create("Star", field, size, size);
            star.anchorMin = star.anchorMax = new Vector2(0, 1);
            // Measured from the top-left corner, hence the negated y; Next excludes its upper
            // bound, so x ends at 709.
            star.anchoredPosition = new Vector2(random.Next(10, 710), -random.Next(10, 1270));
            float glow = 0.5f + (float)random.NextDouble() * 0.5f;
            var image = star.Add<Image>();
            image.color = new Color(glow, glow, 1f, 1f);
            image.raycastTarget = false;
        }
        return field;
    }
}
