/*
 * Runs the options screen and its neighbours (ships, languages, about, more games, credits) on a
 * whole started device. OptionsKit wraps a DirectorKit, replaces the link opener by a list and
 * steers to the options screen; the test classes build on it. Tests act through controls or menu
 * methods inside k.Do, let frames pass with Step, and read back through k.Get. What they compare
 * is the live settings in Game.instance, the controls on screen and PersistentData. Some values
 * are stored at once, while others are checked only after GoBack has left the screen.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;
using Hullabrig.UI;
using Hullabrig.Visuals;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.UI;

/// <summary>A started device showing its options screen, with links recorded instead of opened.</summary>
sealed class OptionsKit
{
    public readonly DirectorKit k = new();
    public readonly List<string> opened = new();
    public UpgradesMenu menu => k.director.upgradesScreen!.menu!;

    /// <summary>
    /// Writes into the list it is given, which is the kit's own, so a test sees the addresses in
    /// the order they were asked for.
    /// </summary>
    sealed class Recorder : IUrlOpener
    {
        readonly List<string> into;
        public Recorder(List<string> into) => this.into = into;
        public void Open(string url) => into.Add(url);
    }

    public OptionsKit()
    {
        // Registered before the options screen is entered, so that no link can reach a real opener
        // from there on.
        k.world.Set<IUrlOpener>(new Recorder(opened));
        k.Do(() => k.director.GoToUpgrades());
        k.Step(3);
        // A guard for the tests: if the director did not arrive here, they fail at once instead of
        // on a missing page later.
        Assert.Equal("Upgrades", k.State);
    }

    /// <summary>
    /// Fetched anew on each read, so a test sees the settings as they are after its last action.
    /// </summary>
    public GameSettings Settings => k.Get(() => Game.instance!.localPlayerInfo.gameSettings);

    public SceneObject Page(string name) => k.Get(() => menu.sceneObject.Find(name)!);

    /// <summary>The page shown as by its button, its rows started.</summary>
    public void Open(string page)
    {
        k.Do(() => menu.GoToSubMenu(Page(page)));
        k.Step(2);
    }

    /// <summary>
    /// The rows are found by object name, "Mode" plus the enum's name, such as ModeDeterministic.
    /// The page's name is fixed here, whichever page is open.
    /// </summary>
    public GamePlayModeItem ModeRow(GamePlayMode mode) =>
        k.Get(() => Page("PlayModesMenu").Find("Mode" + mode)!.GetComponent<GamePlayModeItem>()!);

    /// <summary>Flips a row's switch as a player's tap does.</summary>
    public void Flip(SwitchRow row, bool on)
    {
        k.Do(() => row.switchControl!.FakeSetControlState(on ? 1 : 0));
        k.Step();
    }

    /// <summary>
    /// Valid only while a dialog is open; without one the lookup fails on null.
    /// </summary>
    public InputField DialogField => k.Get(() => DialogBoxManager.instance!.activeDialogBox!.GetComponentInChildren<InputField>()!);

    /// <summary>Types into the open dialog's field (past its key filter, as a paste would) and presses OK or cancel.</summary>
    public void Answer(string? text)
    {
        k.Do(() =>
        {
            var box = DialogBoxManager.instance!.activeDialogBox!.GetComponentInChildren<DialogBox>()!;
            // Null stands for cancel. An empty string is a different case: it goes into the field
            // and is confirmed with OK.
            if (text == null) { box.cancelButton!.onClick.Invoke(); return; }
            box.inputField!.SetTextWithoutNotify(text);
            box.okButton!.onClick.Invoke();
        });
        k.Step();
    }

    public string Description(GamePlayMode mode) => k.Get(() => ModeRow(mode).description!.target!.text);
}

public class OptionsMenuTests
{
    /// <summary>
    /// 0 counts as no seed, so it switches the mode off just like text that is no number.
    /// 99999999999 is above the int limit of 2147483647 and is refused rather than cut down, while
    /// a negative number is accepted.
    /// </summary>
    [Theory]
    [InlineData("1234", true, 1234)]
    [InlineData("-5", true, -5)]
    [InlineData("0", false, 0)]
    [InlineData("abc", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("99999999999", false, 0)]
    [InlineData(null, false, 0)]
    public void The_seed_prompt_keeps_the_deterministic_mode_only_with_a_number(string? answer, bool on, int seed)
    {
        var o = new OptionsKit();
        o.Open("PlayModesMenu");
        o.Flip(o.ModeRow(GamePlayMode.Deterministic), true);
        Assert.Equal("The seed number: every crew with the same number flies the same ship.", o.k.Dialog);
        Assert.Equal("0", o.k.Get(() => o.DialogField.text));
        Assert.Equal(InputField.ContentType.IntegerNumber, o.k.Get(() => o.DialogField.contentType));
        o.Answer(answer);
        Assert.Null(o.k.Dialog);
        Assert.Equal(on, o.Settings.IsPlayModeActive(GamePlayMode.Deterministic));
        Assert.Equal(seed, o.Settings.deterministicNumber);
        // The switch was flipped on before the question came, so a refused answer has to turn it
        // back.
        Assert.Equal(on, o.k.Get(() => o.ModeRow(GamePlayMode.Deterministic).switchControl!.GetControlState() == 1));
        // The stored flags are 16 for this mode alone. The default of -1 makes a value that was
        // never written fail in either case.
        Assert.Equal(on ? 16 : 0, o.k.Get(() => PersistentData.GetInt("desiredPlayModeFlags", -1)));
        if (!on) return;
        // the streams were reseeded at once: they draw what a fresh seeding with the number draws
        var drawn = o.k.Get(() => RNG.RandomInt(0, 1_000_000, RNGType.Panels));
        // The first draw must be taken before this reseeding, and nothing may draw from the Panels
        // stream in between, or the two numbers would come from different places in the sequence.
        var again = o.k.Get(() => { RNG.SetRandomSeed(seed, 0); return RNG.RandomInt(0, 1_000_000, RNGType.Panels); });
        Assert.Equal(again, drawn);
    }

    [Fact]
    public void A_seed_already_set_switches_the_mode_on_without_asking()
    {
        var o = new OptionsKit();
        // Set before the page is opened, so that the row's description already shows the 77.
        o.k.Do(() => Game.instance!.localPlayerInfo.gameSettings.deterministicNumber = 77);
        o.Open("PlayModesMenu");
        Assert.Equal("Deterministic: the same ship for every crew with seed <color=green>77</color>", o.Description(GamePlayMode.Deterministic));
        o.Flip(o.ModeRow(GamePlayMode.Deterministic), true);
        Assert.Null(o.k.Dialog);
        Assert.True(o.Settings.IsPlayModeActive(GamePlayMode.Deterministic));
    }

    [Theory]
    [InlineData("abc123", true, "abc123")]
    [InlineData("", false, "")]
    [InlineData(null, false, "")]
    [InlineData("ab c", false, "")]
    [InlineData("ab\u0007c", false, "")]
    public void The_password_prompt_keeps_the_private_team_only_with_a_password(string? answer, bool on, string stored)
    {
        var o = new OptionsKit();
        o.Open("PlayModesMenu");
        Assert.Equal("Private team: meet only devices with password (none set)", o.Description(GamePlayMode.PrivateTeam));
        o.Flip(o.ModeRow(GamePlayMode.PrivateTeam), true);
        Assert.StartsWith("Your team's password", o.k.Dialog);
        Assert.Equal(Game.MAX_TEAM_PASSWORD_LENGTH, o.k.Get(() => o.DialogField.characterLimit));
        Assert.Equal(InputField.ContentType.Alphanumeric, o.k.Get(() => o.DialogField.contentType));
        o.Answer(answer);
        Assert.Equal(on, o.Settings.IsPlayModeActive(GamePlayMode.PrivateTeam));
        // Null and empty both mean that no password is set, so they are treated alike.
        Assert.Equal(stored, o.Settings.teamPassword ?? "");
        if (on) Assert.Equal("Private team: meet only devices with password <color=green>abc123</color>", o.Description(GamePlayMode.PrivateTeam));
        // A typed password must not turn up in the log, whether it was taken or refused. The empty
        // answer is left out because each string contains the empty one.
        if (!string.IsNullOrEmpty(answer)) Assert.DoesNotContain(o.k.log.Entries, e => e.Message.Contains(answer));
    }

    [Fact]
    public void A_password_longer_than_the_limit_is_refused_and_the_previous_kept()
    {
        var o = new OptionsKit();
        o.k.Do(() => Game.instance!.localPlayerInfo.gameSettings.teamPassword = "old1");
        o.Open("PlayModesMenu");
        // Calls the row's handler directly, because the dialog's field has a character limit of
        // its own and this is about the check behind it.
        o.k.Do(() => o.ModeRow(GamePlayMode.PrivateTeam).OnEnterTeamPassword("abcdefghi"));
        Assert.Equal("old1", o.Settings.teamPassword);
        // The mode is on because the earlier password still stands; a refused entry does not take
        // the team away.
        Assert.True(o.Settings.IsPlayModeActive(GamePlayMode.PrivateTeam));
    }

    [Fact]
    public void Switching_a_mode_off_clears_exactly_its_bits()
    {
        var o = new OptionsKit();
        // Three flags are set before the page opens so that the rows start from them. Switching
        // off the middle one then shows whether its neighbours survive.
        o.k.Do(() => Game.instance!.localPlayerInfo.gameSettings.playModeFlags = GamePlayMode.Tenacious | GamePlayMode.Symbolic | GamePlayMode.Acknowledged);
        o.Open("PlayModesMenu");
        Assert.Equal(1, o.k.Get(() => o.ModeRow(GamePlayMode.Symbolic).switchControl!.GetControlState()));
        o.Flip(o.ModeRow(GamePlayMode.Symbolic), false);
        Assert.Equal(GamePlayMode.Tenacious | GamePlayMode.Acknowledged, o.Settings.playModeFlags);
        // 5 is the combined value of the two flags that remain.
        Assert.Equal(5, o.k.Get(() => PersistentData.GetInt("desiredPlayModeFlags", -1)));
    }

    [Fact]
    public void The_back_key_goes_back_a_page_before_leaving_for_the_title()
    {
        var o = new OptionsKit();
        o.Open("ShipsMenu");
        // GoBack asks the open page first: from a sub-page it only returns to the menu's root and
        // the director's state stays. The second call finds the menu at its root and leaves for
        // the title.
        o.k.Do(() => o.k.director.GoBack());
        o.k.Step();
        Assert.Equal("Upgrades", o.k.State);
        Assert.True(o.k.Get(() => o.menu.IsAtRoot()));
        o.k.Do(() => o.k.director.GoBack());
        o.k.Step(2);
        Assert.Equal("Title", o.k.State);
    }

    [Fact]
    public void The_event_code_switches_analytics_and_is_never_stored()
    {
        var o = new OptionsKit();
        var analytics = o.k.Get(() => Game.instance!.analytics!);
        // A code switches the analytics backend on and an empty one switches it off again, both
        // within the call, without a frame in between.
        o.k.Do(() => o.menu.SetEventCode("FAIR24"));
        Assert.True(analytics.IsBackendEnabled);
        Assert.Equal("FAIR24", o.Settings.eventCode);
        o.k.Do(() => o.menu.SetEventCode(""));
        Assert.False(analytics.IsBackendEnabled);
        // a code with a control character, or too long to travel, leaves the code as it was
        o.k.Do(() => o.menu.SetEventCode("FAIR24"));
        o.k.Do(() => o.menu.SetEventCode("A\nB"));
        // One character above the limit is the shortest code that must be refused.
        o.k.Do(() => o.menu.SetEventCode(new string('x', UpgradesMenu.MaxEventCodeLength + 1)));
        Assert.Equal("FAIR24", o.Settings.eventCode);
        // The field is checked as well as the setting, since a refused code must not stay visible
        // as if it had been taken.
        Assert.Equal("FAIR24", o.k.Get(() => o.menu.eventCodeField!.text));
        o.k.Do(() => o.k.director.GoBack());
        // Leaving the screen is the moment when other settings are stored, so the missing key is
        // checked after it.
        o.k.Step(2);
        Assert.False(o.k.Get(() => PersistentData.HasKey("eventCode")));
    }

    [Fact]
    public void The_team_name_typed_in_its_field_is_taken_and_stored_on_leaving()
    {
        var o = new OptionsKit();
        o.k.Do(() =>
        {
            var field = o.menu.teamNameField!;
            // Characters go to a field that is being edited, so it is activated first; Enter then
            // ends the editing and hands the name over.
            field.ActivateInputField();
            foreach (char c in "Crew 7") field.OnCharacter(c);
            field.OnKey(EditKey.Enter);
        });
        Assert.Equal("Crew 7", o.Settings.teamName);
        // A tab and a name one character too long are both refused, and the earlier name stays.
        o.k.Do(() => o.menu.SetTeamName("Crew\t8"));
        o.k.Do(() => o.menu.SetTeamName(new string('x', UpgradesMenu.MaxTeamNameLength + 1)));
        Assert.Equal("Crew 7", o.Settings.teamName);
        o.k.Do(() => o.k.director.GoBack());
        o.k.Step(2);
        Assert.Equal("Crew 7", o.k.Get(() => PersistentData.GetString("teamName", null)));
    }

    [Fact]
    public void The_cat_gets_a_colour_when_first_switched_on_and_the_fail_cam_off_is_stored()
    {
        var o = new OptionsKit();
        var main = o.Page("MainMenu");
        var cat = o.k.Get(() => main.Find("ShipsCatRow")!.GetComponent<ShipsCatMenuItem>()!);
        var failCam = o.k.Get(() => main.Find("FailCamRow")!.GetComponent<SettingsItem>()!);
        o.Flip(cat, true);
        // The live object, so the checks below see later flips without fetching it again.
        var personal = o.k.Get(() => Game.instance!.localPlayerInfo.personalSettings);
        Assert.True(personal.shipsCatActive);
        var colour = personal.shipsCatColour;
        // The palette's colours are compared with alpha 1, because the cat's colour is expected to
        // be opaque whatever alpha the palette entry has.
        Assert.Contains(colour, PersonalSettings.CatColours.Select(c => new Color(c.r, c.g, c.b, 1f)));
        o.Flip(cat, false);
        // Off and on again must keep the colour: it is picked only when there is none yet.
        o.Flip(cat, true);
        Assert.Equal(colour, personal.shipsCatColour);

        // Switched on first, so that switching off is a real change and not a repeat of the
        // present state.
        o.Flip(failCam, true);
        Assert.True(personal.failCam);
        o.Flip(failCam, false);
        o.k.Do(() => o.k.director.GoBack());
        o.k.Step(2);
        // The default is true, so false can only come from a stored value.
        Assert.False(o.k.Get(() => PersistentData.GetBool("failCam", true)));
    }

    [Fact]
    public void The_menu_links_open_the_club_pages()
    {
        var o = new OptionsKit();
        o.k.Do(() => { o.menu.GoToEventsHelp(); o.menu.GoToSoundtrack(); });
        Assert.Equal(new[] { "https://club.hullabrig.example/in-game-links/events-help", SideScreenLinks.SoundtrackUrl }, o.opened);
    }
}

public class ShipRowTests
{
    static Skin S(string folder, string bundle = "") => new() { folderName = folder, title = folder, author = "crew", assetBundleUrl = bundle };

    [Fact]
    public void Ships_sort_by_the_fixed_order_with_strangers_last()
    {
        var skins = new List<Skin> { S("Retro"), S("Zeppelin"), S("Default"), S("Origami") };
        skins.Sort(ShipSorter.Compare);
        Assert.Equal(new[] { "Default", "Origami", "Retro", "Zeppelin" }, skins.Select(s => s.folderName));
    }

    [Fact]
    public void A_ship_toggle_makes_the_skin_active_and_stores_it()
    {
        var o = new OptionsKit();
        o.Open("ShipsMenu");
        var rows = o.k.Get(() => o.Page("ShipsMenu").GetComponentsInChildren<ShipMenuItem>().ToList());
        // The second row is used below because the first is the default ship.
        Assert.Equal(new[] { "Default", "Copperhull" }, rows.Select(r => r.skin!.folderName));
        var row = rows[1];
        Assert.Equal("by the Hullabrig crew", o.k.Get(() => row.description!.text));
        // shipped whole: the toggle at once, never a download button
        Assert.True(o.k.Get(() => row.activeToggle!.sceneObject.ActiveSelf));
        Assert.False(o.k.Get(() => row.downloadButton!.sceneObject.ActiveSelf));
        // Setting isOn goes through the toggle's own change handling, which updates the active
        // skins and the stored state before the call returns.
        o.k.Do(() => row.activeToggle!.isOn = true);
        Assert.True(o.k.Get(() => Game.instance!.upgrades.activeSkins.Contains(row.skin!)));
        Assert.True(o.k.Get(() => PersistentData.GetBool("SkinState_Copperhull", false)));
        o.k.Do(() => row.activeToggle!.isOn = false);
        Assert.False(o.k.Get(() => Game.instance!.upgrades.activeSkins.Contains(row.skin!)));
        // Each read uses the opposite of the expected value as its default, so a missing key fails
        // both this check and the one above.
        Assert.False(o.k.Get(() => PersistentData.GetBool("SkinState_Copperhull", true)));
        o.k.Do(() => row.Preview());
        Assert.True(o.k.log.Contains("PREVIEW SKIN Copperhull"));
    }

    /// <summary>A row of a skin whose bundle lives at the address, on a device with a bundle cache of its own.</summary>
    static ShipMenuItem RowOfRemoteSkin(OptionsKit o, string cache, string url)
    {
        ShipMenuItem row = null!;
        o.k.Do(() =>
        {
            // The cache is replaced before the row gets its skin, since the row decides between
            // download button and toggle by whether the bundle is there. The test's own folder
            // starts empty.
            SkinAssetBundleLoader.UseCache(o.k.world, new VersionedDownloadCache(cache));
            var skin = S("Barquentine", url);
            skin.version = 1;
            Game.instance!.upgrades.availableSkins.Add(skin);
            // Placed under MainMenu, which is in use without opening a page first, so the row is
            // live straight away.
            row = o.k.world.Instantiate(OptionsTemplates.ShipMenuItemPath, o.Page("MainMenu"))!.GetComponent<ShipMenuItem>()!;
            row.SetSkin(skin);
        });
        o.k.Step();
        return row;
    }

    /// <summary>
    /// Waits in real time as well as in frames, because the network does not follow the world's
    /// clock. It gives up after 1000 rounds, at least 5 s of sleeping, without failing; the check
    /// after the call has to notice that.
    /// </summary>
    static void StepUntil(OptionsKit o, Func<bool> done)
    {
        for (int i = 0; i < 1000 && !done(); i++) { o.k.Step(); Thread.Sleep(5); }
    }

    [Fact]
    public void Downloading_a_ship_shows_the_spinner_until_its_bundle_is_loaded()
    {
        using var dir = new TempDir();
        // one loopback server answers both the club's connection probe and the bundle request
        using var server = new Hullabrig.Tests.Visuals.LoopbackFileServer { body = Hullabrig.Tests.Visuals.SkinFixtures.GoodBundle("Barquentine", 1) };
        var o = new OptionsKit();
        var row = RowOfRemoteSkin(o, dir.Path, server.Url("/bundles/barquentine.zip"));
        // Points the connection probe at the local server too. It must be set before the click,
        // because the download starts only once the probe has succeeded.
        o.k.Do(() => Hullabrig.Online.ClubSettings.For(o.k.world).serviceUrlOverride = server.Url(""));
        o.k.Do(() => row.downloadButton!.onClick.Invoke());
        // The spinner has to be seen first. Waiting only for it to be gone would end at once,
        // before the download had begun.
        StepUntil(o, () => o.k.Get(() => row.spinningArrows!.sceneObject.ActiveSelf));
        Assert.False(o.k.Get(() => row.downloadButton!.sceneObject.ActiveSelf));
        StepUntil(o, () => o.k.Get(() => !row.spinningArrows!.sceneObject.ActiveSelf));
        // The end of the spinner alone could also mean a failed download, so the loaded bundle is
        // checked separately.
        Assert.True(o.k.Get(() => row.skin!.IsAssetBundleLoaded()));
        Assert.True(o.k.Get(() => row.activeToggle!.sceneObject.ActiveSelf));
        Assert.False(o.k.Get(() => row.downloadButton!.sceneObject.ActiveSelf));
        Assert.True(o.k.log.Contains("Checking for download..."));
    }

    [Fact]
    public void A_ship_whose_bundle_is_not_fetched_offers_the_download_and_without_internet_only_the_alert()
    {
        using var dir = new TempDir();
        var o = new OptionsKit();
        var row = RowOfRemoteSkin(o, dir.Path, "http://127.0.0.1:9/bundles/barquentine");
        Assert.True(o.k.Get(() => row.downloadButton!.sceneObject.ActiveSelf));
        Assert.False(o.k.Get(() => row.activeToggle!.sceneObject.ActiveSelf));
        Assert.False(o.k.Get(() => row.previewButton!.sceneObject.ActiveSelf));
        // the club service's port refuses: no connection, so the club's alert and nothing else
        o.k.Do(() => Hullabrig.Online.ClubSettings.For(o.k.world).serviceUrlOverride = "http://127.0.0.1:9");
        o.k.Do(() => row.downloadButton!.onClick.Invoke());
        StepUntil(o, () => o.k.log.Contains("alert:"));
        Assert.True(o.k.log.Contains("alert: This needs a connection to the club"));
        Assert.False(o.k.Get(() => row.spinningArrows!.sceneObject.ActiveSelf));
        // The button remains, so the player can try again once there is a connection.
        Assert.True(o.k.Get(() => row.downloadButton!.sceneObject.ActiveSelf));
    }
}

public class LanguageRowTests
{
    /// <summary>
    /// Names of the objects at the top of each screen; a text belongs to a screen if one of these
    /// is above it.
    /// </summary>
    static readonly string[] ScreenObjects = { "TitleScreen", "OptionsScreen", "AboutScreen", "CreditsScreen", "MoreGamesScreen" };

    /// <summary>
    /// Includes inactive objects, because only one screen is showing at a time. Texts without a
    /// term are left out, as they have nothing to look up.
    /// </summary>
    static List<LocalizedText> ScreenTexts(OptionsKit o) => o.k.Get(() => ScreenObjects
        .SelectMany(n => o.k.world.FindObjectsOfType<LocalizedText>(true).Where(t => Under(t.sceneObject, n)))
        .Where(t => t.term.Length > 0).ToList());

    /// <summary>
    /// Climbs from the object itself to the top of its tree, so an object that bears the name
    /// counts as under it.
    /// </summary>
    static bool Under(SceneObject s, string name)
    {
        for (var p = s; p != null; p = p.Parent) if (p.name == name) return true;
        return false;
    }

    [Fact]
    public void Every_term_the_screens_show_is_in_both_tables()
    {
        var o = new OptionsKit();
        var store = o.k.Get(() => LocalizationStore.Current);
        // Terms added by hand to those found by the scan, such as the dialog prompts, which are
        // not on a screen until a dialog opens.
        var terms = ScreenTexts(o).Select(t => t.term).Concat(new[]
        {
            "DeterministicSeedPrompt", "TeamPasswordPrompt", "PrivateTeamNameNotSet", "Symbols", "by", "OK", "Cancel", "LanguageName", "Gulkave",
        }).Distinct().ToList();
        // Guards the checks below: with no terms found, they would pass without testing a thing.
        Assert.True(terms.Count > 40, "only " + terms.Count + " terms found on the screens");
        Assert.Empty(terms.Where(t => store.GetTermIn("en", t) == null));
        Assert.Empty(terms.Where(t => store.GetTermIn("de", t) == null));
        // and the German table leaves out nothing the English one has
        Assert.Empty(store.TermsOf("en").Except(store.TermsOf("de")));
    }

    [Fact]
    public void Turning_the_german_row_on_changes_every_screen_text_and_saves_the_language()
    {
        var o = new OptionsKit();
        o.Open("LanguagesMenu");
        // Collected once and reused, so that before[i] and after[i] belong to the same text.
        var texts = ScreenTexts(o);
        var before = o.k.Get(() => texts.Select(t => t.target!.text).ToList());
        var rows = o.k.Get(() => o.Page("LanguagesMenu").GetComponentsInChildren<LanguageMenuItem>().ToList());
        Assert.Equal(new[] { "de", "en" }, rows.Select(r => r.languageCode));
        Assert.Equal(new[] { false, true }, o.k.Get(() => rows.Select(r => r.GetComponent<Toggle>()!.isOn).ToArray()));
        Assert.Equal(new[] { "Deutsch", "English" }, o.k.Get(() => rows.Select(r => r.sceneObject.Find("Title")!.GetComponent<Text>()!.text).ToArray()));
        Assert.Equal("Fonts/DejaVuSansCondensed-Bold", o.k.Get(() => rows[0].sceneObject.Find("Title")!.GetComponent<Text>()!.fontPath));

        // The rows exclude each other: turning German on also turns English off, as the toggles
        // show below.
        o.k.Do(() => rows[0].GetComponent<Toggle>()!.isOn = true);
        o.k.Step();
        Assert.Equal("de", o.k.Get(() => Game.instance!.localization!.languageCode));
        Assert.Equal("de", o.k.Get(() => PersistentData.GetString("language", null)));
        Assert.Equal(new[] { true, false }, o.k.Get(() => rows.Select(r => r.GetComponent<Toggle>()!.isOn).ToArray()));
        var after = o.k.Get(() => texts.Select(t => t.target!.text).ToList());
        // names that read the same in both languages stay as they are; everything else is German now
        var unchanged = texts.Where((t, i) => before[i] == after[i]).Select(t => t.term).Distinct().ToList();
        // A text that did not change is accepted only if both tables hold the same wording for its
        // term, so one that was not refreshed is caught here.
        Assert.All(unchanged, term => Assert.Equal(o.k.Get(() => LocalizationStore.Current.GetTermIn("en", term)), o.k.Get(() => LocalizationStore.Current.GetTermIn("de", term))));
        Assert.Contains("Optionen", after);
        Assert.Contains("Hartnäckig: Start in Sektor 10", after);
        // the title's mode label speaks German too once it is shown again
        o.k.Do(() => { Game.instance!.localPlayerInfo.gameSettings.ActivatePlayMode(GamePlayMode.Tenacious); o.k.director.TriggerFsmEvent("Back"); });
        o.k.Step(3);
        Assert.Equal("Title", o.k.State);
        // The title has two labels for the modes, a plain and a rich one. The text is taken from
        // whichever is active.
        Assert.Contains("Hartnäckig Stufe 1", o.k.Get(() => new[] { o.k.director.titleScreen!.modesLabelText!, o.k.director.titleScreen!.richModesLabel! }
            .Where(l => l.sceneObject.ActiveSelf).Select(l => l.GetComponent<TextGraphic>()!.text).ToList()));
    }

    /// <summary>
    /// An unknown or empty code is named "???" and gets the same font as English, so a stray code
    /// still gives a readable row.
    /// </summary>
    [Theory]
    [InlineData("en", "English", "Fonts/DejaVuSans-Bold")]
    [InlineData("de", "Deutsch", "Fonts/DejaVuSansCondensed-Bold")]
    [InlineData("xx", "???", "Fonts/DejaVuSans-Bold")]
    [InlineData("", "???", "Fonts/DejaVuSans-Bold")]
    public void Each_language_is_named_in_itself_and_its_own_font(string code, string name, string font)
    {
        var o = new OptionsKit();
        Assert.Equal(name, o.k.Get(() => LanguageMenuItem.GetLanguageName(code)));
        Assert.Equal(font, o.k.Get(() => LanguageMenuItem.GetLanguageFont(code)));
    }
}

public class SideScreenTests
{
    [Fact]
    public void The_feedback_mail_carries_the_subject_the_address_and_both_copies()
    {
        var o = new OptionsKit();
        // The about screen is reached from the title, so the director first goes back there from
        // the options and gets two frames to arrive.
        o.k.Do(() => o.k.director.TriggerFsmEvent("Back"));
        o.k.Step(2);
        o.k.Do(() => o.k.director.TriggerFsmEvent("About"));
        o.k.Step(2);
        Assert.Equal("About", o.k.State);
        // Single also fails if there is more than one such screen; inactive ones are included in
        // the search.
        o.k.Do(() => o.k.world.FindObjectsOfType<AboutScreen>(true).Single().ComposeEmail());
        Assert.Equal(new[] { "mailto:feedback@hullabrig.example?subject=Hullabrig%20Wordlark%20Feedback&cc=crew@hullabrig.example,support@hullabrig.example" }, o.opened);
    }

    [Fact]
    public void The_links_of_the_about_and_more_games_screens()
    {
        var o = new OptionsKit();
        // Calls the methods without visiting the screens, since they need only the objects. The
        // calls run in a fixed order, and the list below depends on it.
        o.k.Do(() =>
        {
            var about = o.k.world.FindObjectsOfType<AboutScreen>(true).Single();
            about.GoToFAQ(); about.GoToWebsite(); about.GoToForum(); about.GoToTwitter(); about.GoToBandcamp();
            var more = o.k.world.FindObjectsOfType<MoreGamesMenu>(true).Single();
            more.GoToHullabrigWordlark(); more.GoToFerrovane(); more.GoToOriginalHullabrig(); more.GoToPasteboard(); more.GoToTanglewick();
        });
        // Ten calls leave nine addresses: the remaining one finds no store and only writes to the
        // log.
        Assert.Equal(new[]
        {
            "https://club.hullabrig.example/in-game-links/faq", SideScreenLinks.WebsiteUrl, "https://club.hullabrig.example/forum/",
            SideScreenLinks.SocialMediaUrl, SideScreenLinks.SoundtrackUrl,
            SideScreenLinks.WebsiteUrl, SideScreenLinks.FerrovaneUrl, SideScreenLinks.PasteboardUrl, "https://club.hullabrig.example/in-game-links/tanglewick",
        }, o.opened);
        // the store listing has no store to go to on this desktop
        Assert.True(o.k.log.Contains("no app store"));
    }

    [Theory]
    [InlineData("en", false)]
    [InlineData("de", true)]
    public void The_credits_turn_the_ambience_down_and_credit_the_translation_outside_english(string language, bool translated)
    {
        var o = new OptionsKit();
        // Found while the screen is still inactive, so that the sound's volume can be set before
        // the credits open.
        var credits = o.k.Get(() => o.k.world.FindObjectsOfType<CreditsScreen>(true).Single());
        o.k.Do(() =>
        {
            // The language is set before the credits are entered, so the translation block is
            // already decided when they show.
            Game.instance!.SetLanguage(language);
            o.k.director.TriggerFsmEvent("Back");
        });
        o.k.Step(2);
        o.k.Do(() => o.k.director.TriggerFsmEvent("About"));
        o.k.Step(2);
        // A volume picked by the test: getting 0.6 back at the end shows that the screen restores
        // what it found on entering and not a fixed value.
        o.k.Do(() => credits.ambientBackgroundSound!.volume = 0.6f);
        o.k.Do(() => o.k.director.TriggerFsmEvent("Credits"));
        o.k.Step(2);
        Assert.Equal("Credits", o.k.State);
        // Lowered for as long as the credits are showing; leaving them has to undo it.
        Assert.Equal(0.1f, o.k.Get(() => credits.ambientBackgroundSound!.volume));
        Assert.Equal(translated, o.k.Get(() => credits.localizationBlock!.ActiveSelf));
        o.k.Do(() => o.k.director.TriggerFsmEvent("Back"));
        o.k.Step(2);
        Assert.Equal(0.6f, o.k.Get(() => credits.ambientBackgroundSound!.volume), 3);
    }
}
