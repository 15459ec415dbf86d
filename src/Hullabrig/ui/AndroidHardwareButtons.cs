using Hullabrig.Platform;

namespace Hullabrig.UI;

/// <summary>Turns the device's back key (as the host reports it) into the director's back handling, one call per press.</summary>
public sealed class AndroidHardwareButtons : Component
{
    public Director? director;

    protected internal override void OnEnable() => DeviceBackKey.Of(world).AddWatcher();

    protected internal override void OnDisable() => DeviceBackKey.Of(world).RemoveWatcher();

    protected internal override void Start() => director ??= GetComponent<Director>();

    protected internal override void Update()
    {
        if (DeviceBackKey.Of(world).TakePress()) Back();
    }

    /// <summary>The back handling, also for a control bound to it.</summary>
    public void Back()
    {
        if (director != null) director.GoBack();
    }
}
