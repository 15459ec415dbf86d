using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.UI;

/// <summary>
/// The application's flow controller. It is also where the game hears that the application loses focus,
/// is paused or quits, and those are the moments the device's stored data is flushed.
/// </summary>
public sealed class Director : Component
{
    public static Director? instance
    {
        get => World.Current?.Get<Director>();
        set => World.Current?.Set(value);
    }

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected internal override void OnApplicationFocus(bool focus)
    {
        if (!focus) PersistentData.Save();
    }

    protected internal override void OnApplicationPause(bool pause)
    {
        if (pause) PersistentData.Save();
    }

    protected internal override void OnApplicationQuit() => PersistentData.Save();
}
