/*
 * Holds one current settings object, either handed in ready-made or loaded from a JSON file. The
 * constructor writes a default file when the path has none, then loads it. After that, reading
 * Current runs Reload, which parses only when the file's stamp or size differs from the last pair
 * seen, and swaps in a new object instead of editing the old one.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Sleight.Accomplice.Settings;

/// <summary>
/// Serves the current settings. With a settings file, the file is re-read when its time stamp or size
/// changes, so the operator edits links and builds without a restart; a file that does not parse keeps
/// the last good settings.
/// </summary>
internal sealed class SettingsSource
{
    private static readonly JsonSerializerOptions FileJson = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly string? _path;
    private readonly ILogger _log;
    private readonly Lock _gate = new();
    private AccompliceSettings _current;
    /// <summary>
    /// Starts as the default pair, which an existing file's stamp does not match, so the first
    /// Reload parses.
    /// </summary>
    private (DateTime Stamp, long Length) _seen;

    public SettingsSource(AccompliceSettings? fixedSettings, string? path, ILogger log)
    {
        _log = log;
        if (fixedSettings is not null)
        {
            // _path stays null here, so Current never touches the disk.
            _current = fixedSettings;
            return;
        }
        _path = path;
        _current = new AccompliceSettings();
        if (_path is not null && !File.Exists(_path))
        {
            WriteDefaults(_path);
        }
        Reload();
    }

    public AccompliceSettings Current
    {
        get
        {
            if (_path is not null)
            {
                Reload();
            }
            return _current;
        }
    }

    private void Reload()
    {
        var info = new FileInfo(_path!);
        if (!info.Exists)
        {
            // A deleted file leaves both the settings and _seen as they were.
            return;
        }
        var stamp = (info.LastWriteTimeUtc, info.Length);
        lock (_gate)
        {
            if (stamp == _seen)
            {
                return;
            }
            // Recorded before parsing, so a broken file is logged once per change and not on every
            // read.
            _seen = stamp;
            try
            {
                var read = JsonSerializer.Deserialize<AccompliceSettings>(File.ReadAllText(_path!), FileJson);
                if (read is null)
                {
                    // The JSON text "null" parses without error; throwing sends it through the
                    // same catch as malformed text.
                    throw new JsonException("the file holds null");
                }
                _current = Normalise(read);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                _log.LogWarning("Settings file {Path} not read, keeping the previous settings: {Reason}", _path, e.Message);
            }
        }
    }

    // Dictionaries read from JSON lose the comparer; language names are matched without case.
    private static AccompliceSettings Normalise(AccompliceSettings read) => new()
    {
        Packages = new Dictionary<string, PackageBuilds>(read.Packages ?? [], StringComparer.Ordinal),
        Links = (read.Links ?? []).ToDictionary(
            l => l.Key,
            l => new Dictionary<string, string>(l.Value ?? [], StringComparer.OrdinalIgnoreCase),
            StringComparer.Ordinal),
    };

    private void WriteDefaults(string path)
    {
        try
        {
            // GetFullPath gives a bare file name a directory to create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new AccompliceSettings(), FileJson));
            // Moving a finished temporary file means no reader sees half-written JSON. If the
            // target has appeared meanwhile, the move throws and that file is kept.
            File.Move(tmp, path, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Default settings not written to {Path}: {Reason}", path, e.Message);
        }
    }
}
