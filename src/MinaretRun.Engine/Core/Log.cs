namespace MinaretRun.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log. Lines go to every attached sink; the last lines are kept so headless runs and
/// tests can read them back. Debug lines carry no behaviour: nothing reads them to decide anything.
/// </summary>
public sealed class Log
{
    private readonly List<Action<LogLevel, string>> _sinks = new();
    // Sized for the recent lines at once, so that keeping them never grows it line by line.
    private readonly Queue<string> _recent = new(256);

    /// <summary>How many recent lines <see cref="Recent"/> keeps.</summary>
    public int RecentCapacity { get; set; } = 200;

    /// <summary>Callbacks that threw and were isolated since start-up.</summary>
    public int ExceptionCount { get; private set; }

    public IReadOnlyCollection<string> Recent => _recent;

    public void AddSink(Action<LogLevel, string> sink) => _sinks.Add(sink);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Records an exception thrown by a callback; the caller carries on with the frame.</summary>
    public void Exception(string objectName, string callback, Exception exception)
    {
        ExceptionCount++;
        Write(LogLevel.Error, $"{objectName}.{callback} threw {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");
    }

    private void Write(LogLevel level, string message)
    {
        _recent.Enqueue(message);
        while (_recent.Count > RecentCapacity) _recent.Dequeue();
        for (int i = 0; i < _sinks.Count; i++) _sinks[i](level, message);
    }

    /// <summary>A sink that prints to standard error with the level as a prefix.</summary>
    public static void ConsoleSink(LogLevel level, string message)
        => Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
}
