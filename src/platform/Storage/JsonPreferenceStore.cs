using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sleight.Platform;

/// <summary>Something that writes behind and wants to hear the time once a frame.</summary>
public interface IWriteBehind
{
    void Tick(double now);
}

/// <summary>
/// The preference store held in memory and written behind to a JSON file. A write only marks the store
/// dirty; it is saved after a short quiet period (and at the latest a few seconds after the first
/// unsaved change, so a value changing every frame costs one write every few seconds), on every scene
/// load and at exit. A save writes a temporary file, flushes it to disk and renames it over the file, so
/// a crash leaves either the old or the new file whole; the previous good file is kept beside it as
/// ".bak". A file that fails its checksum is never loaded silently: it is logged, set aside, and the
/// store starts from the last good copy. A save that fails is tried again with a growing pause, logged
/// once per kind of failure and told to the performer once; a folder that cannot be read at all starts
/// the store empty, with a warning.
/// </summary>
public sealed class JsonPreferenceStore : MemoryPreferenceStore, IWriteBehind
{
    private const int Format = 1;
    private readonly string _path;
    private readonly EngineLog? _log;
    private bool _dirty;
    private double _firstDirty = double.NaN;
    private double _lastChange;
    private double _now;
    private bool _mainIsGood;
    private bool _unreadable;
    private double _retryAt = double.NegativeInfinity;
    private double _retryPause;
    private readonly HashSet<string> _failuresLogged = new(StringComparer.Ordinal);
    private bool _saveFailureTold;
    private readonly List<string> _untold = [];
    private Action<string>? _notify;
    private readonly object _saving = new();
    private readonly string _tmpPath, _backupTmpPath;
    private readonly List<string> _keys = [];
    private readonly ArrayBufferWriter<byte> _sections = new(1024), _document = new(4096);
    private Utf8JsonWriter? _compact, _indented;

    public JsonPreferenceStore(string path, EngineLog? log = null)
    {
        _path = path;
        _log = log;
        _tmpPath = path + ".tmp";
        _backupTmpPath = BackupPath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Load();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Unreadable(ex.Message);
        }
    }

    public string FilePath => _path;
    public string BackupPath => _path + ".bak";
    public double QuietSeconds { get; set; } = 0.5;
    public double MaxDelaySeconds { get; set; } = 3;
    public int SavesWritten { get; private set; }
    public bool IsDirty { get { lock (Gate) return _dirty; } }
    /// <summary>The first pause after a failed save; it doubles with each failure up to the longest.</summary>
    public double FirstRetrySeconds { get; set; } = 1;
    public double LongestRetrySeconds { get; set; } = 60;

    /// <summary>
    /// Where the performer is told about settings that cannot be read or saved (the engine wires its
    /// toast here). What happened before it was set, while the store was opened, is told on setting it.
    /// </summary>
    public Action<string>? Notify
    {
        set
        {
            string[] held;
            lock (Gate) { _notify = value; held = [.. _untold]; _untold.Clear(); }
            if (value != null) foreach (var text in held) value(text);
        }
    }

    private void Tell(string text)
    {
        Action<string>? notify;
        lock (Gate)
        {
            notify = _notify;
            if (notify == null) { _untold.Add(text); return; }
        }
        notify(text);
    }

    private void Unreadable(string reason)
    {
        // Saving would write the defaults over settings that may only be out of reach for now.
        _unreadable = true;
        Replace(new());
        _log?.Warning($"preferences: {_path} cannot be read ({reason}); starting with the default settings, which are not saved over it");
        Tell($"Settings cannot be read: {reason}");
    }

    protected override void Changed()
    {
        lock (Gate)
        {
            if (!_dirty) _firstDirty = _now;
            _dirty = true;
            _lastChange = _now;
        }
    }

    public void Tick(double now)
    {
        bool due;
        lock (Gate)
        {
            _now = now;
            due = _dirty && now >= _retryAt && (now - _lastChange >= QuietSeconds || now - _firstDirty >= MaxDelaySeconds);
        }
        if (due) Flush();
    }

    private Task _background = Task.CompletedTask;

    /// <summary>The last save <see cref="SaveInBackground"/> started (a finished task when none was).</summary>
    public Task Saving => _background;

    /// <summary>
    /// Saves what is pending on a worker thread. A scene switch saves the settings (a trick is started
    /// right after its card is chosen), and the write with its flush to disk took nearly two milliseconds
    /// of the switch's frame. Saves stay one at a time, each with the values of its moment; a value
    /// changed meanwhile keeps the store dirty for the next, and <see cref="Flush"/> (at exit) waits for
    /// a save under way before it writes what is left.
    /// </summary>
    public Task SaveInBackground()
    {
        lock (Gate)
        {
            if (!_dirty || _unreadable) return Task.CompletedTask;
            return _background = Task.Run(Flush);
        }
    }

    public override void Flush()
    {
        // One save at a time: the document's buffer is reused from one save to the next.
        lock (_saving)
        {
            lock (Gate)
            {
                if (!_dirty || _unreadable) return;
                Serialize();
                _dirty = false;
            }
            try
            {
                // Unbuffered: the document is written in one piece, and a stream buffer would be garbage.
                using (var fs = new FileStream(_tmpPath, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.WriteThrough))
                {
                    fs.Write(_document.WrittenSpan);
                    fs.Flush(flushToDisk: true);
                }
                // The file being replaced becomes the last good copy, but only if it is known to be good.
                // The copy goes through its own temporary file too: a crash in the middle of a plain copy
                // would leave a torn last good copy, found only when it is needed.
                if (_mainIsGood && File.Exists(_path))
                {
                    File.Copy(_path, _backupTmpPath, overwrite: true);
                    File.Move(_backupTmpPath, BackupPath, overwrite: true);
                }
                File.Move(_tmpPath, _path, overwrite: true);
                _mainIsGood = true;
                SavesWritten++;
                Saved();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                SaveFailed(ex);
            }
        }
    }

    private void Saved()
    {
        bool wasFailing;
        lock (Gate)
        {
            wasFailing = _failuresLogged.Count > 0;
            _failuresLogged.Clear();
            _saveFailureTold = false;
            _retryPause = 0;
            _retryAt = double.NegativeInfinity;
        }
        if (wasFailing) _log?.Info($"preferences: {_path} saved again");
    }

    /// <summary>
    /// Keeps the values in memory and tries again after a pause that doubles each time: a full disk or a
    /// read-only folder does not go away in the next frame, and a log line per frame would bury the log.
    /// </summary>
    private void SaveFailed(Exception ex)
    {
        bool newKind, tell;
        lock (Gate)
        {
            _dirty = true;
            _retryPause = _retryPause <= 0 ? FirstRetrySeconds : Math.Min(_retryPause * 2, LongestRetrySeconds);
            _retryAt = _now + _retryPause;
            newKind = _failuresLogged.Add(ex.GetType().Name + ": " + ex.Message);
            tell = !_saveFailureTold;
            _saveFailureTold = true;
        }
        if (newKind) _log?.Error($"preferences: could not save {_path}: {ex.Message}");
        if (tell) Tell($"Settings cannot be saved: {ex.Message}");
    }

    private void Load()
    {
        // A folder that cannot be listed would look like a first start: say so instead.
        _ = Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(_path))!, Path.GetFileName(_path) + "*");
        if (Directory.Exists(_path)) throw new IOException($"{_path} is a folder");
        if (TryRead(_path, out var values, out var fault))
        {
            Replace(values);
            _mainIsGood = true;
            return;
        }
        if (fault != null)
        {
            _log?.Error($"preferences: {_path} is damaged ({fault}); starting from the last good copy");
            SetAside(_path);
        }
        if (TryRead(BackupPath, out var backup, out var backupFault))
        {
            Replace(backup);
            if (fault == null) _log?.Warning($"preferences: {_path} missing; restored {BackupPath}");
            lock (Gate) _dirty = true; // write the good values back as the main file
            Flush();
            return;
        }
        if (backupFault != null)
        {
            _log?.Error($"preferences: {BackupPath} is damaged too ({backupFault}); starting empty");
            SetAside(BackupPath);
        }
    }

    /// <summary>
    /// Moves a damaged file out of the way, keeping it as evidence. Moved rather than copied, so the
    /// next start finds it gone and does not keep another copy each time.
    /// </summary>
    private void SetAside(string path)
    {
        try { File.Move(path, $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}", overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"preferences: could not set {path} aside: {ex.Message}");
        }
    }

    private void Replace(Dictionary<string, object> values)
    {
        lock (Gate)
        {
            Values.Clear();
            foreach (var kv in values) Values[kv.Key] = kv.Value;
        }
    }

    /// <summary>Reads and verifies a store file; false with a null fault when the file does not exist.</summary>
    internal static bool TryRead(string path, out Dictionary<string, object> values, out string? fault)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        fault = null;
        if (!File.Exists(path)) return false;
        // A file that cannot be read at all is not a damaged one: that goes up to the caller.
        var raw = File.ReadAllText(path, Encoding.UTF8);
        try
        {
            var root = JsonNode.Parse(raw) as JsonObject;
            if (root == null) { fault = "not a JSON object"; return false; }
            var ints = root["ints"] as JsonObject;
            var strings = root["strings"] as JsonObject;
            var check = root["check"]?.GetValue<string>();
            if (ints == null || strings == null || check == null) { fault = "missing sections"; return false; }
            if (check != Checksum(ints.ToJsonString(), strings.ToJsonString())) { fault = "checksum mismatch"; return false; }
            // A checksum only proves the file is as written; a null or a value of the wrong kind is
            // still a damaged file, not one to crash on.
            foreach (var (k, v) in ints)
            {
                if (v is not JsonValue iv || !iv.TryGetValue<int>(out var i)) { fault = $"\"{k}\" is not an integer"; values.Clear(); return false; }
                values[k] = i;
            }
            foreach (var (k, v) in strings)
            {
                if (v is not JsonValue sv || !sv.TryGetValue<string>(out var text)) { fault = $"\"{k}\" is not a string"; values.Clear(); return false; }
                values[k] = text;
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            fault = ex.GetType().Name + ": " + ex.Message;
            values.Clear();
            return false;
        }
    }

    /// <summary>
    /// The values as the file's document, into <see cref="_document"/>: the two sections in key order and
    /// the checksum of their compact text. Written with writers and buffers kept from save to save, so a
    /// save every few seconds of play makes next to no garbage; the text is what a tree of JSON nodes
    /// would give, so files read back and check the same.
    /// </summary>
    private void Serialize()
    {
        _keys.Clear();
        foreach (var key in Values.Keys) _keys.Add(key);
        _keys.Sort(StringComparer.Ordinal);

        _sections.ResetWrittenCount();
        WriteSection(Reset(ref _compact, _sections, indented: false), ints: true);
        _sections.GetSpan(1)[0] = (byte)'\n';
        _sections.Advance(1);
        WriteSection(Reset(ref _compact, _sections, indented: false), ints: false);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(_sections.WrittenSpan, hash);
        Span<char> check = stackalloc char[64];
        Convert.TryToHexString(hash, check, out _);

        _document.ResetWrittenCount();
        var w = Reset(ref _indented, _document, indented: true);
        w.WriteStartObject();
        w.WriteNumber("format", Format);
        w.WritePropertyName("ints");
        WriteSection(w, ints: true);
        w.WritePropertyName("strings");
        WriteSection(w, ints: false);
        w.WriteString("check", check);
        w.WriteEndObject();
        w.Flush();
    }

    private void WriteSection(Utf8JsonWriter w, bool ints)
    {
        w.WriteStartObject();
        foreach (var key in _keys)
        {
            var value = Values[key];
            if (ints && value is int i) w.WriteNumber(key, i);
            else if (!ints && value is string s) w.WriteString(key, s);
        }
        w.WriteEndObject();
        w.Flush();
    }

    private static Utf8JsonWriter Reset(ref Utf8JsonWriter? writer, ArrayBufferWriter<byte> into, bool indented)
    {
        if (writer == null) writer = new Utf8JsonWriter(into, new JsonWriterOptions { Indented = indented });
        else writer.Reset(into);
        return writer;
    }

    private static string Checksum(string ints, string strings) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ints + "\n" + strings)));
}
