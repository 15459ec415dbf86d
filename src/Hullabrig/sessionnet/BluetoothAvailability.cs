using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// Whether this device offers Bluetooth to the session layer. No build has a Bluetooth transport yet, so the
/// answer is no unless a platform (or a test) sets it on the world.
/// </summary>
public sealed class BluetoothAvailability
{
    public bool available;

    public static bool IsAvailable(World? world) => world?.Get<BluetoothAvailability>()?.available ?? false;
}
