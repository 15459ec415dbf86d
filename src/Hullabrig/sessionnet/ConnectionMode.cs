namespace Hullabrig.SessionNet;

/// <summary>The transport the session layer uses to find and reach the other devices.</summary>
public enum ConnectionMode
{
    Wifi = 0,
    Bluetooth = 1,
    Internet = 2,
}
