namespace Leapwood.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's log. Messages go to the output writer (standard error by default) and to listeners.
/// <see cref="Once"/> keeps repeated problems from flooding it.
/// </summary>
public sealed class GameLog
{
    private readonly HashSet<string> _onceKeys = new(StringComparer.Ordinal);

    /// <summary>Where messages are written; null for none.</summary>
    public TextWriter? Output { get; set; } = Console.Error;

    /// <summary>Raised for every message (tests collect them).</summary>
    public event Action<LogLevel, string>? Written;

    public int WarningCount { get; private set; }

    public int ErrorCount { get; private set; }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes the message only the first time this key is seen. Returns whether it was written.</summary>
    public bool Once(string key, LogLevel level, string message)
    {
        if (!_onceKeys.Add(key)) return false;
        Write(level, message);
        return true;
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) WarningCount++;
        if (level == LogLevel.Error) ErrorCount++;
        try
        {
            Output?.WriteLine(level switch
            {
                LogLevel.Warning => "warning: " + message,
                LogLevel.Error => "error: " + message,
                _ => message,
            });
        }
        catch (IOException)
        {
            // a closed console never stops the game
        }
        Written?.Invoke(level, message);
    }
}
