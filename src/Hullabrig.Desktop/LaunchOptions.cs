namespace Hullabrig.Desktop;

/// <summary>What the command line asked for. Parsing never throws: a bad line is an error text and usage.</summary>
public sealed class LaunchOptions
{
    public const string DefaultProfile = "default";

    public bool Headless;
    /// <summary>Frames to run before exiting; 0 runs until the window is closed or the process is stopped.</summary>
    public int Frames;
    /// <summary>Preference profile, so that several copies of the game on one machine keep separate settings.</summary>
    public string Profile = DefaultProfile;
    public bool Help;
    /// <summary>Where Wi-Fi beacons go (comma-separated IPv4 addresses); null keeps the limited broadcast address.</summary>
    public List<System.Net.IPAddress>? LanBroadcast;
    /// <summary>Start the Wi-Fi search as soon as the session layer is up, as pressing play would.</summary>
    public bool LanAutoConnect;
    /// <summary>Host a lobby as soon as the session layer is up, as the title's host choice would.</summary>
    public bool LanHost;
    /// <summary>The session layer's information lines on.</summary>
    public bool VerboseNet;
    /// <summary>Show the interface toolkit's widget gallery instead of the game (the window test draws it).</summary>
    public bool Gallery;
    /// <summary>Show a switch, a slider and a dial to operate (the controls' window test drives them).</summary>
    public bool Controls;
    /// <summary>Show a menu, dialogs and a faded screen to operate (the screens' window test drives them).</summary>
    public bool Screens;
    /// <summary>Show an intermission and then a game-over page (the end screens' window test drives them).</summary>
    public bool EndScreens;
    /// <summary>Show the viewscreen through a scripted solo level and its win (the viewscreen's window test).</summary>
    public bool Viewscreen;

    /// <summary>Show a row of dolls in their states (the dolls' window test compares them).</summary>
    public bool Dolls;
    /// <summary>Play levels alone on the local board (the development scene).</summary>
    public bool Board;
    /// <summary>The deterministic number of the board scene's games; 0 plays freely drawn games.</summary>
    public int Deterministic;
    /// <summary>The board scene's games are in the symbolic play mode: every panel is named by a symbol.</summary>
    public bool Symbolic;
    /// <summary>A screen effect the board scene forces as each level's play begins (see the debug switches); null for none.</summary>
    public string? Effect;
    /// <summary>The board scene plays every panel effect at once on its first board (the effects' window test).</summary>
    public bool PanelEffects;
    /// <summary>The special event every level of the board scene has; NONE lets the levels choose.</summary>
    public Hullabrig.Core.SpecialEvent SpecialEvent;
    /// <summary>The club service's address; null keeps the preference or the local service.</summary>
    public string? ClubUrl;
    public string? BackendUrl;
    /// <summary>A member to log in to the club at start; 0 for none.</summary>
    public uint ClubLogin;

    /// <summary>Play a sample dice game instead of the game: "wifi" or "bluetooth" on the session layer, "classic" on the older lobby variant; null for none.</summary>
    public string? DiceSample;
    /// <summary>The session layer's debug and statistics overlays over the game or the sample.</summary>
    public bool NetOverlays;
    /// <summary>A tester's development scene instead of the game; null for none.</summary>
    public TesterScenes.Kind? Tester;
    /// <summary>The control tester's control type.</summary>
    public Hullabrig.Board.ControlType TesterControl;

    /// <summary>The build level this run plays at; null keeps the compiled one (Release for a Release build).</summary>
    public Hullabrig.Core.BuildDevelopmentLevel? BuildLevel;
    /// <summary>Write each instruction shown and where the local board's controls are to the log (the team's window test reads them).</summary>
    public bool LogScreenText;

    /// <summary>Multisampled drawing on or off for this run; null follows the preference (on unless set off).</summary>
    public bool? Multisampling;

    public const string Usage =
        "usage: Hullabrig.Desktop [--headless] [--frames N] [--profile NAME] [--lan-broadcast ADDR[,ADDR...]] [--lan-autoconnect] [--lan-host] [--verbose-net] [--gallery] [--controls] [--screens] [--endscreens] [--viewscreen] [--dolls] [--board [--deterministic N] [--symbolic] [--effect NAME] [--panel-effects] [--special-event NAME]] [--dice-sample [wifi|bluetooth|classic]] [--net-overlays] [--msaa on|off] [--log-screen-text] [--club-url URL] [--club-login ID] [--backend-url URL] [--build-level LEVEL] [--sensors | --control-tester TYPE | --board-tester | --instruction-tester]\n" +
        "  --headless       run without a window, as fast as the machine allows\n" +
        "  --frames N       exit after N frames (default: run until closed or stopped)\n" +
        "  --profile NAME   keep preferences under this profile name (default: " + DefaultProfile + "; letters, digits, - and _, at most 64)\n" +
        "  --lan-broadcast ADDR[,ADDR...]  send Wi-Fi beacons to these IPv4 addresses (default: 255.255.255.255);\n" +
        "                   all on loopback (127.255.255.255): copies on one machine each take a 127.0.0.x of their own\n" +
        "  --lan-autoconnect  search for the others over Wi-Fi at start, join or host a lobby, and search again\n" +
        "                   whenever the device falls out of one\n" +
        "  --lan-host       host a lobby over Wi-Fi at start, as the title's host choice does, and show its waiting room\n" +
        "  --verbose-net    log the session layer's information lines\n" +
        "  --gallery        show every interface widget on one screen instead of the game\n" +
        "  --controls       show a switch, a slider and a dial to operate instead of the game\n" +
        "  --screens        show a stacked menu, dialogs and a faded screen to operate instead of the game\n" +
        "  --endscreens     show a level's intermission and, after a press, a lost game's statistics instead of the game\n" +
        "  --viewscreen     show the viewscreen through a scripted solo level and its hyperspace jump\n" +
        "  --dolls          show a row of dolls: idle, ready, in the thin beam, a custom character, with a cat\n" +
        "  --board          play levels alone against the local board (instructions as plain text)\n" +
        "  --deterministic N  the board scene's games (and the testers' random boards and texts) are the same\n" +
        "                   for the same number N (at least 1)\n" +
        "  --symbolic       the board scene's panels are named by symbols\n" +
        "  --effect NAME    the board scene forces a screen effect when play begins: invert, waves, wiggle,\n" +
        "                   ripple, lens, shock, shake, cat0 to cat4 (a ship's cat incident) or all (every one at once)\n" +
        "  --panel-effects  the board scene plays every panel effect on its first board; with --deterministic\n" +
        "                   on a fixed frame time, and the clock stops 3 s on for a picture that is the same every run\n" +
        "  --special-event NAME  every level of the board scene has that special event (e.g. LabellingMalfunction)\n" +
        "  --dice-sample [wifi|bluetooth|classic]  play the session layer's sample dice game instead of the game,\n" +
        "                   meeting over Wi-Fi (default) or the Bluetooth stand-in, or the older lobby variant's\n" +
        "                   sample (Wi-Fi); the debug overlay's buttons connect\n" +
        "  --net-overlays   show the session layer's debug overlay (host, join, cancel and its state) and its\n" +
        "                   traffic statistics over the game or the sample\n" +
        "  --msaa on|off    draw the window multisampled or not for this run (default: the preference\n" +
        "                   window.multisampling, on unless 0); software renderers run much cheaper with it off\n" +
        "  --log-screen-text  write to the log each instruction shown, and the names, kinds and places of\n" +
        "                   the controls on this copy's board (for tests that play the game from the window)\n" +
        "  --club-url URL   the club service's address (default: the preference clubServiceUrl, else " + Hullabrig.Online.ClubSettings.DefaultServiceUrl + ")\n" +
        "  --backend-url URL  the game back-end's address for the internet mode (default: the preference HullabrigKovra.backendServiceUrl, else " + Hullabrig.Platform.BackendSettings.DefaultServiceUrl + ")\n" +
        "  --club-login ID  log this member in to the club at start and report the outcome\n" +

        "  --sensors        show the motion sensors' read-outs (S shakes, F flips, arrow keys tilt)\n" +
        "  --control-tester TYPE  show a control type (e.g. SliderH) on a panel; a button builds it in all nine sizes\n" +
        "  --board-tester   a game screen without a game, with buttons that build a random board and slide it out\n" +
        "  --instruction-tester  a game screen without a game, with buttons that play an instruction's animations\n" +
        "  --build-level LEVEL  play as a Debug, Alpha, Beta, ExternalQA or Release build (default: how it was\n" +
        "                   compiled); Debug and Alpha show the debug panel, Debug also the debug buttons";

    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], out o.Frames) || o.Frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return null;
                    }
                    i++;
                    break;
                case "--profile":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--profile needs a name";
                        return null;
                    }
                    o.Profile = args[++i];
                    if (!Hullabrig.Platform.FilePreferenceStore.IsValidProfile(o.Profile))
                    {
                        error = $"--profile \"{o.Profile}\" refused: {Hullabrig.Platform.FilePreferenceStore.ProfileRule}";
                        return null;
                    }
                    break;
                case "--lan-broadcast":
                    if (i + 1 >= args.Count || (o.LanBroadcast = Hullabrig.Platform.LanBroadcastSettings.ParseTargets(args[i + 1])) == null)
                    {
                        error = "--lan-broadcast needs IPv4 addresses separated by commas";
                        return null;
                    }
                    i++;
                    break;
                case "--lan-autoconnect":
                    o.LanAutoConnect = true;
                    break;
                case "--log-screen-text":
                    o.LogScreenText = true;
                    break;
                case "--lan-host":
                    o.LanHost = true;
                    break;
                case "--verbose-net":
                    o.VerboseNet = true;
                    break;
                case "--gallery":
                    o.Gallery = true;
                    break;
                case "--controls":
                    o.Controls = true;
                    break;
                case "--screens":
                    o.Screens = true;
                    break;
                case "--endscreens":
                    o.EndScreens = true;
                    break;
                case "--viewscreen":
                    o.Viewscreen = true;
                    break;
                case "--dolls":
                    o.Dolls = true;
                    break;
                case "--board":
                    o.Board = true;
                    break;
                case "--deterministic":
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], out o.Deterministic) || o.Deterministic < 1)
                    {
                        error = "--deterministic needs a whole number of at least 1";
                        return null;
                    }
                    i++;
                    break;
                case "--symbolic":
                    o.Symbolic = true;
                    break;
                case "--effect":
                    if (i + 1 >= args.Count || !Hullabrig.DebugTools.ScreenEffectsDebug.IsKnown(args[i + 1]))
                    {
                        error = "--effect needs one of " + string.Join(", ", Hullabrig.DebugTools.ScreenEffectsDebug.Names);
                        return null;
                    }
                    o.Effect = args[++i];
                    break;
                case "--panel-effects":
                    o.PanelEffects = true;
                    break;
                case "--special-event":
                    if (i + 1 >= args.Count || !Enum.TryParse(args[i + 1], false, out o.SpecialEvent) || !Enum.IsDefined(o.SpecialEvent)
                        || int.TryParse(args[i + 1], out _))
                    {
                        error = "--special-event needs the name of a special event";
                        return null;
                    }
                    i++;
                    break;
                case "--backend-url":
                case "--club-url":
                    if (i + 1 >= args.Count || !Hullabrig.Online.ClubSettings.IsHttpUrl(args[i + 1]))
                    {
                        error = args[i] + " needs an http:// or https:// address without query";
                        return null;
                    }
                    if (args[i] == "--club-url") o.ClubUrl = args[++i];
                    else o.BackendUrl = args[++i];
                    break;
                case "--club-login":
                    if (i + 1 >= args.Count || !uint.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out o.ClubLogin) || o.ClubLogin == 0)
                    {
                        error = "--club-login needs a member number of at least 1";
                        return null;
                    }
                    i++;
                    break;
                case "--msaa":
                    if (i + 1 >= args.Count || args[i + 1] is not ("on" or "off"))
                    {
                        error = "--msaa needs on or off";
                        return null;
                    }
                    o.Multisampling = args[++i] == "on";
                    break;
                case "--dice-sample":
                    o.DiceSample = "wifi";
                    if (i + 1 < args.Count && args[i + 1] is "wifi" or "bluetooth" or "classic") o.DiceSample = args[++i];
                    break;
                case "--net-overlays":
                    o.NetOverlays = true;
                    break;
                case "--sensors":
                    o.Tester = TesterScenes.Kind.Sensors;
                    break;
                case "--board-tester":
                    o.Tester = TesterScenes.Kind.Board;
                    break;
                case "--instruction-tester":
                    o.Tester = TesterScenes.Kind.Instruction;
                    break;
                case "--control-tester":
                    if (i + 1 >= args.Count || !Enum.TryParse(args[i + 1], false, out o.TesterControl) || !Enum.IsDefined(o.TesterControl)
                        || int.TryParse(args[i + 1], out _) || o.TesterControl == Hullabrig.Board.ControlType.ANY)
                    {
                        error = "--control-tester needs the name of a control type (e.g. SliderH)";
                        return null;
                    }
                    o.Tester = TesterScenes.Kind.Control;
                    i++;
                    break;
                case "--build-level":
                    if (i + 1 >= args.Count || !Enum.TryParse(args[i + 1], false, out Hullabrig.Core.BuildDevelopmentLevel level)
                        || !Enum.IsDefined(level) || int.TryParse(args[i + 1], out _))
                    {
                        error = "--build-level needs Debug, Alpha, Beta, ExternalQA or Release";
                        return null;
                    }
                    o.BuildLevel = level;
                    i++;
                    break;
                case "-h":
                case "--help":
                    o.Help = true;
                    break;
                default:
                    error = $"unknown argument \"{args[i]}\"";
                    return null;
            }
        }
        return o;
    }
}
