/*
 * Builds filled records and messages for the protocol tests. The record builders for players,
 * settings, boards, levels, instructions and statistics feed `All`, which pairs each message id
 * with a filled sample and a factory for a blank message of the same type. `BodyOf` turns a
 * message into its body bytes, which the tests decode into a blank message and compare. Nothing is
 * cached: every call builds new objects, so a test may change what it gets without touching
 * another test's data.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.SessionNet;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Protocol;

/// <summary>Game records and messages with every field set away from its default, so a lost field shows.</summary>
public static class GameMessageSamples
{
    /// <summary>
    /// The count sizes the outfit array: the default 2 gives the images Dolls/Hat0 and Dolls/Hat1,
    /// and 0 gives an empty array, not null. The round-trip tests assert the device name, the
    /// character id and the default piece count literally, so a change here has to be made there
    /// too.
    /// </summary>
    public static PlayerInfo PlayerInfo(int pieces = 2)
    {
        var info = new PlayerInfo
        {
            appVersion = 3,
            deviceModel = "Pixel 7",
            deviceName = "Äsa's phone",
            type = PlayerType.Navigator,
            hasCaptainsOrders = true,
        };
        info.character.customCharacterId = "char-42";
        // Four different channel values, so that a reader mixing up two channels changes the
        // re-encoded bytes.
        info.character.outfit.baseColour = new Color(0.1f, 0.2f, 0.3f, 0.9f);
        info.character.outfit.pieces = Enumerable.Range(0, pieces).Select(i => new OutfitPiece
        {
            image = "Dolls/Hat" + i,
            coverage = OutfitCoverage.Head | OutfitCoverage.Face,
            colourType = OutfitColourType.Accessory,
            layer = OutfitLayer.Hair,
            group = (OutfitGroup)2,
        }).ToArray();
        info.rewards.hasGoldenDial = true;
        info.rewards.hasAlienPet = true;
        info.gameSettings = Settings();
        info.personalSettings.shipsCatActive = true;
        info.personalSettings.shipsCatColour = new Color(0.95f, 0.43f, 0.13f, 1f);
        info.personalSettings.failCam = true;
        return info;
    }

    /// <summary>
    /// The password is filled in because the tests check that it does not travel: a carrier holding
    /// it must encode to the same bytes as one holding null. The number 4711 is asserted literally
    /// after a round trip.
    /// </summary>
    public static GameSettings Settings() => new()
    {
        languageCode = "en",
        playModeFlags = GamePlayMode.Tenacious | GamePlayMode.Deterministic,
        symbolPacks = SymbolPack.Normal | SymbolPack.Upgrade,
        difficulty = 2,
        deterministicNumber = 4711,
        teamPassword = "ABC123",
        customLexiconId = "lex-9",
        eventCode = "EVT",
        teamName = "Crew",
        connectionMode = ConnectionMode.Bluetooth,
        wordlarkSettings = new WordlarkSettings { wordLevel = WordlarkSettings.WordLevel.Level3, gameSpeed = WordlarkSettings.GameSpeed.VerySlow },
    };

    /// <summary>
    /// The id also picks the first control, so instruction 9 points at control 309 and two samples
    /// with different ids differ in more than one field. The arrays have eight slots with only the
    /// first in use, matching the one control involved. An owner of 255 does not fit the one-byte
    /// packed form and so exercises the two-byte one.
    /// </summary>
    public static Instruction Instruction(int id, int owner) => new()
    {
        Type = InstructionType.SingleControl,
        InstructionId = id,
        NumControlsInvolved = 1,
        GlobalControlIds = new[] { 300 + id, 0, 0, 0, 0, 0, 0, 0 },
        CurrentValues = new[] { 0, 0, 0, 0, 0, 0, 0, 0 },
        TargetValues = new[] { 3, 0, 0, 0, 0, 0, 0, 0 },
        Owner = owner,
        ControlOwner = 255,
        RandomSelection = 0.25f,
        Duration = 12.5f,
        DisplayText = "Set the Quantum Flux Inverter to {SYMBOL=3} 3",
        RequiresAcknowledgement = true,
        RemainingTime = 11.75f,
        CompletedSuccessfully = true,
        Acknowledged = true,
    };

    /// <summary>
    /// Global control ids start at 1 and run on from owner to owner, provided the boards have the
    /// same panel count: with 6 panels, owner 0 gets 1 to 6 and owner 1 gets 7 to 12. Positions
    /// fill rows of four by integer division, so panel 5 stands at column 1, row 1. Zero panels
    /// give an empty array.
    /// </summary>
    public static BoardData Board(int panels, int owner = 0) => new()
    {
        size = new Vector2(4, 3),
        panels = Enumerable.Range(0, panels).Select(i => new PanelSpecs
        {
            controlId = i,
            globalControlId = 1 + owner * panels + i,
            owner = owner,
            controlType = ControlType.Dial,
            triggerVerbs = new[] { 1, 2, 3 },
            numStates = 8,
            name = "Hyperbolic Plasma Manifold " + i,
            wordBoundaryHint = 10,
            size = new Vector2(2, 1),
            position = new Vector2(i % 4, i / 4),
            colour = new Color(0.2f, 0.4f, 0.6f, 1f),
            textColour = Color.white,
            triggerVerbNames = new[] { "Engage", "Vent", "Purge" },
            symbolIndex = 250 + i,
        }).ToArray(),
    };

    /// <summary>
    /// The tests assert the name, the level number 7 and the threat time of 90 literally. The
    /// numbers differ from one field to the next almost throughout, which makes a reader that takes
    /// fields in the wrong order visible.
    /// </summary>
    public static Level Level() => new()
    {
        name = "Sector 7",
        levelCode = "L7",
        levelNumber = 7,
        boardSize = 6,
        instructionTimeout = 14.5f,
        successesNeededToWin = 12,
        failuresNeededToLose = 4,
        disasterDuration = 3.5f,
        disasterMax = 2,
        asteroidFrequency = 0.1f,
        asteroidDisasters = 3,
        wormholeFrequency = 0.05f,
        wormholeDuration = 6f,
        controlNameComplexity = 0.7f,
        prepTime = 4f,
        threatDelay = 20f,
        threatTime = 90f,
        eventFrequency = 0.3f,
        eventSeverity = 0.6f,
    };

    /// <summary>
    /// The four bytes at offset 16000 end exactly at the original size of 16004. Both numbers are
    /// large enough to need the three-byte packed form.
    /// </summary>
    static DataChunk Chunk() => new() { bytes = new byte[] { 9, 8, 7, 6 }, destinationOffset = 16000, originalSize = 16004, compressed = true };

    static LevelProgress Progress() => new() { numSuccesses = 5, numFailures = 2, normalizedProgress = 0.375f };

    /// <summary>
    /// `finalized` is set by hand because the loop below fills int fields alone.
    /// </summary>
    public static PersonalStatValues PersonalStats()
    {
        var s = new PersonalStatValues { finalized = true };
        int v = 1;
        // Reflection gives the public int fields the values 37, 74, 111 and so on, so no two are
        // equal and a reader that swaps two of them is caught. A newly added int field is filled
        // without a change here. This relies on the record being a class: a struct would be boxed
        // for `SetValue` and the values lost.
        foreach (var f in typeof(PersonalStatValues).GetFields().Where(f => f.FieldType == typeof(int))) f.SetValue(s, v++ * 37);
        return s;
    }

    public static TeamStatValues TeamStats()
    {
        var s = new TeamStatValues();
        int v = 1;
        // Same scheme as for the personal statistics, in steps of 101: 101, 202, 303 and so on.
        foreach (var f in typeof(TeamStatValues).GetFields().Where(f => f.FieldType == typeof(int))) f.SetValue(s, v++ * 101);
        // Fields of other types are out of the loop's reach, so a new one that is not an int needs
        // its own line here.
        s.totalPlayTime = 612.5f;
        s.eventCode = "EVT";
        s.teamName = "Crew";
        s.deviceGroupId = "grp";
        s.playModeFlags = GamePlayMode.Mystery;
        s.languageCode = "en";
        s.customLexiconId = "lex-9";
        s.playerMedals = new[] { "Brave", "Loud", "Sneaky", "Calm", "Fast", "Kind", "Odd", "Bold" };
        return s;
    }

    /// <summary>
    /// Ids run from 1 to n and owners follow them modulo 8, so four instructions belong to owners 1
    /// to 4 and an eighth would belong to owner 0. A count of 0 gives an empty array.
    /// </summary>
    public static Instruction[] Instructions(int n) => Enumerable.Range(1, n).Select(i => Instruction(i, i % 8)).ToArray();

    /// <summary>One filled sample of every game message, by id.</summary>
    public static IEnumerable<(short id, MessageBase sample, Func<MessageBase> make)> All()
    {
        // The entries must stay in ascending id order without gaps, since a test compares the ids
        // in sequence with 56 to 81. A new message needs its entry at the matching place and a
        // factory of the same type as its sample. The iterator is lazy and builds fresh samples on
        // each enumeration.
        yield return (HullabrigMsgType.SetPlayerInfo, new SetPlayerInfoMessage { slot = 3, peerId = "0a1b2c3d", info = PlayerInfo() }, () => new SetPlayerInfoMessage());
        // A negative state is packed as a large unsigned number, so this one takes the longest
        // form, five bytes.
        yield return (HullabrigMsgType.SetPlayerState, new SetPlayerStateMessage { slot = 1, playerState = -1926374123 }, () => new SetPlayerStateMessage());
        yield return (HullabrigMsgType.SetControlState, new SetControlStateMessage { globalControlId = 300, newState = 7 }, () => new SetControlStateMessage());
        yield return (HullabrigMsgType.SendPersonalStats, new SendPersonalStatsMessage { slot = 2, statValues = PersonalStats() }, () => new SendPersonalStatsMessage());
        yield return (HullabrigMsgType.SendFailCamInfo, new SendFailCamInfoMessage { slot = 2, rotationAngle = 270, verticallyFlipped = true }, () => new SendFailCamInfoMessage());
        yield return (HullabrigMsgType.SendFailCamPhotoChunk, new SendFailCamPhotoChunkMessage { slot = 1, dataChunk = Chunk() }, () => new SendFailCamPhotoChunkMessage());
        yield return (HullabrigMsgType.SendLexiconChunk, new SendLexiconChunkMessage { slot = 255, dataChunk = Chunk() }, () => new SendLexiconChunkMessage());
        yield return (HullabrigMsgType.SendCustomCharacterChunk, new SendCustomCharacterChunkMessage { slot = 4, dataChunk = Chunk() }, () => new SendCustomCharacterChunkMessage());
        yield return (HullabrigMsgType.SignalDisrupted, new SignalDisruptedMessage { slot = 1, disrupted = true }, () => new SignalDisruptedMessage());
        yield return (HullabrigMsgType.SyncPlayerInfo, new SyncPlayerInfoMessage { slot = 5, info = PlayerInfo() }, () => new SyncPlayerInfoMessage());
        // Owner 1 gives the panels the global ids 7 to 12, and the three trailing ids differ so
        // that a mix-up among them shows.
        yield return (HullabrigMsgType.SyncPlayerBoard, new SyncPlayerBoardMessage { slot = 1, board = Board(6, 1), shakeId = 13, flipId = 14, acknowledgedId = 15 }, () => new SyncPlayerBoardMessage());
        // This message has no fields, so its body is empty; the round-trip test leaves such bodies
        // out of its comparison with a blank message.
        yield return (HullabrigMsgType.CreateGameSession, new CreateGameSessionMessage(), () => new CreateGameSessionMessage());
        yield return (HullabrigMsgType.CreateLevelSession, new CreateLevelSessionMessage(), () => new CreateLevelSessionMessage());
        yield return (HullabrigMsgType.SyncControlStates, new SyncControlStatesMessage { controlStates = new[] { 0, 1, 7, 3, 0, 2 } }, () => new SyncControlStatesMessage());
        yield return (HullabrigMsgType.TriggerStateChange, new TriggerStateChangeMessage { triggerName = "AllPlayersFinishedIntermission" }, () => new TriggerStateChangeMessage());
        yield return (HullabrigMsgType.TeamUp, new TeamUpMessage(), () => new TeamUpMessage());
        yield return (HullabrigMsgType.StartGame, new StartGameMessage { gameSettings = Settings() }, () => new StartGameMessage());
        yield return (HullabrigMsgType.SendFinalStats, new SendFinalStatsMessage { teamStats = TeamStats() }, () => new SendFinalStatsMessage());
        yield return (HullabrigMsgType.StartLevel, new StartLevelMessage { level = Level(), isFirstLevel = true, specialEvent = SpecialEvent.WormholeNest }, () => new StartLevelMessage());
        yield return (HullabrigMsgType.SyncInstructions, new SyncInstructionsMessage { instructions = Instructions(4) }, () => new SyncInstructionsMessage());
        yield return (HullabrigMsgType.AddInstruction, new AddInstructionMessage { instruction = Instruction(9, 2) }, () => new AddInstructionMessage());
        yield return (HullabrigMsgType.RemoveInstructions, new RemoveInstructionsMessage { instructions = Instructions(2) }, () => new RemoveInstructionsMessage());
        yield return (HullabrigMsgType.HandleSuccess, new HandleSuccessMessage { instruction = Instruction(3, 1), progress = Progress() }, () => new HandleSuccessMessage());
        yield return (HullabrigMsgType.HandleFailure, new HandleFailureMessage { instruction = Instruction(4, 0), progress = Progress() }, () => new HandleFailureMessage());
        yield return (HullabrigMsgType.TriggerCustomLexiconDownload, new TriggerCustomLexiconDownloadMessage { lexiconId = "lex-9" }, () => new TriggerCustomLexiconDownloadMessage());
        yield return (HullabrigMsgType.TriggerCustomCharacterDownload, new TriggerCustomCharacterDownloadMessage { playerSlot = 3, characterId = "char-42" }, () => new TriggerCustomCharacterDownloadMessage());
    }

    /// <summary>
    /// A fresh writer per call means the result holds this message's fields alone, with neither id
    /// nor length in front: a message without fields yields zero bytes. Whatever `Serialize` throws
    /// reaches the caller.
    /// </summary>
    public static byte[] BodyOf(MessageBase msg)
    {
        var w = new NetworkWriter();
        msg.Serialize(w);
        return w.ToArray();
    }
}
