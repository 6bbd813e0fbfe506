namespace Engine.Core;

public enum LogType { Info, Warning, Error }

/// <summary>One line of the debug log.</summary>
public readonly record struct LogLine(LogType Type, string Message, EngineObject? Context)
{
    public override string ToString() => $"[{Type}] {Message}";
}

/// <summary>The engine's debug log: three levels, listeners, console output.</summary>
public static class Debug
{
    static readonly object Gate = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLine>? LineLogged;

    /// <summary>Write lines to standard output / standard error.</summary>
    public static bool ConsoleOutput { get; set; } = true;

    /// <summary>Hide info lines on the console (listeners still get them).</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Info;

    public static void Log(object? message, EngineObject? context = null) => Write(LogType.Info, message, context);
    public static void LogWarning(object? message, EngineObject? context = null) => Write(LogType.Warning, message, context);
    public static void LogError(object? message, EngineObject? context = null) => Write(LogType.Error, message, context);

    public static void LogException(Exception e, EngineObject? context = null)
    {
        string where = context is null ? "" : $" (on {context.DescribeForLog()})";
        Write(LogType.Error, $"{e.GetType().Name}: {e.Message}{where}\n{e.StackTrace}", context);
    }

    public static void Write(LogType type, object? message, EngineObject? context)
    {
        string text = message?.ToString() ?? "Null";
        var line = new LogLine(type, text, context);
        if (ConsoleOutput && type >= ConsoleLevel)
        {
            lock (Gate)
            {
                var w = type == LogType.Info ? Console.Out : Console.Error;
                w.WriteLine(type switch { LogType.Warning => "warning: ", LogType.Error => "error: ", _ => "" } + text);
            }
        }
        LineLogged?.Invoke(line);
    }
}
