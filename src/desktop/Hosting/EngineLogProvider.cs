using Microsoft.Extensions.Logging;
using Sleight.Platform;
using EngineLevel = Sleight.Platform.LogLevel;
using HostLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Sleight.Desktop;

/// <summary>
/// The embedded accomplice server's log lines go to the app's own log (and so to sleight.log), marked
/// "accomplice server:": a performer started from the launcher has no terminal, and a database set aside or a
/// store fault must still be found afterwards.
/// </summary>
internal sealed class EngineLogProvider(EngineLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log);

    public void Dispose()
    {
    }

    private sealed class Logger(EngineLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(HostLevel logLevel) => logLevel != HostLevel.None;

        public void Log<TState>(HostLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = "accomplice server: " + formatter(state, exception);
            if (exception != null) line += $" ({exception.GetType().Name}: {exception.Message})";
            log.Write(logLevel switch
            {
                HostLevel.Trace or HostLevel.Debug => EngineLevel.Debug,
                HostLevel.Information => EngineLevel.Info,
                HostLevel.Warning => EngineLevel.Warning,
                _ => EngineLevel.Error,
            }, line);
        }
    }
}
