using System.Globalization;
using System.Reflection;
using Hullabrig.Platform;

namespace Hullabrig.Core;

/// <summary>What kind of build this is, and the version text the title screen shows.</summary>
public sealed class BuildConfig : Component
{
    public static BuildConfig? instance
    {
        get => World.Current?.Get<BuildConfig>();
        set => World.Current?.Set(value);
    }

    /// <summary>
    /// Debug when this assembly was compiled in the Debug configuration, Release otherwise: which build is a
    /// development build is decided by how it was built, read once here rather than by symbols in the code.
    /// </summary>
    public static readonly BuildDevelopmentLevel CompiledLevel =
        typeof(BuildConfig).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration == "Debug"
            ? BuildDevelopmentLevel.Debug
            : BuildDevelopmentLevel.Release;

    /// <summary>
    /// The level of this world's run: what a host chose for it (a development copy started at another level,
    /// so that a Release-compiled game can be tried as a Debug one), else the compiled level.
    /// </summary>
    public static BuildDevelopmentLevel LevelOf(World? world) => world?.Get<ChosenLevel>()?.level ?? CompiledLevel;

    /// <summary>Runs this world at <paramref name="level"/>; call before its scene is built.</summary>
    public static void ChooseLevel(World world, BuildDevelopmentLevel level) => world.Set(new ChosenLevel(level));

    sealed record ChosenLevel(BuildDevelopmentLevel level);

    public BuildDevelopmentLevel level = LevelOf(World.Current);
    public string version = "1.0";
    public int buildNumber = 1;

    protected internal override void Awake()
    {
        instance = this;
        Log.Info("Hullabrig " + VersionString());
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The bare version in a release build, the full one otherwise.</summary>
    public string VersionString() => level == BuildDevelopmentLevel.Release ? version : FullVersionString();

    public string FullVersionString()
    {
        var levelName = level == BuildDevelopmentLevel.ExternalQA ? "build" : level.ToString();
        return string.Format(CultureInfo.InvariantCulture, "{0} ({1} {2})", version, levelName, buildNumber);
    }
}
