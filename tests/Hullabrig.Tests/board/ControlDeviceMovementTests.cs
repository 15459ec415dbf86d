/*
 * Checks how DeviceMovements turns motion readings into its shaking and flipped states and into a
 * gravity vector, and how these reach a running level. The nested Device owns a world with
 * scripted sensors and the component; a test scripts readings at given times, and Run steps the
 * world at 60 frames a second and logs each change with its time. A scripted reading holds until
 * the next one, so a short jolt needs a second entry that ends it. The last test puts such sensors
 * into a real game and watches the level session instead.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Core;

namespace Hullabrig.Tests.Board;

public class ControlDeviceMovementTests
{
    /// <summary>
    /// One frame. A reading followed by another one Dt later therefore lasts for a single frame.
    /// </summary>
    const float Dt = 1f / 60f;
    static readonly Vector3 FaceUp = ScriptedMotionSensors.FaceUp, FaceDown = ScriptedMotionSensors.FaceDown;

    /// <summary>A device with the movement judge and scripted sensors; records when each state changes.</summary>
    sealed class Device
    {
        public readonly World world = new("movements");
        public readonly ScriptedMotionSensors sensors;
        public readonly DeviceMovements movements;
        public readonly List<string> changes = new();

        /// <summary>
        /// The sensors are installed before the component is added, and the component is created
        /// inside the world's scope.
        /// </summary>
        public Device(bool gyroscope = false)
        {
            sensors = new ScriptedMotionSensors(world, gyroscope);
            MotionSensors.Install(world, sensors);
            using var scope = world.Enter();
            movements = new SceneObject("DeviceMovements", null, world).AddComponent<DeviceMovements>();
        }

        /// <summary>Runs frames for that many seconds, noting "shake 1 @ 0.5"-style lines at each change.</summary>
        public void Run(float seconds)
        {
            // Rounded, not cut, so that a product just below a whole number does not lose a frame.
            int frames = (int)MathF.Round(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                // The states are read before the step and compared after it, so a change is logged
                // once, with the time of the frame that made it. A change made between two runs is
                // not logged.
                bool s = movements.shaking, f = movements.flipped;
                world.Step(Dt);
                // The clock is snapped to the nearest frame so that summed float error can't alter
                // the two decimals: frame 89 is 1.4833 and prints as 1.48.
                float t = MathF.Round(world.Clock.time * 60f) / 60f;
                if (movements.shaking != s) changes.Add($"shake {(movements.shaking ? 1 : 0)} @ {t:0.00}");
                if (movements.flipped != f) changes.Add($"flip {(movements.flipped ? 1 : 0)} @ {t:0.00}");
            }
        }
    }

    [Fact]
    public void One_jolt_beyond_the_threshold_shakes_for_a_second_and_jolts_every_half_second_hold_it()
    {
        var d = new Device();
        d.sensors.At(0.5f, new Vector3(1.6f, 0, -1)).At(0.5f + Dt, FaceUp);
        d.Run(3f);
        // the second counts from the start of the detecting frame
        Assert.Equal(new[] { "shake 1 @ 0.50", "shake 0 @ 1.48" }, d.changes);

        // Jolts come at 0.5, 1.0, 1.5 and 2.0, each before the second of the one before has run
        // out, so the shake stays on. The last is seen in the frame that starts at 1.983, and one
        // second later is 2.983, printed as 2.98.
        var held = new Device();
        for (int i = 0; i < 4; i++) held.sensors.At(0.5f + i * 0.5f, new Vector3(0, -1.7f, 0)).At(0.5f + i * 0.5f + Dt, FaceUp);
        held.Run(4f);
        Assert.Equal(new[] { "shake 1 @ 0.50", "shake 0 @ 2.98" }, held.changes);
    }

    [Theory]
    [InlineData(1.5f, false, false)]   // exactly the threshold is no shake
    [InlineData(-1.51f, false, true)]
    [InlineData(1.6f, true, false)]    // a gyroscope's reading alone: the accelerometer reads flat
    public void A_shake_needs_more_than_one_and_a_half_g_on_some_axis(float reading, bool onGyroscope, bool shakes)
    {
        var d = new Device(onGyroscope);
        var jolt = new Vector3(0, 0, reading);
        if (onGyroscope) d.sensors.At(0.2f, FaceUp, userAcceleration: jolt);
        else d.sensors.At(0.2f, jolt);
        d.Run(0.5f);
        // The shakes value speaks for the accelerometer alone. In the third row it is false, yet a
        // shake is expected, because the gyroscope's user acceleration of 1.6 is beyond the
        // threshold by itself.
        Assert.Equal(shakes || onGyroscope, d.movements.shaking);
    }

    /// <summary>
    /// The device turns face down at 1.0, so a flip can count from 1.5. After 0.4 seconds it is
    /// back too early and nothing is logged; after 0.6 it is back at 1.6, but the flip is held
    /// until 2.5; after 3.0 the held second is long over and the flip ends at 4.0 at once.
    /// </summary>
    [Theory]
    [InlineData(0.4f, new string[0])]
    [InlineData(0.6f, new[] { "flip 1 @ 1.50", "flip 0 @ 2.50" })]   // the counted flip lasts its second
    [InlineData(3.0f, new[] { "flip 1 @ 1.50", "flip 0 @ 4.00" })]   // gone in the first frame that reads it turned back
    public void A_flip_counts_after_half_a_second_face_down_and_lasts_at_least_a_second(float faceDownFor, string[] expected)
    {
        var d = new Device();
        d.sensors.At(1f, FaceDown).At(1f + faceDownFor, FaceUp);
        d.Run(6f);
        Assert.Equal(expected, d.changes);
    }

    /// <summary>
    /// In the first row the reading alone tells, since the orientation is plain portrait. In the
    /// other two the reading is that of an upright or flat device, so the flip has to come from the
    /// orientation.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f, -0.6f, DeviceOrientation.Portrait)]          // gravity toward the top edge
    [InlineData(0f, -1f, 0f, DeviceOrientation.PortraitUpsideDown)]     // the platform says upside down
    [InlineData(0f, 0f, -1f, DeviceOrientation.FaceDown)]
    public void Upside_down_and_face_down_readings_count_as_flipped(float x, float y, float z, DeviceOrientation orientation)
    {
        var d = new Device();
        d.sensors.At(0.1f, new Vector3(x, y, z), orientation: orientation);
        d.Run(1f);
        Assert.True(d.movements.flipped);
    }

    [Fact]
    public void The_debug_flip_lasts_about_a_second_on_a_device_lying_face_up()
    {
        var d = new Device();
        d.Run(0.5f);
        // Set between two runs, so the log lacks this change and holds just the return, one second
        // after 0.50.
        using (d.world.Enter()) d.movements.SetFlipped(true);
        Assert.True(d.movements.flipped);
        d.Run(1.5f);
        Assert.Equal(new[] { "flip 0 @ 1.50" }, d.changes);
    }

    /// <summary>
    /// Gravity is the x and y of the reading times 9.8, e.g. 0.5 becomes 4.9. When the device lies
    /// nearly flat, the small x and y are dropped and gravity points straight down, so 0.1 does not
    /// become 0.98.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, 0f, -9.8f)]       // flat
    [InlineData(0.1f, 0.1f, -0.99f, 0f, -9.8f)] // nearly flat
    [InlineData(0.5f, -0.5f, -0.7f, 4.9f, -4.9f)]
    [InlineData(0f, -1f, 0f, 0f, -9.8f)]       // upright
    public void Gravity_follows_the_tilt_and_points_down_when_the_device_lies_flat(float x, float y, float z, float gx, float gy)
    {
        var d = new Device();
        d.sensors.At(0f, new Vector3(x, y, z));
        d.Run(0.1f);
        using var scope = d.world.Enter();
        var g = d.movements.GetDeviceGravity();
        Assert.Equal(gx, g.X, 3);
        Assert.Equal(gy, g.Y, 3);
    }

    [Fact]
    public void A_device_without_sensors_never_moves()
    {
        // No sensors are installed in this world, so the component has to run without readings and
        // leave both states off.
        var w = new World("still");
        using (w.Enter()) new SceneObject("DeviceMovements", null, w).AddComponent<DeviceMovements>();
        HeadlessHost.Run(w, 120);
        var m = w.FindObjectOfType<DeviceMovements>()!;
        Assert.False(m.shaking || m.flipped);
    }

    [Fact]
    public void Simulated_keys_shake_flip_and_tilt_the_desktop()
    {
        var d = new Device();
        var sim = new SimulatedMotionSensors(d.world);
        // Takes the place of the scripted sensors that the constructor installed; the component
        // reads the new ones from the next frame on.
        MotionSensors.Install(d.world, sim);
        sim.shaking = true;
        d.Run(0.2f);
        sim.shaking = false;
        sim.faceDown = true;
        d.Run(1f);
        sim.faceDown = false;
        sim.TiltBy(new Vector2(0.5f, -0.5f));
        d.Run(2f);
        // The shake starts in the first frame, 0.0167, and ends a second after the start of the
        // last shaken frame, 0.183 + 1. Face down is first read at 0.2167, so the flip counts half
        // a second later at 0.7167. It is turned back at 1.2 but held for its full second, until
        // 1.7167.
        Assert.Equal(new[] { "shake 1 @ 0.02", "flip 1 @ 0.72", "shake 0 @ 1.18", "flip 0 @ 1.72" }, d.changes);
        using var scope = d.world.Enter();
        Assert.Equal(new Vector2(4.9f, -4.9f), d.movements.GetDeviceGravity());
    }

    [Fact]
    public void Movements_reach_the_level_session_as_the_local_players_controls_and_gravity_follows_the_tilt()
    {
        var team = new GameTeam(1);
        LevelDriver.StartGame(team);
        var host = team.Host;
        var changes = new List<(int id, int state)>();
        host.Level.OnControlStateChangedEvent += (c, s) => changes.Add((c, s));
        var sensors = new ScriptedMotionSensors(host.world);
        // Script times are read against the world's clock, which has already advanced while the
        // game started, so they are given relative to now.
        float now = host.world.Clock.time;
        sensors.At(now + 0.1f, new Vector3(2f, -0.5f, -0.7f)).At(now + 0.1f + Dt, new Vector3(0.5f, -0.5f, -0.7f))
            .At(now + 0.5f, FaceDown).At(now + 1.5f, new Vector3(0.5f, -0.5f, -0.7f));
        MotionSensors.Install(host.world, sensors);
        team.Run(60 * 3);

        var me = host.Me;
        // The shake starts near 0.1 and ends near 1.1, while the flip counts from 1.0, half a
        // second after face down, and is held until 2.0. The two overlap, which is why the ends
        // come in this order.
        Assert.Equal(new[] { (me.shakeControlId, 1), (me.flipControlId, 1), (me.shakeControlId, 0), (me.flipControlId, 0) }, changes);
        var g = Physics2D.Of(host.world).gravity;
        Assert.Equal(4.9f, g.X, 3);
        Assert.Equal(-4.9f, g.Y, 3);
    }
}
