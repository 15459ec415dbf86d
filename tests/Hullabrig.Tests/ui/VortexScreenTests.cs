/*
 * Drives the vortex screen on a headless device through simulated time. VortexKit puts the fall
 * timings and the door in place, starts auto connecting and hands over a device whose director is
 * in the Vortex state. Tests then advance frames with Seconds and touch the scene only through
 * k.Do and k.Get. Elapsed times add up across the Seconds calls of a test, so changing one step
 * moves each later check.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

/// <summary>A started device searching for its team: the vortex shown, at its own timings.</summary>
sealed class VortexKit
{
    public readonly DirectorKit k = new();
    public readonly VortexScreen vortex;
    public int fallsFinished;

    public VortexKit(ConnectionMode mode = ConnectionMode.Wifi, Action? before = null)
    {
        vortex = k.Get(() => k.director.vortexScreen!);
        k.Do(() =>
        {
            // the director's kit makes the fall endless and takes the door away; these tests want both
            vortex.fallDelay = 2f;
            // Together with the two seconds of delay this makes the seven-second fall that the
            // elapsed times in the tests are worked out from.
            vortex.fallDuration = 5f;
            vortex.door = vortex.sceneObject.Find("Door")?.GetComponent<AnimationPlayer>()
                ?? vortex.sceneObject.GetComponentInChildren<AnimationPlayer>(true);
            // Subscribed before connecting starts, so the counter sees each end of a fall,
            // including a wrongly repeated one.
            vortex.OnFinishedFalling += () => fallsFinished++;
            BosunlinkLLAPI.instance!.connectionMode = mode;
            // Runs after the kit's own settings and before the screen is shown, so flags such as
            // skipVortex or the cat settings are already there when the vortex starts.
            before?.Invoke();
            k.director.StartAutoConnecting();
        });
        k.Step(2);
        Assert.Equal("Vortex", k.State);
    }

    /// <summary>
    /// Rounds to whole frames, so each call can be off by up to half a frame; checks near a
    /// boundary need a margin wider than that.
    /// </summary>
    public void Seconds(float s) => k.Step((int)MathF.Round(s / HeadlessHost.FrameTime));

    public RectTransform Doll => k.Get(() => vortex.bigDoll!.sceneObject.rectTransform!);
}

public class VortexScreenTests
{
    [Theory]
    [InlineData(ConnectionMode.Wifi, "SearchingWifi", "MakeSureWifi")]
    [InlineData(ConnectionMode.Bluetooth, "SearchingBluetooth", "MakeSureBluetooth")]
    [InlineData(ConnectionMode.Internet, "SearchingInternet", "MakeSureInternet")]
    [InlineData((ConnectionMode)7, "", "")]
    public void TheTextsSayHowTheDeviceSearches(ConnectionMode mode, string searching, string tip)
    {
        Assert.Equal((searching, tip), VortexScreen.TextKeys(mode));
        // The value 7 only tests that an unknown mode yields empty keys; no device is started for
        // it.
        if ((int)mode > 2) return;
        var v = new VortexKit(mode);
        v.k.Do(() =>
        {
            Assert.Equal(RuntimeLocalization.GetLocalizedString(searching), v.vortex.searchingLabel!.text);
            Assert.Equal(RuntimeLocalization.GetLocalizedString(tip), v.vortex.connectionTipLabel!.text);
            Assert.NotEqual(searching, v.vortex.searchingLabel.text);   // a translation, not the key
        });
    }

    [Fact]
    public void TheDollFallsForSevenSecondsThenTheTipsFadeIn()
    {
        var v = new VortexKit(ConnectionMode.Bluetooth);
        Assert.Equal(80f, v.Doll.localScale.X, 2);
        v.Seconds(1.9f);
        Assert.Equal(80f, v.Doll.localScale.X, 2);      // huge through the first two seconds
        v.Seconds(4.9f);
        // 1.9 + 4.9 = 6.8 s, just short of the seven; the next 0.3 s carries it over the end.
        Assert.Equal(0, v.fallsFinished);
        Assert.InRange(v.Doll.localScale.X, 2f, 2.5f);  // out-exponential: nearly there well before the end
        v.Seconds(0.3f);
        Assert.Equal(1, v.fallsFinished);
        Assert.Equal(2f, v.Doll.localScale.X, 3);
        // no team: the director asks for the tips, which take four seconds to fade in
        v.Seconds(2f);
        // About 2.1 s into a fade of four seconds, so the alpha must lie strictly between its
        // ends; another 2.1 s completes it.
        Assert.InRange(v.k.Get(() => v.vortex.labels!.alpha), 0.05f, 0.95f);
        v.Seconds(2.1f);
        Assert.Equal(1f, v.k.Get(() => v.vortex.labels!.alpha), 3);
        Assert.Equal(1, v.fallsFinished);
    }

    /// <summary>
    /// The angle falls by 360 / 1.8 = 200 degrees a second and wraps into 0 to 360: from 90, 0.9 s
    /// takes off 180, giving -90, which is 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0.45f, 270f)]   // a quarter turn clockwise
    [InlineData(0f, 1.8f, 0f)]      // one whole turn
    [InlineData(90f, 0.9f, 270f)]
    public void TheDollTurnsOnceClockwiseEveryOnePointEightSeconds(float from, float seconds, float angle)
        => Assert.Equal(angle, VortexScreen.SpinAngle(from, seconds), 2);

    [Fact]
    public void DiscoveringTheDoorStopsTheDollOpensTheDoorAndCallsBackAfterAboutFourSeconds()
    {
        var v = new VortexKit();
        // Past the seven seconds, so the door is discovered after the fall has ended.
        v.Seconds(7.5f);
        int called = 0;
        float z = 0f;
        v.k.Do(() =>
        {
            v.vortex.ShowConnectionTips();
            // A known angle makes the way back measurable: 90 degrees at 200 degrees a second take
            // 0.45 s, so after 0.2 s about 50 are left.
            v.vortex.bigDoll!.sceneObject.rectTransform!.localEulerAngles.Z = 90f;
            v.vortex.DiscoverDoor(() => called++);
            Assert.True(v.vortex.door!.sceneObject.ActiveSelf);
            Assert.Equal(0.1f, v.vortex.door.sceneObject.rectTransform!.localScale.X, 3);
        });
        v.Seconds(0.2f);
        z = v.Doll.localEulerAngles.Z;
        Assert.InRange(z, 30f, 89f);             // turning back, not spinning on
        v.Seconds(0.3f);
        Assert.Equal(0f, v.Doll.localEulerAngles.Z, 2);   // 90 degrees back in 0.45 s
        v.Seconds(1.6f);
        v.k.Do(() =>
        {
            // 2.1 s after the discovery the door has grown from 0.1 to its full scale of 2.
            Assert.Equal(2f, v.vortex.door!.sceneObject.rectTransform!.localScale.X, 2);
            Assert.True(v.vortex.labels!.alpha < 0.05f);   // the tips went over two seconds
        });
        v.Seconds(1.7f);
        // 3.8 s have passed here and 4.2 s at the next check, which brackets the callback.
        Assert.Equal(0, called);
        v.Seconds(0.4f);
        Assert.Equal(1, called);
        // the door stands open: its leaves folded away
        Assert.Equal(0.1f, v.k.Get(() => v.vortex.door!.sceneObject.Find("LeftLeaf")!.rectTransform!.localScale.X), 2);
    }

    [Fact]
    public void ATeamFoundBeforeTheFallEndsWaitsForItAndNeverSeesTheTips()
    {
        var v = new VortexKit();
        // The link, session and lobby are all ready while the doll is still falling, so only the
        // fall holds the director back.
        v.k.link.connected = true;
        v.k.NewSession();
        v.k.JoinLobby();
        v.Seconds(3f);
        Assert.Equal("Vortex", v.k.State);
        Assert.False(v.k.Get(() => v.vortex.door!.sceneObject.ActiveSelf));
        v.Seconds(4.2f);   // the fall ends: the door spins in
        Assert.True(v.k.Get(() => v.vortex.door!.sceneObject.ActiveSelf));
        Assert.False(v.k.Get(() => v.vortex.connectionTipsShown));
        // Covers the door's roughly four seconds, after which the director moves on.
        v.Seconds(4.2f);
        Assert.Equal("WaitingRoom", v.k.State);
    }

    [Fact]
    public void WithTheVortexSkippedTheFallTakesAFractionAndTheDoorCallsBackAtOnce()
    {
        var v = new VortexKit(before: () => DebugInfo.instance!.skipVortex = true);
        v.Seconds(0.6f);
        // The shortened fall must end between 0.6 and 0.75 s.
        Assert.Equal(0, v.fallsFinished);
        v.Seconds(0.15f);
        Assert.Equal(1, v.fallsFinished);
        int called = 0;
        v.k.Do(() => v.vortex.DiscoverDoor(() => called++));
        // No frame is stepped between the call and this check, so the callback has to run inside
        // DiscoverDoor, with the door left inactive.
        Assert.Equal(1, called);
        Assert.False(v.k.Get(() => v.vortex.door!.sceneObject.ActiveSelf));
    }

    [Fact]
    public void AShowingWithoutRestartResumesTheVortexWhereItWas()
    {
        var v = new VortexKit();
        v.Seconds(3f);
        v.k.Do(() => { v.vortex.sceneObject.SetActive(false); v.vortex.sceneObject.SetActive(true); });
        v.k.Step();
        // Three seconds had passed before the toggle; progress must carry on from there, not from
        // zero.
        Assert.InRange(v.k.Get(() => VortexScreen.progress), 3f, 3.1f);
        // Three seconds is past the two-second delay, so a resumed doll has already begun to
        // shrink from 80.
        Assert.True(v.Doll.localScale.X < 80f);
        v.k.Do(() => { VortexScreen.restart = true; v.vortex.sceneObject.SetActive(false); v.vortex.sceneObject.SetActive(true); });
        Assert.True(v.k.Get(() => VortexScreen.progress) < 0.1f);
        Assert.Equal(80f, v.Doll.localScale.X, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCatFallsAlongOnlyWithThePlayersCatInItsColour(bool withCat)
    {
        var colour = new Color(0.9f, 0.4f, 0.1f, 1f);
        var v = new VortexKit(before: () =>
        {
            var p = Game.instance!.localPlayerInfo.personalSettings;
            p.shipsCatActive = withCat;
            p.shipsCatColour = colour;
        });
        v.k.Do(() =>
        {
            Assert.Equal(withCat, v.vortex.cat!.sceneObject.ActiveSelf);
            // The colour matters only while the cat is shown, so it is not checked otherwise.
            if (withCat) Assert.Equal(colour, v.vortex.cat.color);
        });
    }
}
