using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Raylib_cs;

namespace Hullabrig.Desktop;

/// <summary>
/// The desktop's stand-in for a phone's motion sensors: S shakes the device while held, F turns it over
/// (face down) and back, the arrow keys tilt it a step at a time and L lays it flat again. Letter keys are
/// left alone while a text field has the keyboard.
/// </summary>
public sealed class SensorKeys : IInputSource
{
    readonly SimulatedMotionSensors sensors;
    readonly IKeyboardFrame keys;

    SensorKeys(SimulatedMotionSensors sensors, IKeyboardFrame keys) { this.sensors = sensors; this.keys = keys; }

    public static void Install(World world, IKeyboardFrame keys)
    {
        var sensors = new SimulatedMotionSensors(world);
        MotionSensors.Install(world, sensors);
        world.AddInputSource(new SensorKeys(sensors, keys));
    }

    public void Deliver(World world)
    {
        bool typing = EventSystem.Of(world).currentSelected?.GetComponent<IKeyboardHandler>() != null;
        sensors.shaking = !typing && keys.Down(KeyboardKey.S);
        if (!typing && keys.Pressed(KeyboardKey.F))
        {
            sensors.faceDown = !sensors.faceDown;
            world.Log.Info(sensors.faceDown ? "sensors: face down" : "sensors: face up");
        }
        if (!typing && keys.Pressed(KeyboardKey.L)) sensors.Level();
        var step = Vector2.Zero;
        if (keys.Pressed(KeyboardKey.Left)) step.X -= SimulatedMotionSensors.TILT_STEP;
        if (keys.Pressed(KeyboardKey.Right)) step.X += SimulatedMotionSensors.TILT_STEP;
        if (keys.Pressed(KeyboardKey.Up)) step.Y += SimulatedMotionSensors.TILT_STEP;
        if (keys.Pressed(KeyboardKey.Down)) step.Y -= SimulatedMotionSensors.TILT_STEP;
        if (step != Vector2.Zero) sensors.TiltBy(step);
    }
}
