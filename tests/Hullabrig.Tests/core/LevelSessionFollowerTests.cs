/*
 * Checks that a follower listens to one level session at a time. Two sessions raise their lose
 * event by hand, and a shared list shows how many handlers ran after each call to Follow.
 */
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Tests.Core;

public class LevelSessionFollowerTests
{
    [Fact]
    public void A_session_is_followed_once_however_often_and_the_one_before_is_dropped()
    {
        var world = new World("follower");
        using (world.Enter())
        {
            var a = world.CreateObject("A").AddComponent<LevelSession>();
            var b = world.CreateObject("B").AddComponent<LevelSession>();
            var heard = new List<string>();
            var follower = new LevelSessionFollower { onLoseLevel = _ => heard.Add("lose"), onWinLevel = _ => heard.Add("win") };
            follower.Follow(a);
            follower.Follow(a);
            a.OnLoseLevel();
            Assert.Equal(new[] { "lose" }, heard);
            follower.Follow(b);
            a.OnLoseLevel();
            b.OnLoseLevel();
            Assert.Equal(new[] { "lose", "lose" }, heard);
            Assert.Same(b, follower.Session);
            // Following null drops the current session without taking a new one, so the event
            // below leaves the count at two.
            follower.Follow(null);
            b.OnLoseLevel();
            Assert.Equal(2, heard.Count);
        }
    }
}
