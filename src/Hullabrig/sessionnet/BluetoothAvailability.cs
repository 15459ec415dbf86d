using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// Whether this device offers Bluetooth to the session layer: it does when the world has a Bluetooth plug-in
/// whose machine has an adapter (switched on or not), or when a platform or a test says so here.
/// </summary>
public sealed class BluetoothAvailability
{
    public bool available;

    public static bool IsAvailable(World? world)
        => (world?.Get<BluetoothAvailability>()?.available ?? false) || (BluetoothMultiplayerPlugin.Of(world)?.IsBluetoothAvailable() ?? false);
}
