/*
 * Turns game records into the bytes of a network message and back, through matching static writers
 * and readers. Larger records call the pairs of the records nested in them, so a PlayerInfo passes
 * through Character, Outfit and OutfitPiece. The only state is the position of the writer or
 * reader passed in, so a message has to read in the sequence it wrote, as
 * InstructionOutcomeMessage does with an instruction and then its progress. Object initialisers in
 * C# run from top to bottom, which makes the line order inside a reader part of the wire format:
 * moving a line there changes what is read.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.SessionNet;
using Hullabrig.Visuals;

namespace Hullabrig.Protocol;

/// <summary>
/// Writers and readers of the records that game messages carry, field by field in the order every device
/// expects, with no tags, lengths or presence flags around a record. A reader makes every record afresh,
/// so nothing received is shared with earlier messages. Nested records must be present when sending: an
/// absent one fails the write (<see cref="NetworkWriteException"/>) and the message is not sent. Readers
/// refuse element counts the rest of the body cannot hold before allocating anything.
/// </summary>
public static class MessageCodec
{
    // Smallest encoded size of one element, for refusing forged counts early.
    const int MIN_STRING_BYTES = 2;
    /// <summary>
    /// Two bytes for the image string and four for each of the four enums, 18 in all. The minimums
    /// have to follow the writers: if a field is dropped and its term stays, arrays of short
    /// records can be refused although they are valid.
    /// </summary>
    const int MIN_OUTFIT_PIECE_BYTES = 2 + 4 * 4;
    /// <summary>
    /// The terms stand in the order of WritePanelSpecs and add up to 64. Packed integers count as
    /// 1, strings and array counts as 2, the enum as 4, vectors as 8 and colours as 16.
    /// </summary>
    const int MIN_PANEL_SPECS_BYTES = 1 + 1 + 1 + 4 + 2 + 1 + 2 + 1 + 8 + 8 + 16 + 16 + 2 + 1;
    /// <summary>
    /// Adds up to 31, in the order of WriteInstruction: the enum and the three floats take 4 each,
    /// the three arrays and the text 2 each, and the packed integers and booleans 1 each.
    /// </summary>
    const int MIN_INSTRUCTION_BYTES = 4 + 1 + 1 + 2 + 2 + 2 + 1 + 1 + 4 + 4 + 2 + 1 + 4 + 1 + 1;

    /// <summary>
    /// Writers call this before their first field, so an absent record fails with its type name,
    /// such as "Outfit is missing", and not with a null reference somewhere further on. Fields of
    /// an enclosing record may already be in the writer by then.
    /// </summary>
    static T Present<T>(T? record, string name) where T : class =>
        record ?? throw new NetworkWriteException(name + " is missing");

    // --- arrays of primitives ---

    public static void WritePackedIntArray(NetworkWriter w, int[]? values)
    {
        // Null and an empty array produce the same bytes, so the receiver can't tell them apart
        // and gets an empty array for both.
        if (values == null) { w.WriteCount(0); return; }
        w.WriteCount(values.Length);
        foreach (var v in values) w.WritePackedInt32(v);
    }

    /// <summary>
    /// Counterpart of WritePackedIntArray; the result is never null.
    /// </summary>
    public static int[] ReadPackedIntArray(NetworkReader r)
    {
        // A packed integer takes at least one byte, so a count of 500 needs at least 500 more
        // bytes in the body.
        int n = r.ReadCount(1);
        // Array.Empty hands out one shared instance per element type. That is harmless to share,
        // as it has no elements to change, but callers can't treat it as an array of their own by
        // identity.
        if (n == 0) return Array.Empty<int>();
        var values = new int[n];
        for (int i = 0; i < n; i++) values[i] = r.ReadPackedInt32();
        return values;
    }

    /// <summary>
    /// Null is sent as a count of zero, as with the integer arrays. Elements may be null too and go
    /// to the writer as they are, unlike null records in the record arrays, which fail the write.
    /// </summary>
    public static void WriteStringArray(NetworkWriter w, string?[]? values)
    {
        if (values == null) { w.WriteCount(0); return; }
        w.WriteCount(values.Length);
        foreach (var v in values) w.Write(v);
    }

    public static string[] ReadStringArray(NetworkReader r)
    {
        // With two bytes as the least a string can take, a count of 10 is accepted only if at
        // least 20 bytes can follow.
        int n = r.ReadCount(MIN_STRING_BYTES);
        if (n == 0) return Array.Empty<string>();
        var values = new string[n];
        for (int i = 0; i < n; i++) values[i] = r.ReadString();
        return values;
    }

    // --- settings and the player record ---

    public static void WriteWordlarkSettings(NetworkWriter w, WordlarkSettings? s)
    {
        s = Present(s, nameof(WordlarkSettings));
        // Enums travel as full four-byte integers, not packed ones. Both sides depend on the
        // numeric values, so renumbering an enum member changes its meaning between devices.
        w.Write((int)s.wordLevel);
        w.Write((int)s.gameSpeed);
    }

    /// <summary>
    /// The casts don't check for a named member: an integer without one reaches the caller
    /// unchanged.
    /// </summary>
    public static WordlarkSettings ReadWordlarkSettings(NetworkReader r) => new()
    {
        wordLevel = (WordlarkSettings.WordLevel)r.ReadInt32(),
        gameSpeed = (WordlarkSettings.GameSpeed)r.ReadInt32(),
    };

    /// <summary>
    /// Also runs as part of WritePlayerInfo. The wordlark settings inside must be present, or the
    /// whole write fails at the last step.
    /// </summary>
    public static void WriteGameSettings(NetworkWriter w, GameSettings? s)
    {
        s = Present(s, nameof(GameSettings));
        w.Write(s.languageCode);
        w.Write((int)s.playModeFlags);
        w.Write((int)s.symbolPacks);
        // Difficulty and the deterministic number are packed while the flags above are fixed at
        // four bytes. The reader has to use the same encoding field by field, since a mismatch
        // shifts everything after it.
        w.WritePackedInt32(s.difficulty);
        w.WritePackedInt32(s.deterministicNumber);
        // The team password stays on its own device: every record and game start reaches every device of
        // the lobby, and only the devices that know it got in at all. The field keeps its place, empty.
        w.Write("");
        w.Write(s.customLexiconId);
        w.Write(s.eventCode);
        w.Write(s.teamName);
        w.Write((int)s.connectionMode);
        WriteWordlarkSettings(w, s.wordlarkSettings);
    }

    /// <summary>
    /// Reads eleven fields, the password's place included, so that the lexicon id and what follows
    /// it are taken from the right position.
    /// </summary>
    public static GameSettings ReadGameSettings(NetworkReader r) => new()
    {
        languageCode = r.ReadString(),
        playModeFlags = (GamePlayMode)r.ReadInt32(),
        symbolPacks = (SymbolPack)r.ReadInt32(),
        difficulty = r.ReadPackedInt32(),
        deterministicNumber = r.ReadPackedInt32(),
        // What an older device still sends there is dropped, so the host keeps and passes on no password.
        teamPassword = DropText(r.ReadString()),
        customLexiconId = r.ReadString(),
        eventCode = r.ReadString(),
        teamName = r.ReadString(),
        connectionMode = (ConnectionMode)r.ReadInt32(),
        wordlarkSettings = ReadWordlarkSettings(r),
    };

    /// <summary>
    /// The argument is evaluated before the call, so the string is still consumed from the reader
    /// and only its content is discarded. Leaving out the read would make the next field,
    /// customLexiconId, pick up the password text.
    /// </summary>
    static string DropText(string _) => "";

    /// <summary>
    /// A new field here needs the same place in ReadOutfitPiece and a term in
    /// MIN_OUTFIT_PIECE_BYTES.
    /// </summary>
    public static void WriteOutfitPiece(NetworkWriter w, OutfitPiece? p)
    {
        p = Present(p, nameof(OutfitPiece));
        w.Write(p.image);
        w.Write((int)p.coverage);
        w.Write((int)p.colourType);
        w.Write((int)p.layer);
        w.Write((int)p.group);
    }

    public static OutfitPiece ReadOutfitPiece(NetworkReader r) => new()
    {
        image = r.ReadString(),
        coverage = (OutfitCoverage)r.ReadInt32(),
        colourType = (OutfitColourType)r.ReadInt32(),
        layer = (OutfitLayer)r.ReadInt32(),
        group = (OutfitGroup)r.ReadInt32(),
    };

    /// <summary>
    /// A null array is allowed and means no pieces, but a null piece inside the array throws after
    /// the count is already written, which fails the message as a whole.
    /// </summary>
    public static void WriteOutfitPieces(NetworkWriter w, OutfitPiece?[]? pieces)
    {
        if (pieces == null) { w.WriteCount(0); return; }
        w.WriteCount(pieces.Length);
        foreach (var p in pieces) WriteOutfitPiece(w, p);
    }

    public static OutfitPiece[] ReadOutfitPieces(NetworkReader r)
    {
        // At 18 bytes a piece, a count of 10 needs at least 180 more bytes.
        int n = r.ReadCount(MIN_OUTFIT_PIECE_BYTES);
        if (n == 0) return Array.Empty<OutfitPiece>();
        var pieces = new OutfitPiece[n];
        for (int i = 0; i < n; i++) pieces[i] = ReadOutfitPiece(r);
        return pieces;
    }

    /// <summary>
    /// The outfit itself is required, while its list of pieces may be null and then arrives empty.
    /// </summary>
    public static void WriteOutfit(NetworkWriter w, Outfit? o)
    {
        o = Present(o, nameof(Outfit));
        w.Write(o.baseColour);
        WriteOutfitPieces(w, o.pieces);
    }

    public static Outfit ReadOutfit(NetworkReader r) => new()
    {
        baseColour = r.ReadColor(),
        pieces = ReadOutfitPieces(r),
    };

    /// <summary>
    /// The outfit is required even for a character with a custom id, because WriteOutfit runs in
    /// either case.
    /// </summary>
    public static void WriteCharacter(NetworkWriter w, Character? c)
    {
        c = Present(c, nameof(Character));
        WriteOutfit(w, c.outfit);
        w.Write(c.customCharacterId);
    }

    public static Character ReadCharacter(NetworkReader r) => new()
    {
        outfit = ReadOutfit(r),
        customCharacterId = r.ReadString(),
    };

    /// <summary>
    /// Six booleans in a row carry nothing that tells them apart. If two lines are swapped here but
    /// not in ReadRewards, the message still decodes and the player simply shows the wrong rewards.
    /// </summary>
    public static void WriteRewards(NetworkWriter w, Rewards? x)
    {
        x = Present(x, nameof(Rewards));
        w.Write(x.hasLaserBeam);
        w.Write(x.hasSpecialWaitingRoom);
        w.Write(x.hasHotblackShip);
        w.Write(x.hasGoldenDial);
        w.Write(x.hasSpecialSymbolPack);
        w.Write(x.hasAlienPet);
    }

    public static Rewards ReadRewards(NetworkReader r) => new()
    {
        hasLaserBeam = r.ReadBoolean(),
        hasSpecialWaitingRoom = r.ReadBoolean(),
        hasHotblackShip = r.ReadBoolean(),
        hasGoldenDial = r.ReadBoolean(),
        hasSpecialSymbolPack = r.ReadBoolean(),
        hasAlienPet = r.ReadBoolean(),
    };

    public static void WritePersonalSettings(NetworkWriter w, PersonalSettings? s)
    {
        s = Present(s, nameof(PersonalSettings));
        w.Write(s.shipsCatActive);
        // The colour is sent even when the cat is inactive, so the record keeps one fixed layout.
        w.Write(s.shipsCatColour);
        w.Write(s.failCam);
    }

    public static PersonalSettings ReadPersonalSettings(NetworkReader r) => new()
    {
        shipsCatActive = r.ReadBoolean(),
        shipsCatColour = r.ReadColor(),
        failCam = r.ReadBoolean(),
    };

    /// <summary>
    /// Character, rewards, game settings and personal settings all have to be set, and so do the
    /// outfit and wordlark settings within them; any one of them missing stops the record from
    /// going out.
    /// </summary>
    public static void WritePlayerInfo(NetworkWriter w, PlayerInfo? info)
    {
        info = Present(info, nameof(PlayerInfo));
        w.WritePackedInt32(info.appVersion);
        w.Write(info.deviceModel);
        w.Write(info.deviceName);
        w.Write((int)info.type);
        WriteCharacter(w, info.character);
        WriteRewards(w, info.rewards);
        WriteGameSettings(w, info.gameSettings);
        WritePersonalSettings(w, info.personalSettings);
        w.Write(info.hasCaptainsOrders);
    }

    /// <summary>
    /// The nested readers each leave the position just behind their own record, which is where the
    /// next line picks up. The game settings come back without the sender's password, as
    /// ReadGameSettings drops it.
    /// </summary>
    public static PlayerInfo ReadPlayerInfo(NetworkReader r) => new()
    {
        appVersion = r.ReadPackedInt32(),
        deviceModel = r.ReadString(),
        deviceName = r.ReadString(),
        type = (PlayerType)r.ReadInt32(),
        character = ReadCharacter(r),
        rewards = ReadRewards(r),
        gameSettings = ReadGameSettings(r),
        personalSettings = ReadPersonalSettings(r),
        hasCaptainsOrders = r.ReadBoolean(),
    };

    // --- statistics ---

    public static void WritePersonalStatValues(NetworkWriter w, PersonalStatValues? s)
    {
        // One boolean and then sixteen packed integers. As neighbours have the same type, an order
        // that differs from the reader's raises no error and only puts numbers under the wrong
        // statistic.
        s = Present(s, nameof(PersonalStatValues));
        w.Write(s.finalized);
        w.WritePackedInt32(s.instructionsReceived);
        w.WritePackedInt32(s.instructionsReceivedSuccessfully);
        w.WritePackedInt32(s.instructionsReceivedFailed);
        // Sent as a whole number like the counts around it, so it carries no fraction.
        w.WritePackedInt32(s.averageSpeedForSuccessfullyReceived);
        w.WritePackedInt32(s.instructionsGiven);
        w.WritePackedInt32(s.instructionsGivenSuccessfully);
        w.WritePackedInt32(s.instructionsGivenFailed);
        w.WritePackedInt32(s.unnecessaryControlChanges);
        w.WritePackedInt32(s.disasters);
        w.WritePackedInt32(s.appropriateShakes);
        w.WritePackedInt32(s.missedShakes);
        w.WritePackedInt32(s.appropriateFlips);
        w.WritePackedInt32(s.missedFlips);
        w.WritePackedInt32(s.danglingPanels);
        w.WritePackedInt32(s.danglingPanelsFixed);
        w.WritePackedInt32(s.nearDeathSaves);
    }

    /// <summary>
    /// Values are taken over as sent; the totals are not recomputed from the successful and failed
    /// counts.
    /// </summary>
    public static PersonalStatValues ReadPersonalStatValues(NetworkReader r) => new()
    {
        finalized = r.ReadBoolean(),
        instructionsReceived = r.ReadPackedInt32(),
        instructionsReceivedSuccessfully = r.ReadPackedInt32(),
        instructionsReceivedFailed = r.ReadPackedInt32(),
        averageSpeedForSuccessfullyReceived = r.ReadPackedInt32(),
        instructionsGiven = r.ReadPackedInt32(),
        instructionsGivenSuccessfully = r.ReadPackedInt32(),
        instructionsGivenFailed = r.ReadPackedInt32(),
        unnecessaryControlChanges = r.ReadPackedInt32(),
        disasters = r.ReadPackedInt32(),
        appropriateShakes = r.ReadPackedInt32(),
        missedShakes = r.ReadPackedInt32(),
        appropriateFlips = r.ReadPackedInt32(),
        missedFlips = r.ReadPackedInt32(),
        danglingPanels = r.ReadPackedInt32(),
        danglingPanelsFixed = r.ReadPackedInt32(),
        nearDeathSaves = r.ReadPackedInt32(),
    };

    public static void WriteTeamStatValues(NetworkWriter w, TeamStatValues? s)
    {
        s = Present(s, nameof(TeamStatValues));
        w.WritePackedInt32(s.numberOfPlayers);
        w.WritePackedInt32(s.levelReached);
        w.WritePackedInt32(s.instructionsCompletedSuccessfully);
        w.WritePackedInt32(s.instructionsFailed);
        // The one float among the packed integers. Reading it as a packed integer would consume a
        // different number of bytes and spoil all the fields behind it.
        w.Write(s.totalPlayTime);
        w.WritePackedInt32(s.anomalies);
        w.WritePackedInt32(s.asteroidsAvoided);
        w.WritePackedInt32(s.asteroidsHit);
        w.WritePackedInt32(s.wormholesAvoided);
        w.WritePackedInt32(s.wormholesHit);
        w.WritePackedInt32(s.panelDisasters);
        w.WritePackedInt32(s.unnecessaryControlChanges);
        w.WritePackedInt32(s.danglingPanelsFixed);
        w.WritePackedInt32(s.nearDeathSaves);
        w.Write(s.eventCode);
        w.Write(s.teamName);
        w.Write(s.deviceGroupId);
        // The mode, number, language and lexicon use the same encodings as in WriteGameSettings,
        // but in another order, so the two layouts can't share code as they stand.
        w.Write((int)s.playModeFlags);
        w.WritePackedInt32(s.deterministicNumber);
        w.Write(s.languageCode);
        w.Write(s.customLexiconId);
        // A null list of medals is sent as none, and the reader returns an empty array for it.
        WriteStringArray(w, s.playerMedals);
    }

    public static TeamStatValues ReadTeamStatValues(NetworkReader r) => new()
    {
        numberOfPlayers = r.ReadPackedInt32(),
        levelReached = r.ReadPackedInt32(),
        instructionsCompletedSuccessfully = r.ReadPackedInt32(),
        instructionsFailed = r.ReadPackedInt32(),
        totalPlayTime = r.ReadSingle(),
        anomalies = r.ReadPackedInt32(),
        asteroidsAvoided = r.ReadPackedInt32(),
        asteroidsHit = r.ReadPackedInt32(),
        wormholesAvoided = r.ReadPackedInt32(),
        wormholesHit = r.ReadPackedInt32(),
        panelDisasters = r.ReadPackedInt32(),
        unnecessaryControlChanges = r.ReadPackedInt32(),
        danglingPanelsFixed = r.ReadPackedInt32(),
        nearDeathSaves = r.ReadPackedInt32(),
        eventCode = r.ReadString(),
        teamName = r.ReadString(),
        deviceGroupId = r.ReadString(),
        playModeFlags = (GamePlayMode)r.ReadInt32(),
        deterministicNumber = r.ReadPackedInt32(),
        languageCode = r.ReadString(),
        customLexiconId = r.ReadString(),
        playerMedals = ReadStringArray(r),
    };

    // --- levels ---

    public static void WriteLevel(NetworkWriter w, Level? l)
    {
        // Two strings, six packed integers and eleven floats, mixed in an order that follows no
        // type grouping. Check the type as well as the position when changing a line here or in
        // ReadLevel.
        l = Present(l, nameof(Level));
        w.Write(l.name);
        w.Write(l.levelCode);
        w.WritePackedInt32(l.levelNumber);
        w.WritePackedInt32(l.boardSize);
        w.Write(l.instructionTimeout);
        w.WritePackedInt32(l.successesNeededToWin);
        w.WritePackedInt32(l.failuresNeededToLose);
        w.Write(l.disasterDuration);
        w.WritePackedInt32(l.disasterMax);
        w.Write(l.asteroidFrequency);
        w.WritePackedInt32(l.asteroidDisasters);
        w.Write(l.wormholeFrequency);
        w.Write(l.wormholeDuration);
        w.Write(l.controlNameComplexity);
        w.Write(l.prepTime);
        w.Write(l.threatDelay);
        w.Write(l.threatTime);
        w.Write(l.eventFrequency);
        w.Write(l.eventSeverity);
    }

    /// <summary>
    /// Does no range checks: timeouts, frequencies and limits reach the game as the sender wrote
    /// them.
    /// </summary>
    public static Level ReadLevel(NetworkReader r) => new()
    {
        name = r.ReadString(),
        levelCode = r.ReadString(),
        levelNumber = r.ReadPackedInt32(),
        boardSize = r.ReadPackedInt32(),
        instructionTimeout = r.ReadSingle(),
        successesNeededToWin = r.ReadPackedInt32(),
        failuresNeededToLose = r.ReadPackedInt32(),
        disasterDuration = r.ReadSingle(),
        disasterMax = r.ReadPackedInt32(),
        asteroidFrequency = r.ReadSingle(),
        asteroidDisasters = r.ReadPackedInt32(),
        wormholeFrequency = r.ReadSingle(),
        wormholeDuration = r.ReadSingle(),
        controlNameComplexity = r.ReadSingle(),
        prepTime = r.ReadSingle(),
        threatDelay = r.ReadSingle(),
        threatTime = r.ReadSingle(),
        eventFrequency = r.ReadSingle(),
        eventSeverity = r.ReadSingle(),
    };

    /// <summary>
    /// InstructionOutcomeMessage writes this straight after an instruction, with nothing in
    /// between, so a change in the instruction's length on one side only would be noticed here as
    /// wrong progress.
    /// </summary>
    public static void WriteLevelProgress(NetworkWriter w, LevelProgress? p)
    {
        p = Present(p, nameof(LevelProgress));
        w.WritePackedInt32(p.numSuccesses);
        w.WritePackedInt32(p.numFailures);
        // The fraction travels with the counts and is not worked out from them on arrival, so the
        // receiver shows the sender's figure.
        w.Write(p.normalizedProgress);
    }

    public static LevelProgress ReadLevelProgress(NetworkReader r) => new()
    {
        numSuccesses = r.ReadPackedInt32(),
        numFailures = r.ReadPackedInt32(),
        normalizedProgress = r.ReadSingle(),
    };

    // --- instructions ---

    public static void WriteInstruction(NetworkWriter w, Instruction? i)
    {
        i = Present(i, nameof(Instruction));
        w.Write((int)i.Type);
        w.WritePackedInt32(i.InstructionId);
        // A separate value, not derived from the three arrays below; each of those carries its own
        // count.
        w.WritePackedInt32(i.NumControlsInvolved);
        WritePackedIntArray(w, i.GlobalControlIds);
        WritePackedIntArray(w, i.CurrentValues);
        WritePackedIntArray(w, i.TargetValues);
        w.WritePackedInt32(i.Owner);
        w.WritePackedInt32(i.ControlOwner);
        w.Write(i.RandomSelection);
        w.Write(i.Duration);
        w.Write(i.DisplayText);
        w.Write(i.RequiresAcknowledgement);
        // Sent beside the full Duration, so a receiver gets the time left as the sender held it
        // when writing.
        w.Write(i.RemainingTime);
        w.Write(i.CompletedSuccessfully);
        w.Write(i.Acknowledged);
    }

    /// <summary>
    /// Array fields come back empty and not null, even if the sender had null there.
    /// </summary>
    public static Instruction ReadInstruction(NetworkReader r) => new()
    {
        Type = (InstructionType)r.ReadInt32(),
        InstructionId = r.ReadPackedInt32(),
        NumControlsInvolved = r.ReadPackedInt32(),
        GlobalControlIds = ReadPackedIntArray(r),
        CurrentValues = ReadPackedIntArray(r),
        TargetValues = ReadPackedIntArray(r),
        Owner = r.ReadPackedInt32(),
        ControlOwner = r.ReadPackedInt32(),
        RandomSelection = r.ReadSingle(),
        Duration = r.ReadSingle(),
        DisplayText = r.ReadString(),
        RequiresAcknowledgement = r.ReadBoolean(),
        RemainingTime = r.ReadSingle(),
        CompletedSuccessfully = r.ReadBoolean(),
        Acknowledged = r.ReadBoolean(),
    };

    /// <summary>
    /// A null list counts as empty, but a null instruction in it makes WriteInstruction throw.
    /// </summary>
    public static void WriteInstructions(NetworkWriter w, Instruction?[]? list)
    {
        if (list == null) { w.WriteCount(0); return; }
        w.WriteCount(list.Length);
        foreach (var i in list) WriteInstruction(w, i);
    }

    public static Instruction[] ReadInstructions(NetworkReader r)
    {
        // At 31 bytes each, a count of 4 passes only with at least 124 bytes to come.
        int n = r.ReadCount(MIN_INSTRUCTION_BYTES);
        if (n == 0) return Array.Empty<Instruction>();
        var list = new Instruction[n];
        for (int k = 0; k < n; k++) list[k] = ReadInstruction(r);
        return list;
    }

    // --- boards ---

    public static void WritePanelSpecs(NetworkWriter w, PanelSpecs? p)
    {
        // Fourteen fields, matched one for one by the terms of MIN_PANEL_SPECS_BYTES. Change the
        // writer, ReadPanelSpecs and that sum together.
        p = Present(p, nameof(PanelSpecs));
        w.WritePackedInt32(p.controlId);
        w.WritePackedInt32(p.globalControlId);
        w.WritePackedInt32(p.owner);
        w.Write((int)p.controlType);
        // The verbs and, further down, their names are two arrays with counts of their own, so
        // nothing in the format forces them to the same length.
        WritePackedIntArray(w, p.triggerVerbs);
        w.WritePackedInt32(p.numStates);
        w.Write(p.name);
        w.WritePackedInt32(p.wordBoundaryHint);
        w.Write(p.size);
        w.Write(p.position);
        w.Write(p.colour);
        w.Write(p.textColour);
        WriteStringArray(w, p.triggerVerbNames);
        w.WritePackedInt32(p.symbolIndex);
    }

    /// <summary>
    /// Both trigger arrays are at least empty after reading, so callers can loop over them without
    /// a null check.
    /// </summary>
    public static PanelSpecs ReadPanelSpecs(NetworkReader r) => new()
    {
        controlId = r.ReadPackedInt32(),
        globalControlId = r.ReadPackedInt32(),
        owner = r.ReadPackedInt32(),
        controlType = (ControlType)r.ReadInt32(),
        triggerVerbs = ReadPackedIntArray(r),
        numStates = r.ReadPackedInt32(),
        name = r.ReadString(),
        wordBoundaryHint = r.ReadPackedInt32(),
        size = r.ReadVector2(),
        position = r.ReadVector2(),
        colour = r.ReadColor(),
        textColour = r.ReadColor(),
        triggerVerbNames = ReadStringArray(r),
        symbolIndex = r.ReadPackedInt32(),
    };

    /// <summary>
    /// Panels keep their array order on the way, and a null panel fails the write.
    /// </summary>
    public static void WritePanelSpecsArray(NetworkWriter w, PanelSpecs?[]? panels)
    {
        if (panels == null) { w.WriteCount(0); return; }
        w.WriteCount(panels.Length);
        foreach (var p in panels) WritePanelSpecs(w, p);
    }

    public static PanelSpecs[] ReadPanelSpecsArray(NetworkReader r)
    {
        // With 64 bytes as the least per panel, a board of 10 panels needs at least 640 bytes
        // after the count.
        int n = r.ReadCount(MIN_PANEL_SPECS_BYTES);
        if (n == 0) return Array.Empty<PanelSpecs>();
        var panels = new PanelSpecs[n];
        for (int i = 0; i < n; i++) panels[i] = ReadPanelSpecs(r);
        return panels;
    }

    /// <summary>
    /// A null board fails, but a board with null panels is sent as one without panels.
    /// RpcSyncPlayerBoard in Player puts a new BoardData in place of an absent board before
    /// sending.
    /// </summary>
    public static void WriteBoardData(NetworkWriter w, BoardData? b)
    {
        b = Present(b, nameof(BoardData));
        w.Write(b.size);
        WritePanelSpecsArray(w, b.panels);
    }

    public static BoardData ReadBoardData(NetworkReader r) => new()
    {
        size = r.ReadVector2(),
        panels = ReadPanelSpecsArray(r),
    };

    // --- chunked transfers ---

    public static void WriteDataChunk(NetworkWriter w, DataChunk? c)
    {
        c = Present(c, nameof(DataChunk));
        // The byte block carries its own length, which lets the reader find the offset behind it
        // whatever the size of the chunk.
        w.WriteBytesAndSize(c.bytes);
        w.WritePackedInt32(c.destinationOffset);
        w.WritePackedInt32(c.originalSize);
        w.Write(c.compressed);
    }

    /// <summary>
    /// Only unpacks the fields. Placing the bytes at the offset and telling when the data is whole
    /// is left to the receiver, as Player does by passing the chunk to DataUtils.JoinDataChunk.
    /// </summary>
    public static DataChunk ReadDataChunk(NetworkReader r) => new()
    {
        bytes = r.ReadBytesAndSize(),
        destinationOffset = r.ReadPackedInt32(),
        originalSize = r.ReadPackedInt32(),
        compressed = r.ReadBoolean(),
    };
}
