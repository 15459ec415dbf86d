/*
 * Pins down how the game messages are encoded, decoded and delivered. The layout tests compare
 * bodies with hand-written hex and check what becomes of missing values and the team password. The
 * round-trip tests run every sample through a writer and a reader, and also feed the readers
 * damaged bodies. The delivery tests send through an in-memory host, once with messages queued
 * until a step and once with them relayed inside the send. Samples and body bytes come from
 * `GameMessageSamples`, so a new message is covered by the general tests as soon as it is listed
 * there.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.SessionNet;
using Hullabrig.Tests.SessionNet;

namespace Hullabrig.Tests.Protocol;

/// <summary>
/// Fixed expected bytes catch what a round trip cannot: a writer and a reader that change in the
/// same way still agree with each other, but no longer with these layouts.
/// </summary>
public class GameMessageLayoutTests
{
    /// <summary>
    /// Two upper-case hex digits per byte, which lets the expected strings below be split at field
    /// boundaries.
    /// </summary>
    static string Body(MessageBase m) => Convert.ToHexString(GameMessageSamples.BodyOf(m));

    [Fact]
    public void SmallMessagesHaveTheirExactBytes()
    {
        // 300 = F1 3C (240 + 60); 7 fits one byte.
        Assert.Equal("F13C07", Body(new SetControlStateMessage { globalControlId = 300, newState = 7 }));
        // A negative state hash takes five bytes.
        Assert.Equal("01FBFFFFFFFF", Body(new SetPlayerStateMessage { slot = 1, playerState = -1 }));
        // 255 is 240 + 15 and so becomes F1 0F; the flag follows as one byte.
        Assert.Equal("F10F01", Body(new SignalDisruptedMessage { slot = 255, disrupted = true }));
        // An array starts with its element count in two bytes, low byte first, and each state is
        // then packed, here into one byte.
        Assert.Equal("0300" + "000102", Body(new SyncControlStatesMessage { controlStates = new[] { 0, 1, 2 } }));
        // Text has the same two-byte count, of bytes, and then the characters: 5, then 4C 6F 73 65
        // 31 for "Lose1".
        Assert.Equal("0500" + "4C6F736531", Body(new TriggerStateChangeMessage { triggerName = "Lose1" }));
        Assert.Equal("03" + "0200" + "6331", Body(new TriggerCustomCharacterDownloadMessage { playerSlot = 3, characterId = "c1" }));
        // For these the message id is the whole content, so nothing may be written to the body.
        foreach (var empty in new MessageBase[] { new CreateGameSessionMessage(), new CreateLevelSessionMessage(), new TeamUpMessage() })
            Assert.Equal("", Body(empty));
    }

    [Fact]
    public void ChunkAndProgressRecordsFollowTheirLayouts()
    {
        // The slot is left unset and is written as 255. In the three-byte form F9 is followed by
        // the value less 2288, high byte first: 16000 gives 13712, hex 3590, and 20000 gives
        // 17712, hex 4530.
        var chunk = new SendLexiconChunkMessage
        {
            dataChunk = new DataChunk { bytes = new byte[] { 1, 2 }, destinationOffset = 16000, originalSize = 20000, compressed = true },
        };
        // slot none, bytes with count, 16000 and 20000 packed in the three-byte form, the flag.
        Assert.Equal("F10F" + "02000102" + "F93590" + "F94530" + "01", Body(chunk));

        // The progress record comes last in the body, so checking the end is enough and the blank
        // instruction's own bytes do not matter.
        var success = new HandleSuccessMessage { instruction = new Instruction(), progress = new LevelProgress { numSuccesses = 3, numFailures = 1, normalizedProgress = 0.5f } };
        // 0.5f has the bits 3F000000 and is written low byte first.
        Assert.EndsWith("03" + "01" + "0000003F", Body(success));
    }

    [Fact]
    public void AnInstructionTravelsFieldByField()
    {
        // The expected string follows the order of these fields. The type takes four fixed bytes,
        // while ids and owners are packed. Each array has its own count, so one element gives 0100
        // and then the value, with no padding to eight. Floats take four bytes, low byte first: 10
        // is 41200000 and appears as 00002041.
        var i = new Instruction
        {
            Type = InstructionType.SingleControl, InstructionId = 5, NumControlsInvolved = 1,
            GlobalControlIds = new[] { 7 }, CurrentValues = new[] { 0 }, TargetValues = new[] { 3 },
            Owner = 1, ControlOwner = 255, RandomSelection = 0.25f, Duration = 10f, DisplayText = "Go",
            RequiresAcknowledgement = false, RemainingTime = 9.5f, CompletedSuccessfully = false, Acknowledged = true,
        };
        Assert.Equal(
            "02000000" + "05" + "01" + "010007" + "010000" + "010003" + "01" + "F10F" +
            "0000803E" + "00002041" + "0200476F" + "00" + "00001841" + "00" + "01",
            Body(new AddInstructionMessage { instruction = i }));
    }

    /// <summary>
    /// The messages that contain game settings, two of them inside a player record and one
    /// directly. Ids are listed instead of messages because each test case builds its message
    /// twice, with and without a password.
    /// </summary>
    public static TheoryData<short> SettingsCarriers() => new() { HullabrigMsgType.SetPlayerInfo, HullabrigMsgType.SyncPlayerInfo, HullabrigMsgType.StartGame };

    /// <summary>
    /// The last arm takes every id not named above it, so a further carrier needs an arm of its own
    /// or it would be tested as a `StartGameMessage`.
    /// </summary>
    static MessageBase CarrierWithPassword(short id, string? password)
    {
        var info = GameMessageSamples.PlayerInfo();
        info.gameSettings.teamPassword = password;
        return id switch
        {
            HullabrigMsgType.SetPlayerInfo => new SetPlayerInfoMessage { slot = 3, peerId = "0a1b2c3d", info = info },
            HullabrigMsgType.SyncPlayerInfo => new SyncPlayerInfoMessage { slot = 5, info = info },
            _ => new StartGameMessage { gameSettings = info.gameSettings },
        };
    }

    [Theory]
    [MemberData(nameof(SettingsCarriers))]
    public void TheTeamPasswordNeverTravelsAndAnEmptyTextKeepsItsPlace(short id)
    {
        // Two checks are needed. The first finds the password's plain bytes anywhere in the body;
        // the second requires the same body as for a null password, so not even its presence or
        // length can be told from what is sent.
        string sent = Body(CarrierWithPassword(id, "ABC123"));
        Assert.DoesNotContain(Convert.ToHexString("ABC123"u8), sent);
        Assert.Equal(Body(CarrierWithPassword(id, null)), sent);
    }

    [Fact]
    public void APasswordThatAnOlderDeviceStillSendsIsDroppedAndTheRestOfTheSettingsIsRead()
    {
        // Writes the settings by hand in wire order, with a real password between the
        // deterministic number and the lexicon id. Difficulty and deterministic number are packed,
        // whereas the flags, the connection mode and the last two numbers are full ints; mixing
        // the two kinds up would shift everything after them.
        var w = new NetworkWriter();
        w.Write("en"); w.Write((int)GamePlayMode.PrivateTeam); w.Write((int)SymbolPack.Normal);
        w.WritePackedInt32(2); w.WritePackedInt32(0);
        w.Write("ABC123");
        w.Write("lex-9"); w.Write("EVT"); w.Write("Crew"); w.Write((int)ConnectionMode.Wifi);
        w.Write(1); w.Write(2);
        var reader = new NetworkReader(w.ToArray());
        var msg = new StartGameMessage();
        msg.Deserialize(reader);

        // Ending exactly at the last byte shows that the password was read past and not left in
        // the stream. The fields after it would come out wrong otherwise, which the last assertion
        // checks by value.
        Assert.Equal(w.ToArray().Length, reader.Position);
        Assert.Equal("", msg.gameSettings.teamPassword);
        Assert.Equal(("lex-9", "EVT", "Crew", GamePlayMode.PrivateTeam), (msg.gameSettings.customLexiconId, msg.gameSettings.eventCode, msg.gameSettings.teamName, msg.gameSettings.playModeFlags));
    }

    [Fact]
    public void APlayerRecordWithoutOutfitPiecesCarriesACountOfZeroAndArrivesWithAnEmptyArray()
    {
        var info = GameMessageSamples.PlayerInfo(pieces: 0);
        // Asking for 0 pieces gives an empty array, so null has to be set separately; it is null
        // that must be written as a count of zero.
        info.character.outfit.pieces = null;
        var back = RoundTrip(new SyncPlayerInfoMessage { slot = 0, info = info });
        Assert.NotNull(back.info.character.outfit.pieces);
        Assert.Empty(back.info.character.outfit.pieces!);
    }

    /// <summary>
    /// The wire has no form for null, so writers turn null text and arrays into empty ones and
    /// readers hand back empty values. Code that uses a received record can therefore do without
    /// null checks on these fields.
    /// </summary>
    [Fact]
    public void MissingStringsAndArraysArriveEmptyNeverNull()
    {
        var info = GameMessageSamples.PlayerInfo();
        info.deviceName = null;
        info.gameSettings.teamPassword = null;
        var board = new BoardData { panels = null! };
        var stats = new TeamStatValues { playerMedals = null! };

        Assert.Equal("", RoundTrip(new SetPlayerInfoMessage { info = info }).info.deviceName);
        Assert.Equal("", RoundTrip(new SetPlayerInfoMessage { info = info }).info.gameSettings.teamPassword);
        Assert.Empty(RoundTrip(new SyncPlayerBoardMessage { board = board }).board.panels);
        Assert.Empty(RoundTrip(new SendFinalStatsMessage { teamStats = stats }).teamStats.playerMedals);
        Assert.Empty(RoundTrip(new SyncControlStatesMessage { controlStates = null! }).controlStates);
        Assert.Empty(RoundTrip(new SendLexiconChunkMessage { dataChunk = new DataChunk { bytes = null! } }).dataChunk.bytes);
    }

    /// <summary>
    /// Only bytes pass between the two messages, so the result shares no object with the one sent.
    /// It does not check that the reader used up the body; `EveryMessageComesBackWhole` does.
    /// </summary>
    static T RoundTrip<T>(T msg) where T : MessageBase, new()
    {
        var back = new T();
        back.Deserialize(new NetworkReader(GameMessageSamples.BodyOf(msg)));
        return back;
    }

    [Fact]
    public void IdsRunFrom56To81AndSixAreLarge()
    {
        // The ids are deliberately not sorted: a gap, a duplicate or an entry out of order in
        // `All` fails here. 26 ids from 56 end at 81.
        var ids = GameMessageSamples.All().Select(s => (int)s.id).ToArray();
        Assert.Equal(Enumerable.Range(56, 26), ids);
        // The large types are sorted first, so the order in which they are declared is free.
        Assert.Equal(new short[] { 61, 62, 63, 66, 73, 74 }, HullabrigMsgType.LARGE_MESSAGE_TYPES.Order());
    }
}

public class GameMessageRoundTripTests
{
    /// <summary>
    /// Sample and factory come from the same entry, which guarantees that the body is read by the
    /// type that wrote it.
    /// </summary>
    public static IEnumerable<object[]> Messages() =>
        GameMessageSamples.All().Select(s => new object[] { s.id, s.sample, s.make });

    [Theory]
    [MemberData(nameof(Messages))]
    public void EveryMessageComesBackWhole(short id, MessageBase sample, Func<MessageBase> make)
    {
        var body = GameMessageSamples.BodyOf(sample);
        var back = make();
        var reader = new NetworkReader(body);
        back.Deserialize(reader);
        // A reader that stops early would leave bytes behind, even if the fields it did read were
        // right.
        Assert.Equal(body.Length, reader.Position);
        // Every sample field is set away from its default, so a field the reader lost shows in the re-encoding.
        Assert.Equal(body, GameMessageSamples.BodyOf(back));
        // If a sample encoded like a blank message, the comparison above would prove nothing,
        // since a reader that ignored the body would pass too. Messages without fields are exempt
        // because both bodies are empty.
        if (body.Length > 0) Assert.NotEqual(GameMessageSamples.BodyOf(make()), body);
    }

    /// <summary>
    /// Compares values directly, because re-encoding cannot notice a field that the writer and the
    /// reader both leave out. The device name begins with a letter outside ASCII, so the text
    /// encoding is tested as well.
    /// </summary>
    [Fact]
    public void ReadRecordsAreNewAndCarryTheirValues()
    {
        var sent = new SyncPlayerInfoMessage { slot = 5, info = GameMessageSamples.PlayerInfo() };
        var back = new SyncPlayerInfoMessage();
        back.Deserialize(new NetworkReader(GameMessageSamples.BodyOf(sent)));
        Assert.NotSame(sent.info, back.info);
        Assert.Equal(("Äsa's phone", 4711, "char-42", 2, true), (back.info.deviceName, back.info.gameSettings.deterministicNumber,
            back.info.character.customCharacterId, back.info.character.outfit.pieces!.Length, back.info.personalSettings.failCam));
        Assert.Equal(sent.info.personalSettings.shipsCatColour, back.info.personalSettings.shipsCatColour);

        var level = new StartLevelMessage();
        level.Deserialize(new NetworkReader(GameMessageSamples.BodyOf(new StartLevelMessage { level = GameMessageSamples.Level(), isFirstLevel = true, specialEvent = SpecialEvent.WormholeNest })));
        Assert.Equal(("Sector 7", 90f, SpecialEvent.WormholeNest), (level.level.name, level.level.threatTime, level.specialEvent));
    }

    /// <summary>
    /// The message id serves as the seed, so a message gets the same seed on every run and a
    /// failure can be repeated.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void RandomAndTruncatedBodiesAreReadOrRefusedNeverMore(short id, MessageBase sample, Func<MessageBase> make) =>
        BodyFuzz.Check(make, GameMessageSamples.BodyOf(sample), seed: id);

    /// <summary>
    /// The body is slot 0, a board size of 1 by 1 as two floats, a panel count of FFFF and two more
    /// bytes.
    /// </summary>
    [Fact]
    public void AForgedElementCountIsRefusedWithoutAllocating()
    {
        // A board claiming 65535 panels in a body of a dozen bytes.
        var body = Convert.FromHexString("00" + "0000803F0000803F" + "FFFF" + "0102");
        // The claimed count must appear in the error, which tells a refusal of the count itself
        // from a reader that merely ran out of bytes later.
        var e = Assert.Throws<NetworkReadException>(() => new SyncPlayerBoardMessage().Deserialize(new NetworkReader(body)));
        Assert.Contains("65535", e.Message);
    }
}

public class GameMessageDeliveryTests
{
    [Fact]
    public void AnAbsentNestedRecordFailsTheSendAndNothingGoesOut()
    {
        var host = new MemoryDevice("host", new InMemoryNetwork(), MemoryDelivery.Queued);
        host.Listen(false, HullabrigMsgType.SyncPlayerInfo);
        host.messaging.SetupServer(47778, 4);
        host.messaging.SetupLocalClient();
        var info = GameMessageSamples.PlayerInfo();
        // Unlike null text or arrays, a missing nested record has no empty form to fall back on,
        // so encoding fails; the send must then report false and log the reason instead of
        // throwing.
        info.gameSettings = null!;
        Assert.False(host.Run(() => host.messaging.SendMessageToAll(HullabrigMsgType.SyncPlayerInfo, new SyncPlayerInfoMessage { info = info })));
        Assert.True(host.log.Contains("GameSettings is missing", LogLevel.Error));
        // Delivery is queued, so the check means something only after a step: before it, a message
        // that did go out would not have been handled either.
        host.Step();
        Assert.Empty(host.handled);
    }

    [Theory]
    [InlineData(MemoryDelivery.Queued)]
    [InlineData(MemoryDelivery.Relay)]
    public void ALevelStartReachesTheHostsOwnClientInTheOrderSent(MemoryDelivery delivery)
    {
        var host = new MemoryDevice("host", new InMemoryNetwork(), delivery);
        host.messaging.SetupServer(47778, 4);
        host.messaging.SetupLocalClient();
        var seen = new List<string>();
        // Each handler notes the message id and one value from the decoded body, so the list shows
        // both the order and that the right body reached the right handler.
        void On(short id, Func<ReceivedMessage, string> describe) => host.messaging.RegisterClientHandler(id, m => seen.Add(describe(m)));
        On(HullabrigMsgType.CreateLevelSession, _ => "68");
        On(HullabrigMsgType.SyncPlayerBoard, m => "66:" + m.ReadMessage<SyncPlayerBoardMessage>().slot);
        On(HullabrigMsgType.SyncControlStates, m => "69:" + m.ReadMessage<SyncControlStatesMessage>().controlStates.Length);
        On(HullabrigMsgType.SyncInstructions, m => "75:" + m.ReadMessage<SyncInstructionsMessage>().instructions.Length);
        On(HullabrigMsgType.StartLevel, m => "74:" + m.ReadMessage<StartLevelMessage>().level.levelNumber);
        // The one message that travels to the server; noting it in the same list shows its order
        // relative to the broadcasts.
        host.messaging.RegisterServerHandler(HullabrigMsgType.SetPlayerState, m => seen.Add("57:" + m.ReadMessage<SetPlayerStateMessage>().playerState));

        host.Run(() =>
        {
            var m = host.messaging;
            m.SendMessageToAll(HullabrigMsgType.CreateLevelSession, new CreateLevelSessionMessage());
            // Two boards with different slots reveal a swap between messages of the same type.
            // Together with the other five sends this makes seven entries.
            for (byte slot = 0; slot < 2; slot++)
                m.SendMessageToAll(HullabrigMsgType.SyncPlayerBoard, new SyncPlayerBoardMessage { slot = slot, board = GameMessageSamples.Board(6, slot) });
            m.SendMessageToAll(HullabrigMsgType.SyncControlStates, new SyncControlStatesMessage { controlStates = new int[16] });
            m.SendMessageToAll(HullabrigMsgType.SyncInstructions, new SyncInstructionsMessage { instructions = GameMessageSamples.Instructions(4) });
            m.SendMessageToAll(HullabrigMsgType.StartLevel, new StartLevelMessage { level = GameMessageSamples.Level() });
            m.SendMessageToServer(HullabrigMsgType.SetPlayerState, new SetPlayerStateMessage { slot = 0, playerState = -5 });
        });
        // Queued like the UDP transport, nothing has run yet; relayed, everything ran inside the sends.
        Assert.Equal(delivery == MemoryDelivery.Queued ? 0 : 7, seen.Count);
        // Delivers the queued messages; with the relay all seven are already in the list and the
        // step must add none.
        host.Step();
        // Both kinds of delivery must end with the same list, so code that handles a level start
        // can rely on one order: session, boards, control states, instructions, then the level
        // itself.
        Assert.Equal(new[] { "68", "66:0", "66:1", "69:16", "75:4", "74:7", "57:-5" }, seen);
    }
}
