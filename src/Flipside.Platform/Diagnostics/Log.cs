namespace Flipside.Platform;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Where the engine and the game write their few log lines.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warn(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
    public static void Debug(this ILog log, string message) => log.Write(LogLevel.Debug, message);
}

/// <summary>Keeps every line; the headless host and tests read them back.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly ILog? _forward;

    public MemoryLog(ILog? forward = null) => _forward = forward;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    /// <summary>Forgets the lines kept so far (a long headless run keeps only what it looks at).</summary>
    public void Clear() => _lines.Clear();

    public void Write(LogLevel level, string message)
    {
        _lines.Add((level, message));
        _forward?.Write(level, message);
    }
}

/// <summary>Writes to standard error, one line each, with the level in front.</summary>
public sealed class ConsoleLog : ILog
{
    private readonly LogLevel _minimum;
    public ConsoleLog(LogLevel minimum = LogLevel.Info) => _minimum = minimum;

    public void Write(LogLevel level, string message)
    {
        if (level < _minimum) return;
        Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}
