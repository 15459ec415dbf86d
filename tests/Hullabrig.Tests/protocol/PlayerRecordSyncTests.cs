/*
 * Runs a team of three devices and checks the copies of one guest's player record held by the
 * others, first after joining and then after each change. Every round fills a record, settles the
 * team, and only then reads the copies, which are looked up by the player's slot.
 */
using Hullabrig.Core;
using Hullabrig.Protocol;
using Hullabrig.Tests.Core;

namespace Hullabrig.Tests.Protocol;

/// <summary>What one device learns of another device's player record, on the learning device.</summary>
public class PlayerRecordSyncTests
{
    /// <summary>
    /// Sets the same four fields that AssertRecord compares, so extend both together.
    /// </summary>
    static void Dress(PlayerInfo info, string name, string character, GamePlayMode mode, bool failCam)
    {
        info.deviceName = name;
        info.character.SetCustomCharacter(character);
        info.gameSettings.playModeFlags = mode;
        info.personalSettings.failCam = failCam;
    }

    /// <summary>The record of <paramref name="of"/>'s player as <paramref name="on"/> holds it.</summary>
    static PlayerInfo RecordOn(GameDevice on, GameDevice of)
        => on.manager.LobbyPlayers().Cast<Player>().Single(p => p.slot == of.Me.slot).info;

    static void AssertRecord(PlayerInfo r, string name, string character, GamePlayMode mode, bool failCam)
        => Assert.Equal((name, character, mode, failCam), (r.deviceName, r.character.customCharacterId, r.gameSettings.playModeFlags, r.personalSettings.failCam));

    [Fact]
    public void AGuestLearnsAnotherGuestsRecordOnJoiningAndOnEveryChange()
    {
        var team = new GameTeam(3, (k, info) =>
        {
            if (k == 1) Dress(info, "Kestrel", "char-k", GamePlayMode.Tenacious, true);
            if (k == 2) Dress(info, "Osprey", "char-o", GamePlayMode.Acknowledged, false);
        });
        var (a, b) = (team.devices[1], team.devices[2]);
        team.Settle();
        // b joined after a: it learns a's record from the host; a learns b's as b announces itself.
        AssertRecord(RecordOn(b, a), "Kestrel", "char-k", GamePlayMode.Tenacious, true);
        AssertRecord(RecordOn(a, b), "Osprey", "char-o", GamePlayMode.Acknowledged, false);
        // b itself chose only Acknowledged, so Tenacious in its session shows that another
        // player's modes count there too.
        Assert.True(b.Session.settings.IsPlayModeActive(GamePlayMode.Tenacious));

        foreach (var (name, mode) in new[] { ("Merlin", GamePlayMode.Symbolic), ("Harrier", GamePlayMode.Acknowledged | GamePlayMode.Tenacious) })
        {
            // Running inside a.Do makes Game.instance a's own game. The record is sent after all
            // its fields are set, so the others receive the complete change.
            a.Do(() =>
            {
                Dress(Game.instance!.localPlayerInfo, name, "char-" + name, mode, false);
                a.Me.SendMyPlayerInfo();
            });
            team.Settle();
            AssertRecord(RecordOn(b, a), name, "char-" + name, mode, false);
            AssertRecord(RecordOn(team.Host, a), name, "char-" + name, mode, false);
            // Merlin's round turns Symbolic on and Harrier's leaves it out, so b's session must
            // also drop a mode once the player's new record lacks it.
            Assert.Equal(mode == GamePlayMode.Symbolic, b.Session.settings.IsPlayModeActive(GamePlayMode.Symbolic));
        }
    }
}
