/*
 * Builds a separate world for a test, with helpers to act on it and move it forward. The
 * constructor wires the sessions, viewscreen and driver together by hand, starts a level and runs
 * one frame, so a test begins with a screen that has already been updated once. Tests then change
 * state through Do, Play or Decide and let time pass with Step or Seconds.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Board;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Visuals;

/// <summary>
/// A viewscreen from its template on a canvas, with a game session and a level session beside it (their
/// state set by hand), the driver that plays the level's events on it, and an audio output that records
/// what was played. The clock is the world's: every step is 1/60 s.
/// </summary>
sealed class ViewscreenRig
{
    public const float Dt = 1f / 60f;
    public readonly World world = new("viewscreen");
    public readonly RecordingAudioOutput audio = new();
    public readonly GameSession session;
    public readonly LevelSession level;
    public readonly Viewscreen viewscreen;
    public readonly ViewscreenDriver driver;
    public readonly WarningSiren siren;

    public ViewscreenRig(int successesToWin = 4, int failuresToLose = 4, string state = "PrepStateBehaviour")
    {
        // Set before anything is built, so that sounds started during construction reach the
        // recorder too.
        AudioSystem.Of(world).Output = audio;
        using var scope = world.Enter();
        ViewscreenTemplates.Register(world);
        (session, level, viewscreen, driver) = world.Build(() =>
        {
            var gs = world.CreateObject("GameSession").AddComponent<GameSession>();
            GameSession.instance = gs;
            gs.currentStateName = state;
            var ls = world.CreateObject("LevelSession").AddComponent<LevelSession>();
            ls.gameSession = gs;
            gs.levelSession = ls;
            var canvas = world.CreateObject("Screen").AddComponent<Canvas>();
            var v = world.Instantiate(ViewscreenTemplates.VIEWSCREEN_PATH, canvas.sceneObject)!.GetComponent<Viewscreen>()!;
            var d = v.sceneObject.AddComponent<ViewscreenDriver>();
            d.viewscreen = v;
            d.Attach(ls);
            return (gs, ls, v, d);
        });
        siren = viewscreen.GetComponentInChildren<WarningSiren>(true)!;
        level.Client_RpcStartLevel(new Level
        {
            name = "test", levelNumber = 1, successesNeededToWin = successesToWin, failuresNeededToLose = failuresToLose,
            threatDelay = 5f, threatTime = 60f, instructionTimeout = 10f, wormholeDuration = 8f,
        }, true, SpecialEvent.NONE);
        Step();
    }

    public float W => viewscreen.sceneObject.rectTransform!.rect.width;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    /// <summary>
    /// Rounds up to whole frames. The small subtraction absorbs float error: 0.25 s is 15 frames,
    /// and a quotient of 15.00001 must not turn into 16.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Ceiling(s / Dt - 1e-3f));

    /// <summary>
    /// Runs the action inside the world's scope but steps no frame, so a test can check the
    /// immediate effect before any animation moves.
    /// </summary>
    public void Do(Action a)
    {
        using var scope = world.Enter();
        a();
    }

    public void Play() => Do(() => { session.currentStateName = "PlayingStateBehaviour"; level.OnStartPlaying(); });

    /// <summary>The host's decision of an instruction, as every device receives it.</summary>
    public void Decide(InstructionType type, bool success) => Do(() =>
    {
        // The count goes up before GetProgress is read, so the message carries progress that
        // already includes this decision. The id joins both counts: one success and two failures
        // give 102.
        if (success) level.progress.numSuccesses++;
        else level.progress.numFailures++;
        var inst = new Instruction { Type = type, InstructionId = level.progress.numSuccesses * 100 + level.progress.numFailures };
        if (success) level.Client_RpcHandleSuccess(inst, level.GetProgress());
        else level.Client_RpcHandleFailure(inst, level.GetProgress());
    });

    /// <summary>
    /// Counts from the rig's construction without a reset, so a later check in the same test sees
    /// the running total.
    /// </summary>
    public int Played(string sound) => audio.started.Count(n => n == sound);

    public List<SceneObject> Flyers(string name) =>
        viewscreen.sceneObject.Children.Where(c => c.name == name && c.IsAlive).ToList();
}
