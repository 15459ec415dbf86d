using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Visuals;

namespace Hullabrig.DebugTools;

/// <summary>
/// The development switches, for the whole application. They take effect only in a Debug build: in every
/// other build they are reset when the object is created, before anything reads them, so none of them can
/// change the game there whatever the scene holds. It also builds a lexicon, a control library and the
/// generators made from them, so that development tools and the game screen can work without a game.
/// </summary>
public sealed class DebugInfo : Component
{
    public const string DEBUG_LEXICON_PATH = "Lexicons/HullabrigOriginal_en";

    public static DebugInfo? instance
    {
        get => World.Current?.Get<DebugInfo>();
        set => World.Current?.Set(value);
    }

    /// <summary>The development level of the build these switches belong to; the scene sets it from the build configuration.</summary>
    public BuildDevelopmentLevel buildDevelopmentLevel = BuildConfig.LevelOf(World.Current);

    public bool useDebugLevelProgression;
    public bool paused;
    public bool skipTransitions;
    /// <summary>The vortex fall counts as finished at once.</summary>
    public bool skipVortex;
    public bool skipBeamUp;
    public bool skipIntermission;
    public bool skipPrep;
    public bool skipIntro;
    public bool skipHyperspace;
    public int startingLevel = 1;
    public bool allowSoloPlay;
    public bool fakeInputs;
    public bool takingScreenshots;
    /// <summary>0 off; 1 to 3 fix progress, threat and events for screenshots.</summary>
    public int screenshotMode;
    public bool showDebugInfo;
    /// <summary>The special event every level gets; NONE leaves the choice to the game.</summary>
    public SpecialEvent forceSpecialEvent = SpecialEvent.NONE;
    /// <summary>A screen effect the game screen puts on as each level's play begins (names in <see cref="ScreenEffectsDebug"/>); empty for none.</summary>
    public string forceScreenEffect = "";
    /// <summary>The board scene plays every panel effect at once as its first board is shown.</summary>
    public bool forcePanelEffects;
    /// <summary>
    /// Seconds after the board scene's panel effects begin at which the game's clock stops, so a picture of
    /// them is the same on every run (with a fixed frame time); 0 never stops it.
    /// </summary>
    public float holdPanelEffectsAfter;

    public Lexicon? debugLexicon;
    public ControlLibrary? debugControlLibrary;
    public ControlNameGenerator? debugControlNameGenerator;
    public PanelGenerator? debugPanelGenerator;
    public PanelConstructor? debugPanelConstructor;
    public BoardData? debugBoardData;
    public PanelCollection? debugPanelCollection;
    public InstructionGenerator? debugInstructionGenerator;

    protected internal override void Awake()
    {
        instance = this;
        SetDebugInfoForBuildLevel(buildDevelopmentLevel);
        BuildDebugGenerators();
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Outside Debug builds every switch takes its neutral value; a Debug build keeps the scene's.</summary>
    public void SetDebugInfoForBuildLevel(BuildDevelopmentLevel level)
    {
        if (level == BuildDevelopmentLevel.Debug) return;
        if (GetComponent<DebugGUI>() is { } gui) gui.enabled = false;
        useDebugLevelProgression = paused = skipTransitions = skipVortex = skipBeamUp = false;
        skipIntermission = skipPrep = skipIntro = skipHyperspace = false;
        startingLevel = 1;
        allowSoloPlay = fakeInputs = takingScreenshots = showDebugInfo = false;
        screenshotMode = 0;
        forceSpecialEvent = SpecialEvent.NONE;
        forceScreenEffect = "";
        forcePanelEffects = false;
        holdPanelEffectsAfter = 0f;
    }

    void BuildDebugGenerators()
    {
        var text = world.Resources.LoadText(DEBUG_LEXICON_PATH);
        debugLexicon = text != null ? Lexicon.FromJson(text) : null;
        if (debugLexicon == null) Log.Warning("Debug switches: no debug lexicon at " + DEBUG_LEXICON_PATH + "; debug boards take fallback names");
        debugControlLibrary = ControlLibrary.Find();
        if (debugControlLibrary == null)
        {
            Log.Warning("Debug switches: no control library in the scene; no debug generators");
            return;
        }
        debugControlNameGenerator = new ControlNameGenerator(debugLexicon);
        debugPanelGenerator = new PanelGenerator(debugControlLibrary, debugControlNameGenerator, 0);
        debugPanelConstructor = new PanelConstructor(debugControlLibrary);
        RandomBoardData(3, 3);
        debugPanelCollection = new PanelCollection(debugControlLibrary);
        debugPanelCollection.panels.AddRange(debugBoardData!.panels);
        debugInstructionGenerator = new InstructionGenerator(Array.Empty<ITeamPlayer>(), debugPanelCollection, debugControlNameGenerator);
    }

    /// <summary>A new random board of the debug generators, kept as <see cref="debugBoardData"/>; null without them.</summary>
    public BoardData? RandomBoardData(int width, int height)
    {
        if (debugPanelGenerator == null) return null;
        int globalControlId = 0;
        debugBoardData = debugPanelGenerator.GeneratePanelBoard(new Vector2(width, height), debugLexicon, 1f, 0f, Skin.DefaultSkin(), ref globalControlId);
        return debugBoardData;
    }
}
