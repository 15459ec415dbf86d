/*
 * Polls the motion sensors on each update and lays their readings out as rich text for a text
 * graphic on the same object. Start finds the graphic and a device-movement component, OnEnable
 * zeroes the maxima, and Update hands the world's sensors to ReadOut before folding the same
 * readings into those maxima. ReadOut only reads the maxima, and the derived class's ShowsGravity
 * override makes it leave out the closing gravity lines.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.DebugTools;

/// <summary>
/// A text that shows the motion sensors' readings every frame, with the largest value of each component
/// since it was last enabled, and what the device-movement component makes of them. The maxima are
/// updated after the text is set, so those shown are of the frames before.
/// </summary>
public class DebugTextField : Component
{
    public DeviceMovements? deviceMovements;
    public TextGraphic? textField;
    public StringBuilder? stringBuilder;
    public Vector3 recentMaxAcceleration;
    /// <summary>
    /// Holds the peaks of userAcceleration, not of a rotation rate.
    /// </summary>
    public Vector3 recentMaxGyro;

    /// <summary>Whether the last two lines (the device's gravity and the physics gravity) are shown.</summary>
    protected virtual bool ShowsGravity => true;

    protected internal override void OnEnable() => recentMaxAcceleration = recentMaxGyro = Vector3.Zero;

    protected internal override void Start()
    {
        textField = GetComponent<TextGraphic>();
        stringBuilder = new StringBuilder();
        // A component assigned beforehand is kept; the world is searched only when the field is
        // null.
        deviceMovements ??= world.FindObjectOfType<DeviceMovements>();
    }

    protected internal override void Update()
    {
        var s = MotionSensors.Of(world);
        if (textField != null) textField.text = ReadOut(s);
        // The maxima are kept up even without a text field; a sensor that is absent or not enabled
        // leaves its maximum as it was.
        if (s.hasAccelerometer) recentMaxAcceleration = MaxAbs(recentMaxAcceleration, s.acceleration);
        if (s.hasGyroscope && s.gyroscopeEnabled) recentMaxGyro = MaxAbs(recentMaxGyro, s.userAcceleration);
    }

    /// <summary>
    /// Works per component and drops the sign: kept (2, 1, 0) with now (-3, 0.5, 0) gives (3, 1,
    /// 0), which need not match any single reading.
    /// </summary>
    static Vector3 MaxAbs(Vector3 kept, Vector3 now) => Vector3.Max(Vector3.Abs(kept), Vector3.Abs(now));

    public string ReadOut(IMotionSensors s)
    {
        // The builder is reused between calls, and made here if ReadOut runs before Start.
        var b = stringBuilder ??= new StringBuilder();
        b.Clear();
        if (s.hasAccelerometer)
        {
            b.Append("Accelerometer: ").Append(Format(s.acceleration)).Append('\n');
            b.Append("Accel max: <color=green>").Append(Format(recentMaxAcceleration)).Append("</color>\n");
        }
        else b.Append("<color=red>Accelerometer not supported</color>\n");
        if (s.hasGyroscope && s.gyroscopeEnabled)
        {
            b.Append("Gyro gravity: ").Append(Format(s.gravity)).Append('\n');
            b.Append("Gyro attitude: ").Append(Format(s.attitude)).Append('\n');
            b.Append("Gyro user acc: ").Append(Format(s.userAcceleration)).Append('\n');
            b.Append("Gyro max: <color=green>").Append(Format(recentMaxGyro)).Append("</color>\n");
        }
        else if (s.hasGyroscope) b.Append("<color=yellow>Gyro not enabled</color>\n");
        else b.Append("<color=red>Gyro not supported</color>\n");
        var o = s.orientation;
        b.Append("Orientation: ").Append(o == DeviceOrientation.Unknown ? "<color=red>" : "<color=green>").Append(o).Append("</color>\n");
        // Without a device-movement component this line and the next read NO, as null does not
        // equal true.
        b.Append("Shaking: ").Append(YesNo(deviceMovements?.shaking == true)).Append('\n');
        // No line break follows, because the gravity part brings its own; without that part the
        // text ends cleanly here.
        b.Append("Flipped: ").Append(YesNo(deviceMovements?.flipped == true));
        if (ShowsGravity)
        {
            var g = deviceMovements != null ? deviceMovements.GetDeviceGravity() : DeviceMovements.DEFAULT_GRAVITY;
            b.Append("\nDevice gravity: ").Append(Format(g));
            b.Append('\n').Append(Format(Physics2D.Of(world).gravity));
        }
        return b.ToString();
    }

    static string YesNo(bool yes) => yes ? "<color=green>YES</color>" : "<color=red>NO</color>";

    /// <summary>
    /// The invariant culture keeps the decimal point in any locale: 1.5 and -0.25 give "(1.50,
    /// -0.25)".
    /// </summary>
    static string Format(params float[] parts) =>
        "(" + string.Join(", ", parts.Select(p => p.ToString("0.00", CultureInfo.InvariantCulture))) + ")";

    static string Format(Vector2 v) => Format(v.X, v.Y);
    static string Format(Vector3 v) => Format(v.X, v.Y, v.Z);
    static string Format(Quaternion q) => Format(q.X, q.Y, q.Z, q.W);
}

/// <summary>The sensor read-out without the two gravity lines.</summary>
public sealed class DiagnosticsTextField : DebugTextField
{
    protected override bool ShowsGravity => false;
}
