namespace Hullabrig.Platform;

/// <summary>A device's application-wide wishes to its host: frame rate and whether the screen may sleep.</summary>
public sealed class ApplicationState
{
    /// <summary>Frames per second the game asks for; -1 leaves it to the host.</summary>
    public int targetFrameRate = -1;

    /// <summary>True once the game has asked that the screen never dims or sleeps.</summary>
    public bool screenNeverSleeps;

    /// <summary>True once the game has asked to end; the host closes the application after the frame.</summary>
    public bool quitRequested;

    /// <summary>How often the game has asked the device to vibrate; a host with a vibration motor runs it each time.</summary>
    public int vibrations;

    string? dataPath;

    /// <summary>
    /// The folder where the game keeps the player's own files: the profile's folder beside its preference
    /// file; null (nothing is kept) for a world whose preferences live in memory only, unless set.
    /// </summary>
    public string? PersistentDataPath(World world)
    {
        if (dataPath != null) return dataPath;
        if (world.Prefs is FilePreferenceStore file && file.NotSavedReason == null)
            return Path.Combine(Path.GetDirectoryName(file.FilePath)!, "profiles", file.Profile);
        return null;
    }

    public void SetPersistentDataPath(string? path) => dataPath = path == null ? null : Path.GetFullPath(path);

    public static ApplicationState Of(World world)
    {
        var s = world.Get<ApplicationState>();
        if (s == null) { s = new ApplicationState(); world.Set(s); }
        return s;
    }
}

/// <summary>Static access to the current device's application state.</summary>
public static class Application
{
    static ApplicationState? S => World.Current is { } w ? ApplicationState.Of(w) : null;

    public static int targetFrameRate
    {
        get => S?.targetFrameRate ?? -1;
        set { if (S is { } s) s.targetFrameRate = value; }
    }

    /// <summary>The current device's folder for the player's own files; null when it keeps none.</summary>
    public static string? persistentDataPath => World.Current is { } w ? ApplicationState.Of(w).PersistentDataPath(w) : null;

    public static bool screenNeverSleeps
    {
        get => S?.screenNeverSleeps ?? false;
        set { if (S is { } s) s.screenNeverSleeps = value; }
    }

    /// <summary>A short vibration of the device, where it has a motor.</summary>
    public static void Vibrate()
    {
        if (S is { } s) s.vibrations++;
    }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public static void Quit()
    {
        if (S is { } s) s.quitRequested = true;
        Logger.Current.Info("Application: quit requested");
    }
}
