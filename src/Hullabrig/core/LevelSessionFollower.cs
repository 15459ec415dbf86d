namespace Hullabrig.Core;

/// <summary>
/// The handlers a screen puts on a level session's events, put on and taken off together, so following a
/// new level session never leaves the old one calling or the new one calling twice. A handler left null
/// is not put on.
/// </summary>
public sealed class LevelSessionFollower
{
    public LevelSession.LevelEvent? onStartLevel, onStartPrep, onStartPlaying, onWinLevel, onLoseLevel;
    public LevelSession.InstructionEvent? onNewInstruction, onSuccess, onFailure;

    /// <summary>The level session followed now, or null.</summary>
    public LevelSession? Session { get; private set; }

    /// <summary>Follows <paramref name="ls"/> from now on and no longer the one before; the same one again changes nothing.</summary>
    public void Follow(LevelSession? ls)
    {
        if (ls == Session) return;
        if (Session is { } old)
        {
            old.OnStartLevelEvent -= onStartLevel;
            old.OnStartPrepEvent -= onStartPrep;
            old.OnStartPlayingEvent -= onStartPlaying;
            old.OnNewInstructionEvent -= onNewInstruction;
            old.OnSuccessEvent -= onSuccess;
            old.OnFailureEvent -= onFailure;
            old.OnWinLevelEvent -= onWinLevel;
            old.OnLoseLevelEvent -= onLoseLevel;
        }
        Session = ls;
        if (ls == null) return;
        ls.OnStartLevelEvent += onStartLevel;
        ls.OnStartPrepEvent += onStartPrep;
        ls.OnStartPlayingEvent += onStartPlaying;
        ls.OnNewInstructionEvent += onNewInstruction;
        ls.OnSuccessEvent += onSuccess;
        ls.OnFailureEvent += onFailure;
        ls.OnWinLevelEvent += onWinLevel;
        ls.OnLoseLevelEvent += onLoseLevel;
    }
}
