using System.Globalization;
using System.Numerics;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.UI;

namespace Hullabrig.Core;

/// <summary>Small helpers for interface elements and animation players.</summary>
public static class Utilities
{
    /// <summary>State names are not kept at run time, so there are none to list.</summary>
    public static List<string> GetAllAnimatorStateNames(IAnimatorStateSource? animator) => new();

    public static string GetAnimatorStateNameFromHash(IAnimatorStateSource? animator, int hash) => hash.ToString(CultureInfo.InvariantCulture);

    /// <summary>"null" without a player; otherwise the current state's short-name hash as a number (no names are known).</summary>
    public static string GetCurrentAnimatorStateName(IAnimatorStateSource? animator)
    {
        if (animator == null) return "null";
        int hash = animator.CurrentStateShortNameHash(0);
        foreach (var name in GetAllAnimatorStateNames(animator))
            if (AnimationHash.ShortNameHash(name) == hash) return name;
        return GetAnimatorStateNameFromHash(animator, hash);
    }

    /// <summary>Changes the pivot and moves the anchored position with it, so the element stays where it is.</summary>
    public static void SetPivot(RectTransform? rt, Vector2 pivot)
    {
        if (rt == null) return;
        var size = rt.rect.size;
        var delta = pivot - rt.pivot;
        rt.pivot = pivot;
        rt.anchoredPosition += delta * size;
    }

    public static void SetAlpha(Graphic? graphic, float a)
    {
        if (graphic == null) return;
        graphic.color = graphic.color.WithAlpha(a);
    }
}

/// <summary>Marks a field that holds a set of enumeration flags, for editing tools; no run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumFlagAttribute : Attribute
{
    public string? enumName;
    public EnumFlagAttribute() { }
    public EnumFlagAttribute(string name) { enumName = name; }
}

/// <summary>A marker for objects of which only one child should be active; it does nothing by itself.</summary>
public sealed class OnlyOneActiveChild : Hullabrig.Platform.Component
{
}
