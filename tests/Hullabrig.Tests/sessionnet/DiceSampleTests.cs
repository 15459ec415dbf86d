/*
 * Plays the dice sample from first contact to the start of a second game, over Wi-Fi with two
 * devices and over Bluetooth with three. Team creates the devices, Meet brings them into one lobby
 * by the steps each connection mode needs, and Roll carries out a single turn. The die of team[0]
 * is replaced by a queue before the devices meet, so this device has to end up as host in both
 * modes. Session, Local and ButtonsOf read one device's own view, and the test compares these
 * views after running all the worlds together.
 */
using BosunlinkExample;
using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

[Collection("Lan")]
public class DiceSampleTests
{
    /// <summary>
    /// The devices share both ports and differ in peer id and address; team[0] gets the lowest id,
    /// 0000000a.
    /// </summary>
    static FrontDevice[] Team(ConnectionMode mode, int count)
    {
        int discovery = LanTestDevice.FreePort(), lobby = LanTestDevice.FreePort();
        return Enumerable.Range(0, count)
            .Select(i => new FrontDevice("0000000" + (char)('a' + i), "127.0.0." + (i + 2), discovery, lobby, mode: mode, diceSample: true))
            .ToArray();
    }

    /// <summary>
    /// Gives null unless the session is alive, so AllSee reads a device without one as not yet in
    /// the state asked for.
    /// </summary>
    static ExampleGameSessionLLAPI? Session(FrontDevice d) => d.Get(() => ExampleGameSessionLLAPI.instance.Alive() ? ExampleGameSessionLLAPI.instance : null);

    static ExamplePlayerScriptLLAPI Local(FrontDevice d) => d.Get(() => (ExamplePlayerScriptLLAPI)d.front.LocalPlayer()!);

    static List<string> ButtonsOf(FrontDevice d) => d.GuiPass().Where(c => c.kind == GuiCommandKind.Button).Select(c => c.text).ToList();

    static bool AllSee(FrontDevice[] team, GameState state) => team.All(d => Session(d)?.gameState == state);

    /// <summary>
    /// On Wi-Fi every device makes the same call and the host is elected. On Bluetooth the roles
    /// are fixed: team[0] hosts, and the others pick it from their device lists one after another.
    /// </summary>
    static void Meet(FrontDevice[] team, ConnectionMode mode)
    {
        FrontDevice.Run(team, () => false, 0.3f);
        if (mode == ConnectionMode.Wifi)
            foreach (var d in team) d.Do(d.front.AutoConnect);
        else
        {
            var host = team[0];
            host.Do(host.front.StartHosting);
            // Guests start looking only once the host is discoverable, since they have to find it
            // by name.
            Assert.True(FrontDevice.Run(team, () => host.bluetooth.IsDiscoverable(), 5f));
            foreach (var g in team.Skip(1))
            {
                g.Do(g.front.StartJoining);
                // Waiting for the host's name in the open picker also protects the next step,
                // where First would throw on a list without it.
                Assert.True(FrontDevice.Run(team, () => g.bluetooth.IsPickerOpen && g.bluetooth.PickerDevices.Any(x => x.name == host.bluetooth.deviceName), 5f));
                g.Do(() => g.bluetooth.PickDevice(g.bluetooth.PickerDevices.First(x => x.name == host.bluetooth.deviceName)));
            }
        }
        // Being connected is not enough: each device must also count the whole team and have a
        // session in the Lobby state.
        Assert.True(FrontDevice.Run(team, () => team.All(d => d.Get(() => d.front.IsConnected() && d.front.Players().Count == team.Length)) && AllSee(team, GameState.Lobby), 20f),
            "no lobby of " + team.Length + " with a game session on every device");
        // the plates show after half a second
        FrontDevice.Run(team, () => false, 0.7f);
    }

    /// <summary>One device rolls, and the host's roll for it arrives on every device before the next one rolls.</summary>
    static void Roll(FrontDevice[] team, Queue<int> dice, FrontDevice who, int value)
    {
        // Must precede RollDie, since the replaced die throws when its queue is empty.
        dice.Enqueue(value);
        var me = Local(who);
        Assert.Contains("Roll Die", ButtonsOf(who));
        who.Do(me.RollDie);
        // The type pattern also covers an empty slot: a null player gives false and the wait goes
        // on.
        Assert.True(FrontDevice.Run(team, () => team.All(d => d.Get(() => d.front.PlayerInSlot(me.slot) is ExamplePlayerScriptLLAPI p && p.rollResult == value)), 5f));
        Assert.DoesNotContain("Roll Die", ButtonsOf(who));
    }

    [Theory]
    [InlineData(ConnectionMode.Wifi, 2)]
    [InlineData(ConnectionMode.Bluetooth, 3)]
    public void TheTeamPlaysTheDiceGameToAWinnerAndAgain(ConnectionMode mode, int players)
    {
        var team = Team(mode, players);
        try
        {
            var host = team[0];
            var dice = new Queue<int>();
            // Only the host's listener is changed, so each player's value comes from this one
            // queue, in the order the turns are taken.
            host.Do(() => host.world.FindObjectOfType<ExampleListenerLLAPI>()!.rollDie = () => dice.Dequeue());
            Meet(team, mode);
            Assert.All(team, d => Assert.Equal(ExampleListenerLLAPI.NetworkState.Connected, d.Get(() => d.world.FindObjectOfType<ExampleListenerLLAPI>()!.networkState)));
            // a newcomer shows the host's status line at once, not only after its next change
            Assert.All(team, d => Assert.Equal("Lobby", d.Get(() => Session(d)!.gameStateField!.text)));
            // every device shows every player's plate, in the container, in the player's colour
            foreach (var d in team)
                d.Do(() =>
                {
                    var container = d.world.FindObject("Canvas")!.Find("PlayerContainer")!;
                    // Counts only children that carry a player script, so other objects in the
                    // container do not matter.
                    Assert.Equal(players, container.Children.Count(c => c.GetComponent<ExamplePlayerScriptLLAPI>() != null));
                    foreach (var p in d.front.Players().Cast<ExamplePlayerScriptLLAPI>())
                    {
                        Assert.Equal("not ready", p.readyField!.text);
                        Assert.Equal(p.myColour, p.image!.color);
                        // Without this, a plate and a player that were both white would pass the
                        // comparison above.
                        Assert.NotEqual(Color.white, p.myColour);
                    }
                });

            foreach (var d in team)
            {
                Assert.Equal(new[] { "Ready" }, ButtonsOf(d));
                d.Do(() => Local(d).SendReadyStatusToServer(true));
            }
            Assert.True(FrontDevice.Run(team, () => Session(host)!.message.StartsWith("Game Starting in ", StringComparison.Ordinal), 5f));
            Assert.True(FrontDevice.Run(team, () => AllSee(team, GameState.WaitingForRolls), 5f), "the game never started");
            // Looks at a guest, so the rules panel is shown to have opened away from the host too.
            Assert.True(team[1].Get(() => Session(team[1])!.gameRulesField!.sceneObject.ActiveSelf));

            // a shared highest roll scores nothing
            foreach (var d in team) Roll(team, dice, d, 4);
            Assert.True(FrontDevice.Run(team, () => team.All(d => Session(d)!.message == "TIE! No points awarded."), 3f));
            Assert.All(team, d => Assert.All(d.Get(() => d.front.Players()).Cast<ExamplePlayerScriptLLAPI>(), p => Assert.Equal(0, p.totalPoints)));

            // then the host's player takes three rounds: a roll again replaces the first one
            for (int round = 0; round < 3; round++)
            {
                // The reset must reach each device first, or a 5 or 6 kept from the last round
                // would pass for the new roll.
                Assert.True(FrontDevice.Run(team, () => AllSee(team, GameState.WaitingForRolls) && team.All(d => Local(d).rollResult == 0), 5f));
                // With three players the rolls are 5, 5 and 6: the two equal fives cause no tie,
                // because only a shared highest roll does.
                foreach (var d in team.Skip(1)) Roll(team, dice, d, 5);
                Roll(team, dice, host, 6);
                // Checks just the ending, as the text before it is not needed here; the winner's
                // name is compared after the last round.
                Assert.True(FrontDevice.Run(team, () => team.All(d => Session(d)!.message.EndsWith(" scores 1 point!", StringComparison.Ordinal)), 3f));
            }
            Assert.True(FrontDevice.Run(team, () => team.All(d => Session(d)!.message.EndsWith(" WINS!", StringComparison.Ordinal)), 5f));
            Assert.Equal(Local(host).deviceName + " WINS!", Session(team[1])!.message);
            Assert.True(FrontDevice.Run(team, () => AllSee(team, GameState.GameOver) && team.All(d => Session(d)!.message == "GameOver"), 5f));
            // The host's player is found by slot on every device, and three won rounds at one
            // point each make 3.
            Assert.All(team, d => Assert.Equal(3, d.Get(() => ((ExamplePlayerScriptLLAPI)d.front.PlayerInSlot(Local(host).slot)!).totalPoints)));

            // only the host is offered another game, which starts from nothing
            Assert.Equal(new[] { "Play Again" }, ButtonsOf(host));
            Assert.All(team.Skip(1), d => Assert.Empty(ButtonsOf(d)));
            host.Do(Local(host).PlayAgain);
            Assert.True(FrontDevice.Run(team, () => AllSee(team, GameState.WaitingForRolls), 5f));
            // Checked without a further wait, so the cleared points and rolls must be there as
            // soon as the new state is seen.
            Assert.All(team, d => Assert.All(d.Get(() => d.front.Players()).Cast<ExamplePlayerScriptLLAPI>(), p => Assert.Equal((0, 0), (p.totalPoints, p.rollResult))));
        }
        finally { foreach (var d in team) d.Shutdown(); }
    }
}
