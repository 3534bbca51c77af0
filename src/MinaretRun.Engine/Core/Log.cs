namespace MinaretRun.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>A log sink that reads each line in place; the span is valid only during the call.</summary>
public delegate void LogSpanSink(LogLevel level, ReadOnlySpan<char> message);

/// <summary>
/// The engine log. Lines go to every attached sink; the last lines are kept so headless runs and
/// tests can read them back. Debug lines carry no behaviour: nothing reads them to decide anything.
/// </summary>
/// <remarks>
/// A line of a text and a number (<see cref="Info(string, int)"/>, <see cref="Info(string, float)"/>)
/// reads as the two joined, but is kept as its parts and written out in a reused buffer: a debug line
/// mid-race allocates nothing unless a sink wants strings or <see cref="Recent"/> is read.
/// </remarks>
public sealed class Log
{
    private enum Kind : byte { Text, Int, Float, Joined }

    private readonly struct Line(Kind kind, string text, double number = 0, string? tail = null)
    {
        public readonly Kind Kind = kind;
        public readonly string Text = text;
        public readonly double Number = number;
        public readonly string? Tail = tail;

        public override string ToString() => Kind switch
        {
            Kind.Int => Text + ((int)Number).ToString(),
            Kind.Float => Text + ((float)Number).ToString(),
            Kind.Joined => Text + Tail,
            _ => Text,
        };

        /// <summary>The line written into <paramref name="buffer"/>, or as a new string when it does not fit.</summary>
        public ReadOnlySpan<char> Write(char[] buffer)
        {
            if (Kind == Kind.Text) return Text;
            Span<char> to = buffer;
            if (!Text.AsSpan().TryCopyTo(to)) return ToString();
            Span<char> rest = to[Text.Length..];
            int written = 0;
            bool fits = Kind switch
            {
                Kind.Int => ((int)Number).TryFormat(rest, out written),
                Kind.Float => ((float)Number).TryFormat(rest, out written),
                _ => Tail.AsSpan().TryCopyTo(rest),
            };
            if (Kind == Kind.Joined) written = Tail!.Length;
            return fits ? to[..(Text.Length + written)] : ToString();
        }
    }

    private readonly List<Action<LogLevel, string>> _sinks = new();
    private readonly List<LogSpanSink> _spanSinks = new();
    // Sized for the recent lines at once, so that keeping them never grows it line by line.
    private readonly Queue<Line> _recent = new(256);
    private readonly char[] _buffer = new char[512];

    /// <summary>How many recent lines <see cref="Recent"/> keeps.</summary>
    public int RecentCapacity { get; set; } = 200;

    /// <summary>Callbacks that threw and were isolated since start-up.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>The recent lines, oldest first, as of this read.</summary>
    public IReadOnlyCollection<string> Recent
    {
        get
        {
            var lines = new List<string>(_recent.Count);
            foreach (Line line in _recent) lines.Add(line.ToString());
            return lines;
        }
    }

    public void AddSink(Action<LogLevel, string> sink) => _sinks.Add(sink);

    /// <summary>A sink that reads each line in place, so lines of a text and a number reach it without a string made.</summary>
    public void AddSpanSink(LogSpanSink sink) => _spanSinks.Add(sink);

    public void Info(string message) => Write(LogLevel.Info, new Line(Kind.Text, message));

    /// <summary>The line <paramref name="text"/> followed by <paramref name="number"/>, as <c>text + number</c> reads.</summary>
    public void Info(string text, int number) => Write(LogLevel.Info, new Line(Kind.Int, text, number));

    /// <summary>The line <paramref name="text"/> followed by <paramref name="number"/>, as <c>text + number</c> reads.</summary>
    public void Info(string text, float number) => Write(LogLevel.Info, new Line(Kind.Float, text, number));

    /// <summary>The line <paramref name="text"/> followed by <paramref name="tail"/>, as <c>text + tail</c> reads.</summary>
    public void Info(string text, string? tail) => Write(LogLevel.Info, new Line(Kind.Joined, text, 0, tail ?? ""));

    public void Warning(string message) => Write(LogLevel.Warning, new Line(Kind.Text, message));

    public void Error(string message) => Write(LogLevel.Error, new Line(Kind.Text, message));

    /// <summary>Records an exception thrown by a callback; the caller carries on with the frame.</summary>
    public void Exception(string objectName, string callback, Exception exception)
    {
        ExceptionCount++;
        Write(LogLevel.Error, new Line(Kind.Text, $"{objectName}.{callback} threw {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}"));
    }

    private void Write(LogLevel level, in Line line)
    {
        _recent.Enqueue(line);
        while (_recent.Count > RecentCapacity) _recent.Dequeue();
        if (_sinks.Count > 0)
        {
            string message = line.ToString();
            for (int i = 0; i < _sinks.Count; i++) _sinks[i](level, message);
        }
        if (_spanSinks.Count > 0)
        {
            ReadOnlySpan<char> message = line.Write(_buffer);
            for (int i = 0; i < _spanSinks.Count; i++) _spanSinks[i](level, message);
        }
    }

    /// <summary>A sink that prints to standard error with the level as a prefix.</summary>
    public static void ConsoleSink(LogLevel level, ReadOnlySpan<char> message)
    {
        TextWriter error = Console.Error;
        if (level != LogLevel.Info)
        {
            error.Write('[');
            error.Write(level == LogLevel.Warning ? nameof(LogLevel.Warning) : nameof(LogLevel.Error));
            error.Write("] ");
        }
        error.WriteLine(message);
    }
}
