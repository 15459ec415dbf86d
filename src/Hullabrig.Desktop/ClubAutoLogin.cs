using Hullabrig.Online;
using Hullabrig.Platform;

namespace Hullabrig.Desktop;

/// <summary>
/// For a windowless device: logs a member in to the club once the start-up has restored the club client, and
/// reports the outcome as one line, which is what a script or a test watching the process reads.
/// </summary>
public sealed class ClubAutoLogin : Component
{
    public uint memberId;
    bool asked;

    public static void Add(World world, uint memberId)
    {
        using var scope = world.Enter();
        var o = world.CreateObject("ClubAutoLogin");
        o.DontDestroyOnLoad();
        o.AddComponent<ClubAutoLogin>().memberId = memberId;
    }

    protected override void Update()
    {
        if (asked) return;
        var club = HelmwardClub.instance;
        if (club == null) return;
        asked = true;
        Log.Info("Club: logging in member " + memberId + " at " + ClubSettings.For(world).CLUB_SERVICE_URL);
        club.OnLoginSuccess += () => Log.Info("Club: member " + memberId + " logged in as " + (club.loggedInMember?.name ?? "?"));
        club.OnLoginFailure += () => Log.Warning("Club: log-in of member " + memberId + " refused or failed");
        club.LoginWithMemberId(memberId);
    }
}
