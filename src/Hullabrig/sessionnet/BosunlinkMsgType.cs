namespace Hullabrig.SessionNet;

/// <summary>The lobby's own message ids. Applications number their messages from 56 upward.</summary>
public static class BosunlinkMsgType
{
    public const short Test = 48;
    public const short CreatePlayerObject = 49;
    public const short DestroyPlayerObject = 50;
    public const short SetBasePlayerInfo = 51;
    public const short SetReady = 52;
    public const short SendBasePlayerInfoToServer = 53;
    public const short SendReadyToServer = 54;

    /// <summary>Never sent: the end of the lobby's range.</summary>
    public const short Highest = 55;
}
