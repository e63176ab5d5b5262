/*
 * Gives tests a uniquely named folder under the system's temp path, and an engine log whose lines
 * can be filtered by level.
 */
namespace Sleight.Platform.Tests;

/// <summary>A private folder for one test, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // System.IO.Path is written in full because the Path property hides the class name here.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sleight-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open, or a folder already gone, must not fail
        // the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>An engine log that also keeps each line's level.</summary>
internal sealed class LevelLog
{
    public LevelLog()
    {
        Log = new EngineLog { SinkLevel = LogLevel.Debug };
        // Sink calls may come from several threads, so each add takes the lock on the list.
        Log.AddSink((level, line) => { lock (Lines) Lines.Add((level, line)); });
    }

    public EngineLog Log { get; }
    public List<(LogLevel Level, string Line)> Lines { get; } = [];
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);
}
