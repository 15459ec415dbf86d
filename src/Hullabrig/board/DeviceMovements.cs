using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Board;

/// <summary>
/// Shaking and flipping the device as two of the local player's controls (1 while shaking or flipped,
/// else 0), judged from the motion sensors every frame and reported to the level session like any panel
/// change. It also points the 2D physics gravity at the real floor, so dangling panels hang the right way.
/// </summary>
public sealed class DeviceMovements : Component
{
    public const float SHAKE_THRESHOLD = 1.5f;
    public const float SHAKE_TIMEOUT = 1.0f;
    public const float FLIP_THRESHOLD = 0.8f;
    public const float FLIP_HOLD_TIMEOUT = 0.5f;
    public const float FLIP_RELEASE_TIMEOUT = 1.0f;
    public const float GRAVITY_STRENGTH = 9.8f;
    public static readonly Vector2 DEFAULT_GRAVITY = new(0f, -GRAVITY_STRENGTH);
    // below this share of gravity in the screen's plane the device lies (nearly) flat
    const float FLAT_GRAVITY = 0.2f;
    // frame times are float steps: a second of 1/60 s frames must count as a second, not leave a crumb
    const float TIME_EPSILON = 1e-4f;

    public bool shaking;
    public bool flipped;
    public bool startedFlipping;
    public bool currentlyFlipping;
    public float shakeTimeout;
    public float flipHoldTimeout;
    public float flipReleaseTimeout;

    IMotionSensors Sensors => MotionSensors.Of(world);

    static LevelSession? Level => GameSession.instance?.levelSession;

    protected internal override void Start()
    {
        var s = Sensors;
        if (s.hasGyroscope) s.gyroscopeEnabled = true;
    }

    public void SetShaking(bool value)
    {
        if (value != shaking)
        {
            shaking = value;
            Report(GameSession.instance?.player?.shakeControlId, value);
        }
        if (shaking) shakeTimeout = SHAKE_TIMEOUT;
    }

    public void SetFlipped(bool value)
    {
        if (value != flipped)
        {
            flipped = value;
            Report(GameSession.instance?.player?.flipControlId, value);
        }
        if (flipped)
        {
            startedFlipping = true;
            flipReleaseTimeout = FLIP_RELEASE_TIMEOUT;
        }
    }

    static void Report(int? controlId, bool on)
    {
        var level = Level;
        if (level == null || controlId == null) return;
        level.OnControlStateChanged(controlId.Value, on ? 1 : 0, false);
    }

    public void StopShaking() => SetShaking(false);

    public void StopFlipping() => SetFlipped(false);

    public bool IsDeviceShaking()
    {
        var s = Sensors;
        if (s.hasGyroscope && s.gyroscopeEnabled && Beyond(s.userAcceleration, SHAKE_THRESHOLD)) return true;
        return s.hasAccelerometer && Beyond(s.acceleration, SHAKE_THRESHOLD);
    }

    static bool Beyond(Vector3 v, float limit) => MathF.Abs(v.X) > limit || MathF.Abs(v.Y) > limit || MathF.Abs(v.Z) > limit;

    public bool IsDeviceFlipping()
    {
        var s = Sensors;
        var o = s.orientation;
        if (o is DeviceOrientation.PortraitUpsideDown or DeviceOrientation.FaceDown) return true;
        var a = s.acceleration;
        return a.Y >= FLIP_THRESHOLD || a.Z >= FLIP_THRESHOLD;
    }

    public Vector2 GetDeviceGravity()
    {
        var a = Sensors.acceleration;
        var g = new Vector2(a.X, a.Y);
        if (!float.IsFinite(g.X) || !float.IsFinite(g.Y) || g.Length() < FLAT_GRAVITY) return DEFAULT_GRAVITY;
        return g * GRAVITY_STRENGTH;
    }

    protected internal override void Update()
    {
        float dt = world.Clock.deltaTime;
        if (IsDeviceShaking()) SetShaking(true);
        currentlyFlipping = IsDeviceFlipping();

        if (shaking && shakeTimeout > 0f)
        {
            shakeTimeout -= dt;
            if (shakeTimeout <= TIME_EPSILON) SetShaking(false);
        }

        if (!startedFlipping)
        {
            if (currentlyFlipping)
            {
                startedFlipping = true;
                flipHoldTimeout = FLIP_HOLD_TIMEOUT;
                flipReleaseTimeout = -1f;
            }
        }
        else
        {
            if (flipReleaseTimeout > 0f) flipReleaseTimeout -= dt;
            if (currentlyFlipping)
            {
                if (flipHoldTimeout > 0f)
                {
                    flipHoldTimeout -= dt;
                    if (flipHoldTimeout <= TIME_EPSILON) SetFlipped(true);
                }
            }
            else if (flipHoldTimeout > TIME_EPSILON)
            {
                // turned back before the hold time: not a flip
                startedFlipping = false;
                flipHoldTimeout = -1f;
                flipReleaseTimeout = -1f;
            }
            else if (flipReleaseTimeout <= TIME_EPSILON)
            {
                SetFlipped(false);
                startedFlipping = false;
            }
        }

        var level = Level;
        if (level != null && level.specialEvent != SpecialEvent.MagneticStorm)
            Physics2D.Of(world).gravity = GetDeviceGravity();
    }
}
