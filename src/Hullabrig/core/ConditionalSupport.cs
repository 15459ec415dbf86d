using Hullabrig.Platform;

namespace Hullabrig.Core;

/// <summary>
/// Marks an interface element as belonging to an optional feature; when the build does not offer the
/// feature, the element's whole object is removed as soon as it is created.
/// </summary>
public sealed class ConditionalSupport : Component
{
    public ConditionalSupportType type;

    /// <summary>This build offers none of the optional features.</summary>
    public static bool IsSupported(ConditionalSupportType type) => false;

    protected internal override void Awake()
    {
        if (!IsSupported(type)) SceneObject.Destroy(sceneObject);
    }
}
