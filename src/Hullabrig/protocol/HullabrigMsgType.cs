/*
 * Numbers the messages that HullabrigNetworkListener binds to handlers. Ids 56 to 64 have server
 * handlers; 60 to 63 also have client ones, because the host relays them on local connections. Ids
 * 65 to 81 have client handlers, and 81 a server check too. The id decides which body type is
 * read, so both ends must agree on it.
 */
namespace Hullabrig.Protocol;

/// <summary>
/// The game's message ids, following the lobby's own range. Ids 66, 74, 73, 61, 62 and 63 are declared
/// large (see <see cref="LARGE_MESSAGE_TYPES"/>): on the local transports they travel on the fragmenting
/// channel.
/// </summary>
public static class HullabrigMsgType
{
    public const short SetPlayerInfo = 56;
    public const short SetPlayerState = 57;
    public const short SetControlState = 58;
    public const short SendPersonalStats = 59;
    public const short SendFailCamInfo = 60;
    public const short SendFailCamPhotoChunk = 61;
    public const short SendLexiconChunk = 62;
    public const short SendCustomCharacterChunk = 63;
    public const short SignalDisrupted = 64;
    public const short SyncPlayerInfo = 65;
    public const short SyncPlayerBoard = 66;
    public const short CreateGameSession = 67;
    public const short CreateLevelSession = 68;
    public const short SyncControlStates = 69;
    public const short TriggerStateChange = 70;
    public const short TeamUp = 71;
    public const short StartGame = 72;
    public const short SendFinalStats = 73;
    public const short StartLevel = 74;
    public const short SyncInstructions = 75;
    public const short AddInstruction = 76;
    public const short RemoveInstructions = 77;
    public const short HandleSuccess = 78;
    public const short HandleFailure = 79;
    /// <summary>
    /// Used with 81 on Internet connections, where content is fetched by id; elsewhere the chunks
    /// of 62 and 63 carry it.
    /// </summary>
    public const short TriggerCustomLexiconDownload = 80;
    public const short TriggerCustomCharacterDownload = 81;

    /// <summary>
    /// RegisterClientMessageHandlers passes each entry to AddLargeMessageType, so a new bulky
    /// message must be listed here as well.
    /// </summary>
    public static readonly short[] LARGE_MESSAGE_TYPES =
    {
        SyncPlayerBoard, StartLevel, SendFinalStats, SendFailCamPhotoChunk, SendLexiconChunk, SendCustomCharacterChunk,
    };
}
