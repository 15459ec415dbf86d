/*
 * Plays the Bluetooth meeting from the title screen: one device hosts, the other joins, and both
 * must end up in a lobby of two. GameDevice starts a complete game in its own world, switches it
 * to Bluetooth and sets the lobby port on the resulting manager. BosunlinkLLAPI.instance depends
 * on the world that is entered, so access goes through Do or Get. The test then steps both worlds
 * together until each stage is reached.
 */
using System.Net;
using Hullabrig.Platform;
using Hullabrig.SessionNet;
using Hullabrig.Tests.Core;
using Hullabrig.UI;

namespace Hullabrig.Tests.SessionNet;

[Collection("Lan")]
public class BluetoothTitleTests
{
    sealed class GameDevice
    {
        public readonly StartUpDevice device = new();
        public readonly SimulatedBluetoothMultiplayer plugin;
        public readonly int lobbyPort;

        public GameDevice(string address, int rendezvousPort, int lobbyPort)
        {
            var ip = IPAddress.Parse(address);
            // Transport address and plugin are installed before the game starts, so they are
            // already there when the Bluetooth manager is created.
            device.world.Set(new UdpTransportSettings { localAddress = ip });
            plugin = new SimulatedBluetoothMultiplayer(device.world, ip, "Phone " + address) { rendezvousPort = rendezvousPort };
            BluetoothMultiplayerPlugin.Install(device.world, plugin);
            this.lobbyPort = lobbyPort;
            device.Start(3);
            Do(() => BosunlinkLLAPI.instance!.SetConnectionModeToBluetooth());
            // Changing the mode replaces the manager a little later, not inside the call. The
            // frames let the new one appear; setting the port earlier would reach the old manager,
            // and the cast in Manager would fail.
            HeadlessHost.Run(device.world, 5);
            Do(() => Manager.lobbyPort = lobbyPort);
        }

        /// <summary>
        /// Valid only while this device's world is entered, and only after the switch to Bluetooth.
        /// </summary>
        public BosunlinkNetworkManager_BluetoothAndroid Manager => (BosunlinkNetworkManager_BluetoothAndroid)BosunlinkLLAPI.instance!.networkManager!;

        public void Do(Action a) { using (device.Enter()) a(); }

        /// <summary>
        /// Leaves the world again before returning, so the result should be compared, not used for
        /// further calls that need the world.
        /// </summary>
        public T Get<T>(Func<T> f) { using (device.Enter()) return f(); }

        /// <summary>
        /// Inactive objects are included, so the title is found even while its screen is hidden.
        /// </summary>
        public TitleScreen Title => Get(() => device.world.FindObjectOfType<TitleScreen>(includeInactive: true)!);
    }

    [Fact]
    public void TheTitlesHostAndJoinMeetThroughTheStandIn()
    {
        int rendezvous = LanTestDevice.FreePort(), lobby = LanTestDevice.FreePort();
        var host = new GameDevice("127.0.0.42", rendezvous, lobby);
        var guest = new GameDevice("127.0.0.43", rendezvous, lobby);
        var worlds = new List<World> { host.device.world, guest.device.world };
        try
        {
            host.Do(() => host.Title.Host());
            Assert.True(LanTestDevice.RunUntil(worlds, () => host.plugin.IsDiscoverable(), 10f), "the title's host never made the device discoverable");
            guest.Do(() => guest.Title.Join());
            Assert.True(LanTestDevice.RunUntil(worlds, () => guest.plugin.IsPickerOpen && guest.plugin.PickerDevices.Count > 0, 10f), "the title's join never showed the host");
            guest.Do(() => guest.plugin.PickDevice(guest.plugin.PickerDevices[0]));
            // Both sides are asked, each in its own world, because the host can count the guest
            // before the guest has the lobby's state.
            Assert.True(LanTestDevice.RunUntil(worlds, () => host.Get(() => host.Manager.NumPlayers()) == 2 && guest.Get(() => guest.Manager.IsConnected() && guest.Manager.NumPlayers() == 2), 15f),
                "the title's two devices never met");
            Assert.True(host.Get(() => host.Manager.IsHost()));
        }
        finally
        {
            foreach (var d in new[] { host, guest }) d.Do(() => { d.Manager.Cancel(); d.plugin.Dispose(); d.device.world.UnloadScene(); d.device.world.FlushDestroyed(); });
        }
    }
}
