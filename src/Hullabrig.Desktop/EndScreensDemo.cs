using Hullabrig.Core;
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Protocol;
using Hullabrig.UI;

namespace Hullabrig.Desktop;

/// <summary>
/// The end screens' window test scene: a game session standing in for a deterministic game (fixed seed,
/// level and totals) introduces its third level, an asteroid field, on the intermission screen; a press
/// once the typing is done moves on to the game-over page of the lost game. What happens is logged as
/// "endscreens: ..." lines. The page scrolls faster than in a game, so the test reaches its end quickly.
/// </summary>
public static class EndScreensDemo
{
    public const string LinePrefix = "endscreens: ";
    public const int Seed = 2027;
    public const float DemoScrollSpeed = 200f;

    public static readonly TeamStatValues Totals = new()
    {
        numberOfPlayers = 3, levelReached = 3, totalPlayTime = 431.4f, instructionsCompletedSuccessfully = 57,
        instructionsFailed = 14, asteroidsAvoided = 4, asteroidsHit = 2, wormholesAvoided = 1, wormholesHit = 1,
        panelDisasters = 11, danglingPanelsFixed = 5, unnecessaryControlChanges = 8, nearDeathSaves = 2,
        playerMedals = new[] { "-multitasking", "heroism", "moxie" },
    };

    sealed class Flow : Component
    {
        public IntermissionScreen intermission = null!;
        public GameOverScreen gameOver = null!;
        bool typed, over, scrolling, atEnd;

        public void Finished()
        {
            typed = true;
            world.Log.Info(LinePrefix + "intermission finished");
        }

        protected override void Update()
        {
            var events = EventSystem.Of(world);
            if (typed && !over && events.pointerDown)
            {
                over = true;
                intermission.Hide();
                gameOver.Show();
                world.Log.Info(LinePrefix + "game over shown");
            }
            if (!over) return;
            var content = gameOver.scrollView!.content!;
            var scroll = content.GetComponent<AutoScroll>()!;
            if (!scrolling && content.anchoredPosition.Y > 0f) { scrolling = true; world.Log.Info(LinePrefix + "scrolling"); }
            if (scrolling && !atEnd && content.anchoredPosition.Y >= scroll.Limit)
            {
                atEnd = true;
                world.Log.Info(LinePrefix + "at the end");
            }
        }
    }

    public static void Build(World world)
    {
        using var scope = world.Enter();
        world.Build(() =>
        {
            EndScreenTemplates.Register(world);
            var wordlark = world.CreateObject("WordlarkGame").AddComponent<WordlarkGame>();
            wordlark.Init();
            var area = SafeAreaScaler.NewCanvas(world);

            RNG.SetRandomSeed(Seed, 0);
            var session = world.CreateObject("GameSession").AddComponent<GameSession>();
            GameSession.instance = session;
            session.settings.ActivatePlayMode(GamePlayMode.Deterministic);
            session.settings.deterministicNumber = Seed;
            // the built-in lexicon of the first word level, as a game with the default settings takes it
            session.lexicon = wordlark.lexicons[0];
            if (session.lexicon == null) world.Log.Error(LinePrefix + "no built-in lexicon");
            var player = world.CreateObject("Player").AddComponent<Player>();
            player.playerIndex = 0;
            session.player = player;
            session.stats = new Stats(session) { teamStats = Totals };
            var level = world.CreateObject("LevelSession").AddComponent<LevelSession>();
            level.level.levelNumber = 3;
            level.specialEvent = SpecialEvent.AsteroidField;
            session.levelSession = level;

            var flow = world.CreateObject("EndScreensFlow").AddComponent<Flow>();
            flow.intermission = world.Templates.Instantiate(EndScreenTemplates.IntermissionScreenPath, area.sceneObject)!.GetComponent<IntermissionScreen>()!;
            flow.gameOver = world.Templates.Instantiate(EndScreenTemplates.GameOverScreenPath, area.sceneObject)!.GetComponent<GameOverScreen>()!;
            flow.gameOver.Hide();
            flow.gameOver.scrollView!.content!.GetComponent<AutoScroll>()!.scrollSpeed = DemoScrollSpeed;
            flow.gameOver.playAgainButton!.onClick.AddListener(() => world.Log.Info(LinePrefix + "play again"));
            flow.gameOver.leaveButton!.onClick.AddListener(() => world.Log.Info(LinePrefix + "leave"));
            flow.intermission.StartIntermission(level, flow.Finished);
            return area;
        });
        world.Log.Info(LinePrefix + "ready");
    }
}
