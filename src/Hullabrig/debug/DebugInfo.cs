using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.DebugTools;

/// <summary>
/// The development switches. They take effect only in a Debug build: in every other build they are reset
/// when the object is created, so none of them can change the game there.
/// </summary>
public sealed class DebugInfo : Component
{
    public static DebugInfo? instance
    {
        get => World.Current?.Get<DebugInfo>();
        set => World.Current?.Set(value);
    }

    /// <summary>The development level of the build these switches belong to (scene-set).</summary>
    public BuildDevelopmentLevel level = BuildDevelopmentLevel.Release;

    public bool paused;
    public bool fakeInputs;
    public bool skipTransitions;
    /// <summary>The vortex fall counts as finished at once.</summary>
    public bool skipVortex;
    public bool skipBeamUp;
    public bool skipPrep;
    public bool skipIntro;
    public bool skipIntermission;
    /// <summary>0 off; 1 to 3 fix progress, threat and events for screenshots.</summary>
    public int screenshotMode;
    /// <summary>The special event every level gets; NONE leaves the choice to the game.</summary>
    public SpecialEvent forceSpecialEvent = SpecialEvent.NONE;
    public bool useDebugLevelProgression;
    public bool showDebugInfo;

    protected internal override void Awake()
    {
        instance = this;
        if (level != BuildDevelopmentLevel.Debug) ResetFlags();
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ResetFlags()
    {
        paused = fakeInputs = skipTransitions = skipVortex = skipBeamUp = skipPrep = skipIntro = skipIntermission = false;
        screenshotMode = 0;
        forceSpecialEvent = SpecialEvent.NONE;
        useDebugLevelProgression = showDebugInfo = false;
    }
}
