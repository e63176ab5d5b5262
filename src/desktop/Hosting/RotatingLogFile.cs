using System.Text;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// The engine log's file sink: one line per entry, kept under a size limit by moving the file to
/// "NAME.1" (the one old copy) when the next line would pass it.
/// </summary>
internal sealed class RotatingLogFile : IDisposable
{
    private readonly string _path;
    private readonly long _limit;
    private readonly object _gate = new();
    private FileStream? _stream;
    private long _length;

    public RotatingLogFile(string path, long limitBytes = 1024 * 1024)
    {
        _path = path;
        _limit = limitBytes;
        Open();
    }

    public string OldCopyPath => _path + ".1";

    private void Open()
    {
        _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _length = _stream.Length;
    }

    public void Write(LogLevel level, string line)
    {
        var text = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelName(level)} {line}\n";
        var bytes = Encoding.UTF8.GetBytes(text);
        lock (_gate)
        {
            if (_stream == null) return;
            if (_length > 0 && _length + bytes.Length > _limit) Rotate();
            _stream.Write(bytes);
            _stream.Flush();
            _length += bytes.Length;
        }
    }

    private void Rotate()
    {
        _stream!.Dispose();
        File.Move(_path, OldCopyPath, overwrite: true);
        Open();
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
