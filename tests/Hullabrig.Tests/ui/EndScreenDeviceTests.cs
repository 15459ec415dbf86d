using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Core;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

/// <summary>Two devices, each with its scene's intermission and game-over screens, play a whole game to its loss.</summary>
public class EndScreenDeviceTests
{
    const int Seconds = 60;

    sealed class Screens
    {
        public IntermissionScreen intermission = null!;
        public GameOverScreen gameOver = null!;
        public readonly List<int> introduced = new();
        public bool finalStats;
    }

    /// <summary>The device scene's own end screens, which its screen state machine shows and hides.</summary>
    static Screens Add(GameDevice d)
    {
        var director = d.world.Get<Director>()!;
        var s = new Screens
        {
            intermission = director.intermissionScreen!,
            gameOver = director.StateMachine!.gameOverScreen!.GetComponent<GameOverScreen>()!,
        };
        // one of each kind in the scene: the templates' screens took the place of any other
        Assert.Single(d.world.FindObjectsOfType<IntermissionScreen>(true));
        Assert.Single(d.world.FindObjectsOfType<GameOverScreen>(true));
        Assert.NotNull(s.gameOver.playAgainButton);
        // the devices met through their sessions, not through the title's play path: their screens are
        // taken to the waiting room as a device that came through the vortex is
        Assert.Equal("Title", director.ActiveStateName());
        d.Do(() =>
        {
            director.StateMachine!.Play();
            director.StateMachine!.Connected();
        });
        Assert.Equal("WaitingRoom", director.ActiveStateName());
        return s;
    }

    static string[] Shown(GameOverScreen s) =>
        s.sceneObject.GetComponentsInChildren<StatValue>(true).Select(v => v.statType + " " + v.GetComponent<Text>()!.text).ToArray();

    static bool AllIn(GameTeam team, string state) => team.devices.All(d => d.Session.stateMachine!.CurrentStateName == state);

    [Fact]
    public void Both_devices_introduce_each_level_show_the_same_statistics_at_the_end_and_play_again_together()
    {
        var team = new GameTeam(2, (_, info) =>
        {
            info.gameSettings.ActivatePlayMode(GamePlayMode.Deterministic);
            info.gameSettings.deterministicNumber = 515;
        });
        var screens = team.devices.Select(Add).ToList();
        for (int i = 0; i < 2; i++)
        {
            var (d, s) = (team.devices[i], screens[i]);
            d.Session.OnStartLevelSessionEvent += ls => ls.OnStartLevelEvent += l => s.introduced.Add(l.levelNumber);
            d.Session.OnStatsFinalizedEvent += (_, _) => s.finalStats = true;
        }
        void ReadyUp()
        {
            foreach (var d in team.devices) d.Do(() => d.Me.CmdSetReady(true));
        }

        ReadyUp();
        // the players win the first level and then stop
        Assert.True(team.RunUntil(() =>
        {
            if (team.Host.listener.levelSession?.level.levelNumber == 1) LevelDriver.ObeyInstructions(team);
            return AllIn(team, "GameOver") && screens.All(s => s.finalStats);
        }, 600 * Seconds));
        team.Settle();

        for (int i = 0; i < 2; i++)
        {
            var s = screens[i];
            // every level was introduced on the screen, and the screen was put away for play
            Assert.Equal(new[] { 1, 2 }, s.introduced);
            Assert.Equal(2, s.intermission.LevelSession!.level.levelNumber);
            Assert.False(s.intermission.sceneObject.activeInHierarchy);
            Assert.True(s.gameOver.sceneObject.activeInHierarchy);
        }
        var final = team.devices[1].Session.stats!.teamStats;
        var shown = screens.Select(s => Shown(s.gameOver)).ToList();
        Assert.Equal(shown[0], shown[1]);
        Assert.Contains("SectorReached 2", shown[0]);
        Assert.Contains("NumberOfPlayers 2", shown[0]);
        Assert.Contains(StatType.TotalTime + " " + StatValue.Format(StatType.TotalTime, final), shown[0]);
        // each player is awarded a medal of their own
        for (int i = 0; i < 2; i++)
        {
            var medal = screens[i].gameOver.sceneObject.GetComponentInChildren<MedalAwardText>(true)!;
            var (key, word) = MedalAwardText.Sentence(final.playerMedals[team.devices[i].Me.playerIndex]);
            Assert.Equal(team.devices[i].Get(() => Hullabrig.Board.RuntimeLocalization.GetLocalizedString(key)), medal.awardedField!.text);
            Assert.Equal(word, medal.medalNameField!.text);
        }

        // play again, on each device by its own button
        foreach (var (d, s) in team.devices.Zip(screens)) d.Do(() => s.gameOver.playAgainButton!.onClick.Invoke());
        team.Settle();
        Assert.True(AllIn(team, "Lobby"));
        Assert.All(screens, s => Assert.False(s.gameOver.sceneObject.activeInHierarchy));
        ReadyUp();
        Assert.True(team.RunUntil(() => AllIn(team, "Playing"), 120 * Seconds));
        Assert.All(screens, s => Assert.Equal(new[] { 1, 2, 1 }, s.introduced));
        Assert.All(team.devices, d => Assert.Equal(1, d.Level.level.levelNumber));
    }
}
