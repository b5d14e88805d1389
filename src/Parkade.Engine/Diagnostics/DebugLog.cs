namespace Parkade.Engine.Diagnostics;

/// <summary>The debug log. Lines go to the sinks the program attaches (stderr, a file)
/// and to listeners such as the script runner; a bounded tail is kept for inspection.</summary>
public sealed class DebugLog
{
    public const int TailCapacity = 4096;

    private readonly Queue<LogLine> _tail = new();
    private readonly List<Action<LogLine>> _listeners = new();
    private long _count;

    /// <summary>Number of lines written since the log was made.</summary>
    public long Count => _count;

    /// <summary>The most recent lines, oldest first (at most <see cref="TailCapacity"/>).</summary>
    public IReadOnlyCollection<LogLine> Tail => _tail;

    public void Log(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(_count++, level, message);
        if (_tail.Count == TailCapacity) _tail.Dequeue();
        _tail.Enqueue(line);
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](line);
    }

    /// <summary>Adds a listener that sees every later line. Dispose the result to remove it.</summary>
    public IDisposable Listen(Action<LogLine> listener)
    {
        _listeners.Add(listener);
        return new Subscription(this, listener);
    }

    /// <summary>Writes every later line to <paramref name="writer"/>, errors prefixed. A line that
    /// comes again and again (a probe reporting each frame) is written once, then counted.</summary>
    public IDisposable AttachWriter(TextWriter writer)
    {
        var sink = new WriterSink(writer);
        var subscription = Listen(sink.Write);
        return new Detach(() =>
        {
            subscription.Dispose();
            sink.Finish();
        });
    }

    private sealed class WriterSink(TextWriter writer)
    {
        private LogLine? _last;
        private long _repeats;

        public void Write(LogLine line)
        {
            if (_last is { } last && last.Level == line.Level && last.Message == line.Message)
            {
                _repeats++;
                return;
            }
            Finish();
            writer.WriteLine(line.Format());
            writer.Flush();
            _last = line;
        }

        public void Finish()
        {
            if (_repeats == 0) return;
            writer.WriteLine($"(the line above came {_repeats} more time{(_repeats == 1 ? "" : "s")})");
            writer.Flush();
            _repeats = 0;
        }
    }

    private sealed class Detach(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }

    public bool Contains(string message)
    {
        foreach (var line in _tail)
            if (line.Message == message) return true;
        return false;
    }

    private sealed class Subscription(DebugLog log, Action<LogLine> listener) : IDisposable
    {
        public void Dispose() => log._listeners.Remove(listener);
    }
}

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(long Index, LogLevel Level, string Message)
{
    public string Format() => Level switch
    {
        LogLevel.Error => "error: " + Message,
        LogLevel.Warning => "warning: " + Message,
        _ => Message,
    };
}
