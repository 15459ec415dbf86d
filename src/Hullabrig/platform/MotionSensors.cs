using System.Numerics;

namespace Hullabrig.Platform;

/// <summary>How the platform reports the device is held.</summary>
public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }

/// <summary>
/// The device's motion sensors. Readings are in units of g in the device's frame: x toward the right edge
/// of the screen, y toward its top edge, z out of its front. <see cref="acceleration"/> is the direction of
/// gravity (a device lying face up reads (0, 0, -1), one held upright (0, -1, 0)); the gyroscope's
/// <see cref="userAcceleration"/> is the acceleration without gravity.
/// </summary>
public interface IMotionSensors
{
    bool hasAccelerometer { get; }
    bool hasGyroscope { get; }
    bool gyroscopeEnabled { get; set; }
    Vector3 acceleration { get; }
    Vector3 userAcceleration { get; }
    DeviceOrientation orientation { get; }
    /// <summary>Gravity as the gyroscope's sensor fusion separates it; without one, the accelerometer's reading.</summary>
    Vector3 gravity => acceleration;
    /// <summary>How the device is turned in space, by the gyroscope; upright without one.</summary>
    Quaternion attitude => Quaternion.Identity;
}

/// <summary>The sensors of a world: whatever the host installed, or none at all.</summary>
public static class MotionSensors
{
    public static IMotionSensors Of(World world) => world.Get<IMotionSensors>() ?? NoMotionSensors.Instance;

    public static void Install(World world, IMotionSensors? sensors) => world.Set(sensors);
}

/// <summary>A device without motion sensors: it never reads a movement.</summary>
public sealed class NoMotionSensors : IMotionSensors
{
    public static readonly NoMotionSensors Instance = new();
    public bool hasAccelerometer => false;
    public bool hasGyroscope => false;
    public bool gyroscopeEnabled { get => false; set { } }
    public Vector3 acceleration => Vector3.Zero;
    public Vector3 userAcceleration => Vector3.Zero;
    public DeviceOrientation orientation => DeviceOrientation.Unknown;
}

/// <summary>
/// Sensors of a desktop, which has none: an accelerometer whose readings follow what the player asks for
/// with keys. The device lies face up unless tilted; while shaken, every frame adds a jolt of 2 g along x
/// in alternating directions, as a hand shaking a phone does; turned over, it lies face down.
/// </summary>
public sealed class SimulatedMotionSensors : IMotionSensors
{
    public const float SHAKE_JOLT = 2f;
    public const float TILT_STEP = 0.1f;

    readonly World world;
    /// <summary>Held down by the shake key.</summary>
    public bool shaking;
    /// <summary>Turned screen-down by the flip key.</summary>
    public bool faceDown;
    Vector2 tilt;

    public SimulatedMotionSensors(World world) { this.world = world; }

    /// <summary>Gravity's share along the screen's x and y; its length is at most 1.</summary>
    public Vector2 Tilt => tilt;

    public void TiltBy(Vector2 step) => SetTilt(tilt + step);

    public void SetTilt(Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) value = Vector2.Zero;
        float len = value.Length();
        tilt = len > 1f ? value / len : value;
    }

    public void Level() => tilt = Vector2.Zero;

    public bool hasAccelerometer => true;
    public bool hasGyroscope => false;
    public bool gyroscopeEnabled { get => false; set { } }

    public Vector3 acceleration
    {
        get
        {
            var g = faceDown
                ? new Vector3(-tilt.X, tilt.Y, MathF.Sqrt(MathF.Max(0f, 1f - tilt.LengthSquared())))
                : new Vector3(tilt.X, tilt.Y, -MathF.Sqrt(MathF.Max(0f, 1f - tilt.LengthSquared())));
            if (shaking) g.X += world.Clock.frameCount % 2 == 0 ? SHAKE_JOLT : -SHAKE_JOLT;
            return g;
        }
    }

    public Vector3 userAcceleration => Vector3.Zero;

    public DeviceOrientation orientation
    {
        get
        {
            if (faceDown) return DeviceOrientation.FaceDown;
            if (tilt.Length() < 0.5f) return DeviceOrientation.FaceUp;
            if (MathF.Abs(tilt.Y) >= MathF.Abs(tilt.X)) return tilt.Y < 0 ? DeviceOrientation.Portrait : DeviceOrientation.PortraitUpsideDown;
            return tilt.X < 0 ? DeviceOrientation.LandscapeLeft : DeviceOrientation.LandscapeRight;
        }
    }
}

/// <summary>
/// Sensors that replay a script: each reading holds from its time (seconds of the world's game time) until
/// the next one. Before the first reading the device lies face up. Tests and demos drive movements with it.
/// </summary>
public sealed class ScriptedMotionSensors : IMotionSensors
{
    public readonly record struct Reading(float time, Vector3 acceleration, Vector3 userAcceleration, DeviceOrientation orientation);

    // frame times are sums of float steps; a reading due "at 0.5 s" must not miss the frame that ends there
    const float TimeTolerance = 1e-4f;

    readonly World world;
    readonly List<Reading> script = new();

    public ScriptedMotionSensors(World world, bool hasGyroscope = false)
    {
        this.world = world;
        this.hasGyroscope = hasGyroscope;
    }

    public static readonly Vector3 FaceUp = new(0, 0, -1);
    public static readonly Vector3 FaceDown = new(0, 0, 1);

    public bool hasAccelerometer { get; set; } = true;
    public bool hasGyroscope { get; }
    public bool gyroscopeEnabled { get; set; }

    /// <summary>From <paramref name="time"/> on, the sensors read these values.</summary>
    public ScriptedMotionSensors At(float time, Vector3 acceleration, Vector3 userAcceleration = default,
        DeviceOrientation orientation = DeviceOrientation.Unknown)
    {
        var r = new Reading(time, acceleration, userAcceleration, orientation);
        int i = script.FindLastIndex(x => x.time <= time);
        script.Insert(i + 1, r);
        return this;
    }

    Reading Current
    {
        get
        {
            float now = world.Clock.time + TimeTolerance;
            for (int i = script.Count - 1; i >= 0; i--)
                if (script[i].time <= now) return script[i];
            return new Reading(0, FaceUp, Vector3.Zero, DeviceOrientation.FaceUp);
        }
    }

    public Vector3 acceleration => hasAccelerometer ? Current.acceleration : Vector3.Zero;
    public Vector3 userAcceleration => hasGyroscope && gyroscopeEnabled ? Current.userAcceleration : Vector3.Zero;
    public DeviceOrientation orientation => Current.orientation;
}
