using System.Globalization;

namespace Quorbel.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The app's log: three levels, format strings with {0}, {1}, and one switch that silences every level.
/// Any thread may write; sinks must cope with that.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];
    private static volatile bool enabled = true;

    /// <summary>False turns every level off until it is set again (a release build sets it for the whole run).</summary>
    public static bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    /// <summary>Writes an exception as an error line: its full text form, stack included.</summary>
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString(), []);

    public static void Write(LogLevel level, string format, object?[] args)
    {
        if (!enabled) return;
        var message = Format(format, args);
        ILogSink[] current;
        lock (gate) current = sinks;
        foreach (var s in current) s.Write(level, message);
    }

    // A line without arguments is written as it is, braces included. A format that does not fit its
    // arguments must not make the caller fail: the line is written raw with its arguments appended.
    private static string Format(string format, object?[]? args)
    {
        args ??= [null];
        if (args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return $"{format} [{string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)))}]";
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces every sink (tests, automation mode).</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (gate) sinks = newSinks;
    }
}

/// <summary>Writes log lines to standard error, so standard output stays free for the automation protocol.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object gate = new();

    public void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Info => "I", LogLevel.Warning => "W", _ => "E" };
        lock (gate) Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {tag} {message}");
    }
}

/// <summary>Keeps every line in memory (tests).</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IReadOnlyList<string> Messages => Lines.Select(l => l.Message).ToArray();

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}
