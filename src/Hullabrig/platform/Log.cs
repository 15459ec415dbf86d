namespace Hullabrig.Platform;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>One written log line, as sinks receive it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string World, float Time);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Prints every line to standard output (warnings and errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var text = $"[{entry.World} {entry.Time,8:0.000}] {Prefix(entry.Level)}{entry.Message}";
        if (entry.Level == LogLevel.Info) Console.Out.WriteLine(text);
        else Console.Error.WriteLine(text);
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARNING ",
        LogLevel.Error => "ERROR ",
        _ => "",
    };
}

/// <summary>Keeps every line in memory, so tests can read what a device said.</summary>
public sealed class LogCapture : ILogSink
{
    readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries => entries;

    public void Write(in LogEntry entry) => entries.Add(entry);

    public bool Contains(string fragment, LogLevel? level = null)
    {
        foreach (var e in entries)
            if ((level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal))
                return true;
        return false;
    }

    public int Count(string fragment)
    {
        int n = 0;
        foreach (var e in entries)
            if (e.Message.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Clear() => entries.Clear();
}

/// <summary>
/// A world's log: three levels, any number of sinks. The static operations write to the log of the world
/// being stepped, or to the console when no world is current (start-up code, tools).
/// </summary>
public sealed class Logger
{
    readonly List<ILogSink> sinks = new();
    readonly World? world;

    internal Logger(World? world) { this.world = world; }

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);
    public void ClearSinks() => sinks.Clear();

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, world?.Name ?? "-", world?.Clock.time ?? 0f);
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(entry);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    static readonly Logger fallback = CreateFallback();

    static Logger CreateFallback()
    {
        var l = new Logger(null);
        l.AddSink(new ConsoleLogSink());
        return l;
    }

    /// <summary>The log of the current world, or a console log outside any world.</summary>
    public static Logger Current => World.Current?.Log ?? fallback;
}

/// <summary>Short static access to the current world's log.</summary>
public static class Log
{
    public static void Info(string message) => Logger.Current.Info(message);
    public static void Warning(string message) => Logger.Current.Warning(message);
    public static void Error(string message) => Logger.Current.Error(message);
}
