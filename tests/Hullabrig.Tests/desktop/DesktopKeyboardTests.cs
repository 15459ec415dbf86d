/*
 * Checks how DesktopKeyboard turns a queue of presses and a set of held keys into per-frame state,
 * and how SensorKeys uses that state to drive the simulated motion sensors. Device wires a fake
 * window keyboard to a new world, and Frame advances the keyboard and then the world.
 */
using Hullabrig.Desktop;
using Hullabrig.Platform;
using Raylib_cs;

namespace Hullabrig.Tests.Desktop;

public class DesktopKeyboardTests
{
    /// <summary>The window's keyboard as the window library reports it: a queue of presses and the keys held now.</summary>
    sealed class FakeWindowKeys
    {
        public readonly Queue<KeyboardKey> queue = new();
        public readonly HashSet<KeyboardKey> held = new();
        /// <summary>
        /// Zero means the queue is empty and tells the reader to stop, as in the window library's
        /// own call.
        /// </summary>
        public int Next() => queue.Count > 0 ? (int)queue.Dequeue() : 0;
        public bool IsDown(KeyboardKey k) => held.Contains(k);
    }

    static (World, FakeWindowKeys, DesktopKeyboard) Device()
    {
        var world = new World("keys");
        var fake = new FakeWindowKeys();
        var keyboard = new DesktopKeyboard(fake.Next, fake.IsDown);
        using (world.Enter()) SensorKeys.Install(world, keyboard);
        return (world, fake, keyboard);
    }

    /// <summary>
    /// The keyboard moves on first, so the world's step sees the presses queued since the last
    /// frame.
    /// </summary>
    static void Frame(World world, DesktopKeyboard keyboard)
    {
        keyboard.NextFrame();
        world.Step(1f / 60f);
    }

    [Fact]
    public void A_key_tapped_and_released_within_one_frame_still_flips_the_device_once()
    {
        var (world, fake, keyboard) = Device();
        var sensors = (SimulatedMotionSensors)MotionSensors.Of(world);
        Frame(world, keyboard);
        // pressed and released before the frame reads the keyboard: never held at any frame
        fake.queue.Enqueue(KeyboardKey.F);
        Frame(world, keyboard);
        Assert.True(sensors.faceDown);
        Frame(world, keyboard);
        Assert.True(sensors.faceDown);   // one tap, one flip

        fake.queue.Enqueue(KeyboardKey.F);
        fake.queue.Enqueue(KeyboardKey.Right);
        Frame(world, keyboard);
        // Both queued presses count in the same frame: the second F turns the device back up, and
        // Right tilts it by one step.
        Assert.False(sensors.faceDown);
        Assert.Equal(SimulatedMotionSensors.TILT_STEP, sensors.Tilt.X, 4);
    }

    [Fact]
    public void Held_keys_come_from_the_keys_held_and_presses_last_one_frame()
    {
        var (world, fake, keyboard) = Device();
        var sensors = (SimulatedMotionSensors)MotionSensors.Of(world);
        fake.held.Add(KeyboardKey.S);
        Frame(world, keyboard);
        Assert.True(sensors.shaking);
        Assert.False(keyboard.Pressed(KeyboardKey.S));   // held without a queued press is no press
        fake.held.Clear();
        fake.queue.Enqueue(KeyboardKey.Escape);
        // Only the keyboard advances here, since the check reads it directly and needs no world
        // step.
        keyboard.NextFrame();
        Assert.True(keyboard.Pressed(KeyboardKey.Escape));
        keyboard.NextFrame();
        Assert.False(keyboard.Pressed(KeyboardKey.Escape));
    }
}
