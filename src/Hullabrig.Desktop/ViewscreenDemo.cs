/*
 * Plays one level from a timed list of actions, against a session, a level and a viewscreen that
 * Build creates and wires together by hand. Build ends by calling Plan, which only queues entries
 * in a Script component; each entry runs later, when that component's Update finds that the world
 * clock has reached its time. The steps drive the level in a fixed order: start, preparation,
 * playing, decided instructions, win. A hold stops the clock through timeScale, so its length is
 * counted in frames instead of clock time.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Desktop;

/// <summary>
/// The viewscreen's window test scene: one level of a solo game played by a script on a fixed time line
/// (the same every run, as the host steps exactly 1/60 s a frame): the ship flies in, a wormhole is dodged,
/// an asteroid hits, an instruction is missed while the threat closes in and the siren turns red, then two
/// successes win the level and the hyperspace sequence runs. At three moments the scene holds still for a
/// few seconds and logs "viewscreen: hold NAME", so the window test can take its screenshot.
/// </summary>
public static class ViewscreenDemo
{
    public const string LinePrefix = "viewscreen: ";
    /// <summary>
    /// Logged from the driver's onHyperspaceFinished callback, not from a planned step, so it marks
    /// the real end of the sequence whatever the time line says.
    /// </summary>
    public const string FinishedLine = "viewscreen: hyperspace finished";
    /// <summary>Frames a hold lasts (about four seconds at 60 frames a second).</summary>
    public const int HoldFrames = 240;

    sealed class Script : Component
    {
        public LevelSession level = null!;
        public GameSession session = null!;
        public Viewscreen viewscreen = null!;
        public Text status = null!;
        /// <summary>
        /// Each entry has either a hold name or a step, with the other null. Update looks only at
        /// the entry at next, so entries must be added in rising time order: an early one queued
        /// behind a later one would wait for it.
        /// </summary>
        readonly List<(float at, string? hold, Action? step)> steps = new();
        int next, held;
        int instructionId;

        public void At(float t, Action step) => steps.Add((t, null, step));
        public void Hold(float t, string name) => steps.Add((t, name, null));

        protected override void Update()
        {
            var clock = world.Clock;
            if (held > 0)
            {
                // The frame that ends a hold only restarts the clock; planned steps and the threat
                // go on from the frame after.
                if (--held == 0) clock.timeScale = 1f;
                return;
            }
            // Reached only outside a hold, so the threat stands still with the rest of the
            // picture.
            if (session.IsInPlayingState()) level.AdvanceThreat(clock.deltaTime);
            // A loop, because several entries may fall due in one frame; they then run in list
            // order.
            while (next < steps.Count && clock.time >= steps[next].at)
            {
                var (_, hold, step) = steps[next++];
                if (hold != null)
                {
                    // next has already moved past this entry, so the hold is not started twice.
                    // Returning here leaves any other due entries until the hold is over.
                    clock.timeScale = 0f;
                    held = HoldFrames;
                    world.Log.Info(LinePrefix + "hold " + hold);
                    return;
                }
                step!();
            }
        }

        public void Decide(InstructionType type, bool success)
        {
            // The id is raised before use, so the first instruction gets 1 and each later one a
            // new number.
            var inst = new Instruction { Type = type, InstructionId = ++instructionId, DisplayText = type.ToString() };
            // The counter is raised before GetProgress is called, so the progress handed to the
            // level's handler and shown in the status line includes this outcome.
            if (success) level.progress.numSuccesses++;
            else level.progress.numFailures++;
            var p = level.GetProgress();
            if (success) level.Client_RpcHandleSuccess(inst, p);
            else level.Client_RpcHandleFailure(inst, p);
            Say($"{type} {(success ? "succeeded" : "failed")}: {p.numSuccesses} of {level.level.successesNeededToWin} done, " +
                $"{level.FailuresLeftBeforeLosing()} failures left");
        }

        public void Say(string line)
        {
            status.text = line;
            world.Log.Info(LinePrefix + line);
        }
    }

    public static void Build(World world)
    {
        using var scope = world.Enter();
        world.Build(() =>
        {
            ViewscreenTemplates.Register(world);
            Skin.LoadSkins();
            // A fixed seed, set before the session and viewscreen are created, keeps random
            // choices the same from run to run.
            RNG.SetRandomSeed(2501, 0);

            var gsObject = world.CreateObject("GameSession");
            var session = gsObject.AddComponent<GameSession>();
            GameSession.instance = session;
            var level = world.CreateObject("LevelSession").AddComponent<LevelSession>();
            level.gameSession = session;
            session.levelSession = level;

            var canvas = world.CreateObject("Screen").AddComponent<Canvas>();
            var bg = UiObjects.Create("Background", canvas.rectTransform, 0, 0);
            bg.Stretch();
            bg.Add<Image>().color = new Color(0.07f, 0.08f, 0.11f, 1f);
            var holder = UiObjects.Create("ViewscreenArea", canvas.rectTransform, ViewscreenTemplates.Size.X, ViewscreenTemplates.Size.Y);
            holder.anchorMin = holder.anchorMax = holder.pivot = new Vector2(0.5f, 1f);
            // Anchored and pivoted at the top centre, so the viewscreen's area hangs 60 units
            // below the canvas's upper edge.
            holder.anchoredPosition = new Vector2(0f, -60f);
            var viewscreen = world.Instantiate(ViewscreenTemplates.VIEWSCREEN_PATH, holder.sceneObject)!.GetComponent<Viewscreen>()!;
            var driver = viewscreen.sceneObject.AddComponent<ViewscreenDriver>();
            driver.viewscreen = viewscreen;
            driver.Attach(level);

            var statusRt = UiObjects.Create("Status", canvas.rectTransform, 680, 200);
            statusRt.anchorMin = statusRt.anchorMax = new Vector2(0.5f, 0.5f);
            statusRt.anchoredPosition = new Vector2(0f, -40f);
            var status = statusRt.Add<Text>();
            status.fontSize = 28;
            status.alignment = TextAnchor.MiddleCenter;
            status.color = new Color(0.85f, 0.9f, 1f, 1f);

            var script = canvas.sceneObject.AddComponent<Script>();
            script.level = level;
            script.session = session;
            script.viewscreen = viewscreen;
            script.status = status;
            driver.onHyperspaceFinished = () => world.Log.Info(FinishedLine);
            Plan(script);
            return script;
        });
    }

    /// <summary>
    /// Times are on the world clock, which holds stop. The hold at 9 therefore starts about 17
    /// seconds into the run at 60 frames a second, after two earlier holds of four seconds each.
    /// </summary>
    static void Plan(Script s)
    {
        s.At(0f, () =>
        {
            s.viewscreen.SetShipProgress(0f);
            s.viewscreen.SetThreatProgress(0f);
            s.session.currentStateName = "PrepStateBehaviour";
            s.level.Client_RpcStartLevel(new Level
            {
                name = "Demo", levelNumber = 1, successesNeededToWin = 3, failuresNeededToLose = 3,
                threatDelay = 1f, threatTime = 12f, instructionTimeout = 10f,
            }, true, SpecialEvent.NONE);
            s.Say("Level 1: get ready");
        });
        s.At(0.2f, () => s.level.OnStartPrep());
        s.At(1.5f, () =>
        {
            s.session.currentStateName = "PlayingStateBehaviour";
            s.level.OnStartPlaying();
            s.Say("Level 1: playing");
        });
        // The outcomes must add up to the level's limits: successes at 2, 6.5 and 7 make the 3
        // needed to win, while the failures at 3 and 4 stay one short of the 3 that lose.
        s.At(2f, () => s.Decide(InstructionType.Wormhole, true));
        s.At(3f, () => s.Decide(InstructionType.Asteroid, false));
        s.At(4f, () => s.Decide(InstructionType.SingleControl, false));
        s.Hold(6f, "level");
        s.At(6.5f, () => s.Decide(InstructionType.SingleControl, true));
        s.At(7f, () =>
        {
            s.Decide(InstructionType.SingleControl, true);
            // The state name changes before the level is told, as in the playing step above, so
            // code that asks the session during the call sees the new state.
            s.session.currentStateName = "WinLevelStateBehaviour";
            s.level.OnWinLevel();
            s.Say("Level 1 won: hyperspace!");
        });
        s.Hold(7.2f, "flare");
        s.Hold(9f, "hyperspace");
    }
}
