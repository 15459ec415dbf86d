using System.Globalization;
using Hullabrig.Platform;

namespace Hullabrig.Core;

/// <summary>
/// The game's only gateway to the device's preference store. Every key is put under <see cref="KeyPrefix"/>,
/// booleans are stored as integers, and writes only mark the data dirty: the store reaches storage at
/// <see cref="Save"/>, which costs nothing when nothing changed.
/// The operations are static and act on the current device; its state (<see cref="dirty"/>,
/// <see cref="verboseLogging"/>) is the object the game singleton holds.
/// </summary>
public class PersistentData
{
    public const string KeyPrefix = "HullabrigKovra.";

    /// <summary>Keys whose values are secrets: the verbose log shows that they changed, never what to.</summary>
    static readonly HashSet<string> secretKeys = new(StringComparer.Ordinal) { "teamPassword" };
    const string Masked = "********";

    /// <summary>Set by every write; cleared by a flush and when the data is started.</summary>
    public bool dirty;

    /// <summary>When on, every write is logged.</summary>
    public bool verboseLogging;

    /// <summary>The device's persistent data (the game singleton registers its own at creation).</summary>
    public static PersistentData? instance
    {
        get => World.Current?.Get<PersistentData>();
        set => World.Current?.Set(value);
    }

    static PersistentData Current
    {
        get
        {
            var d = instance;
            if (d == null)
            {
                d = new PersistentData();
                instance = d;
            }
            return d;
        }
    }

    static IPreferenceStore? Store => World.Current?.Prefs;

    /// <summary>Starts the data for this run of the scene: nothing counts as changed yet.</summary>
    public void Start() => dirty = false;

    public static bool GetBool(string key, bool defaultValue)
        => (Store?.GetInt(KeyPrefix + key, defaultValue ? 1 : 0) ?? (defaultValue ? 1 : 0)) != 0;

    public static int GetInt(string key, int defaultValue)
    {
        var s = Store;
        return s == null ? defaultValue : s.GetInt(KeyPrefix + key, defaultValue);
    }

    public static float GetFloat(string key, float defaultValue)
    {
        var s = Store;
        return s == null ? defaultValue : s.GetFloat(KeyPrefix + key, defaultValue);
    }

    public static string? GetString(string key, string? defaultValue)
    {
        var s = Store;
        if (s == null || !s.HasKey(KeyPrefix + key)) return defaultValue;
        return s.GetString(KeyPrefix + key, defaultValue!);
    }

    /// <summary>A stored enumeration value; one the game does not know is logged and read as the default.</summary>
    public static T GetEnum<T>(string key, T defaultValue) where T : struct, Enum
    {
        int v = GetInt(key, Convert.ToInt32(defaultValue, CultureInfo.InvariantCulture));
        if (Enum.IsDefined(typeof(T), v)) return (T)Enum.ToObject(typeof(T), v);
        Log.Warning("Stored " + key + " " + v + " is not a known value; using " + defaultValue);
        return defaultValue;
    }

    public static bool HasKey(string key) => Store?.HasKey(KeyPrefix + key) ?? false;

    public static void SetBool(string key, bool b)
    {
        var d = Current;
        Store?.SetInt(KeyPrefix + key, b ? 1 : 0);
        d.dirty = true;
        if (d.verboseLogging) Log.Info("PersistentData SetInt: " + key + " = " + (b ? "True" : "False"));
    }

    public static void SetInt(string key, int v)
    {
        var d = Current;
        Store?.SetInt(KeyPrefix + key, v);
        d.dirty = true;
        if (d.verboseLogging) Log.Info("PersistentData SetInt: " + key + " = " + v.ToString(CultureInfo.InvariantCulture));
    }

    public static void SetFloat(string key, float v)
    {
        var d = Current;
        Store?.SetFloat(KeyPrefix + key, v);
        d.dirty = true;
        if (d.verboseLogging) Log.Info("PersistentData SetFloat: " + key + " = " + v.ToString(CultureInfo.InvariantCulture));
    }

    public static void SetString(string key, string? v)
    {
        var d = Current;
        var s = Store;
        // The store keeps texts only: an absent one is written as the empty text.
        s?.SetString(KeyPrefix + key, v ?? "");
        d.dirty = true;
        if (d.verboseLogging)
            Log.Info("PersistentData SetString: " + key + " = " + (secretKeys.Contains(key) && !string.IsNullOrEmpty(v) ? Masked : v));
    }

    /// <summary>Flushes the store to storage when anything was written since the last flush.</summary>
    public static void Save()
    {
        var d = Current;
        if (!d.dirty) return;
        Store?.Save();
        d.dirty = false;
    }

    /// <summary>Erases the whole store, the game's keys and every other; the erasure reaches storage at the next flush.</summary>
    public static void DeleteAll()
    {
        Store?.DeleteAll();
        Current.dirty = true;
    }
}
