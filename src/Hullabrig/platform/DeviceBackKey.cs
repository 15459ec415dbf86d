namespace Hullabrig.Platform;

/// <summary>
/// The device's back key, as the host reports it: the host marks a press before the frame, and the game's
/// watcher takes it during the frame (several presses between two frames count as one).
/// </summary>
public sealed class DeviceBackKey
{
    bool pressed;
    int watchers;

    public static DeviceBackKey Of(World world)
    {
        var k = world.Get<DeviceBackKey>();
        if (k == null) { k = new DeviceBackKey(); world.Set(k); }
        return k;
    }

    /// <summary>Whether something in the scene acts on the back key; a host can then keep the key from the interface.</summary>
    public bool IsWatched => watchers > 0;

    public void AddWatcher() => watchers++;

    public void RemoveWatcher() => watchers = Math.Max(0, watchers - 1);

    /// <summary>The host saw the back key go down.</summary>
    public void Press() => pressed = true;

    /// <summary>True once per reported press.</summary>
    public bool TakePress()
    {
        bool was = pressed;
        pressed = false;
        return was;
    }
}
