namespace Sleight.Platform;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The engine log. Every diagnostic line goes here; sinks (stdout, a rotating file) are attached by the
/// host. The last lines are kept in memory so tests and scripts can read what was logged.
/// </summary>
public sealed class EngineLog
{
    private readonly string[] _ring;
    private int _next;
    private int _count;
    private readonly List<Action<LogLevel, string>> _sinks = [];

    public EngineLog(int keep = 4096) => _ring = new string[Math.Max(16, keep)];

    /// <summary>Lowest level that is passed to the sinks; everything is kept in memory regardless.</summary>
    public LogLevel SinkLevel { get; set; } = LogLevel.Info;

    public void AddSink(Action<LogLevel, string> sink) => _sinks.Add(sink);

    public void Debug(string line) => Write(LogLevel.Debug, line);
    public void Info(string line) => Write(LogLevel.Info, line);
    public void Warning(string line) => Write(LogLevel.Warning, line);
    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        lock (_ring)
        {
            _ring[_next] = line;
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
        }
        if (level < SinkLevel) return;
        foreach (var sink in _sinks)
        {
            try { sink(level, line); }
            catch (IOException) { /* a full disk or closed stdout must not stop the app */ }
        }
    }

    /// <summary>The lines still held in memory, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_ring)
            {
                var list = new List<string>(_count);
                int start = (_next - _count + _ring.Length) % _ring.Length;
                for (int i = 0; i < _count; i++) list.Add(_ring[(start + i) % _ring.Length]);
                return list;
            }
        }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
}
