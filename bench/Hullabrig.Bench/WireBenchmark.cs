/*
 * Measures the cost of turning three game messages into bytes and back, with no network involved.
 * Setup builds one filled message of each kind and serializes each once into a byte array. The
 * encode benchmarks then write those same message objects through one shared writer, while the
 * decode benchmarks read the stored arrays into new messages. Encoding and decoding therefore work
 * on the same content, and a change to a message in Setup moves both figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Protocol;

namespace Hullabrig.Bench;

/// <summary>
/// Encode and decode of the largest game messages: the board of the last player of an eight-player team
/// on the largest board (6 x 6 panels, global ids past 240 so they take two bytes), the level start, and
/// the sixteen instructions of an eight-player level start. Divide the body size printed at set-up by
/// the mean time for the throughput.
/// </summary>
[MemoryDiagnoser]
public class WireBenchmark
{
    /// <summary>
    /// Panels along each side, so the board holds 6 * 6 = 36 of them; the level message reports the
    /// same number as its board size.
    /// </summary>
    const int BoardSide = 6;
    const int Players = 8;

    SyncPlayerBoardMessage board = null!;
    StartLevelMessage level = null!;
    SyncInstructionsMessage instructions = null!;
    byte[] boardBody = null!, levelBody = null!, instructionsBody = null!;
    /// <summary>
    /// Kept across runs so that the allocation figures of the encode benchmarks do not include a
    /// new writer for each message.
    /// </summary>
    readonly NetworkWriter writer = new(16 * 1024);

    [GlobalSetup]
    public void Setup()
    {
        int panels = BoardSide * BoardSide;
        // Player indices count from zero, so the last of eight is 7, which gives the highest
        // global ids.
        int owner = Players - 1;
        // Each player takes a block of panels + 3 ids, counted from 1: the panels first, then
        // shake, flip and acknowledged. For owner 7 the block starts at 1 + 7 * 39 = 274, so the
        // panels get 274 to 309 and the other three 310, 311 and 312. Positions fill row by row
        // through integer division: panel 8 sits at (2, 1).
        board = new SyncPlayerBoardMessage
        {
            slot = (byte)owner,
            board = new BoardData
            {
                size = new Vector2(BoardSide, BoardSide),
                panels = Enumerable.Range(0, panels).Select(i => new PanelSpecs
                {
                    controlId = i,
                    globalControlId = 1 + owner * (panels + 3) + i,
                    owner = owner,
                    controlType = ControlType.TextButtons_3,
                    triggerVerbs = new[] { 4, 11, 17 },
                    numStates = 4,
                    name = "Polarised Tachyon Flux Regulator " + i,
                    wordBoundaryHint = 17,
                    size = Vector2.One,
                    position = new Vector2(i % BoardSide, i / BoardSide),
                    colour = new Color(0.2f, 0.4f, 0.6f, 1f),
                    textColour = Color.white,
                    triggerVerbNames = new[] { "Engage", "Recalibrate", "Purge" },
                    symbolIndex = i,
                }).ToArray(),
            },
            shakeId = 1 + owner * (panels + 3) + panels,
            flipId = 2 + owner * (panels + 3) + panels,
            acknowledgedId = 3 + owner * (panels + 3) + panels,
        };
        level = new StartLevelMessage
        {
            level = new Level
            {
                name = "Sector 42", levelCode = "L42", levelNumber = 42, boardSize = BoardSide, instructionTimeout = 8.5f,
                successesNeededToWin = 30, failuresNeededToLose = 6, disasterDuration = 6f, disasterMax = 5, asteroidFrequency = 0.2f,
                asteroidDisasters = 4, wormholeFrequency = 0.1f, wormholeDuration = 8f, controlNameComplexity = 1f, prepTime = 3f,
                threatDelay = 10f, threatTime = 45f, eventFrequency = 0.5f, eventSeverity = 1f,
            },
            isFirstLevel = false,
            specialEvent = SpecialEvent.StructuralMalfunction,
        };
        // Two instructions for each player: i runs from 1 to 16, odd ones are Prep and even ones
        // SingleControl. The owner wraps round, so 8 and 16 belong to player 0, and the control
        // ids run from 251 to 266.
        instructions = new SyncInstructionsMessage
        {
            instructions = Enumerable.Range(1, 2 * Players).Select(i => new Instruction
            {
                Type = i % 2 == 0 ? InstructionType.SingleControl : InstructionType.Prep,
                InstructionId = i, NumControlsInvolved = 1,
                GlobalControlIds = new[] { 250 + i, 0, 0, 0, 0, 0, 0, 0 },
                CurrentValues = new int[8], TargetValues = new[] { 3, 0, 0, 0, 0, 0, 0, 0 },
                Owner = i % Players, ControlOwner = 255, RandomSelection = 0.5f, Duration = 10f, RemainingTime = 10f,
                DisplayText = "Set the Polarised Tachyon Flux Regulator to 3",
            }).ToArray(),
        };
        // Must follow the building of all three messages, since the decode benchmarks read only
        // these bytes.
        boardBody = Body(board);
        levelBody = Body(level);
        instructionsBody = Body(instructions);
        Console.WriteLine($"// body bytes: board {boardBody.Length}, level {levelBody.Length}, instructions {instructionsBody.Length}");
    }

    static byte[] Body(MessageBase m)
    {
        var w = new NetworkWriter();
        m.Serialize(w);
        return w.ToArray();
    }

    /// <summary>
    /// Resets the shared writer first, so the returned position is the length of this message alone
    /// and not a running total.
    /// </summary>
    int Encode(MessageBase m)
    {
        writer.Reset();
        m.Serialize(writer);
        return writer.Position;
    }

    [Benchmark] public int EncodeBoard() => Encode(board);

    /// <summary>
    /// The new message and reader are part of the measured time and memory. Returning a decoded
    /// value keeps the work from being optimised away.
    /// </summary>
    [Benchmark] public int DecodeBoard()
    {
        var m = new SyncPlayerBoardMessage();
        m.Deserialize(new NetworkReader(boardBody));
        return m.board.panels.Length;
    }

    [Benchmark] public int EncodeStartLevel() => Encode(level);

    [Benchmark] public int DecodeStartLevel()
    {
        var m = new StartLevelMessage();
        m.Deserialize(new NetworkReader(levelBody));
        return m.level.levelNumber;
    }

    [Benchmark] public int EncodeInstructions() => Encode(instructions);

    [Benchmark] public int DecodeInstructions()
    {
        var m = new SyncInstructionsMessage();
        m.Deserialize(new NetworkReader(instructionsBody));
        return m.instructions.Length;
    }
}
