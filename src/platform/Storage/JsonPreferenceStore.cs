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
/// store starts from the last good copy.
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

    public JsonPreferenceStore(string path, EngineLog? log = null)
    {
        _path = path;
        _log = log;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Load();
    }

    public string FilePath => _path;
    public string BackupPath => _path + ".bak";
    public double QuietSeconds { get; set; } = 0.5;
    public double MaxDelaySeconds { get; set; } = 3;
    public int SavesWritten { get; private set; }
    public bool IsDirty { get { lock (Gate) return _dirty; } }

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
            due = _dirty && (now - _lastChange >= QuietSeconds || now - _firstDirty >= MaxDelaySeconds);
        }
        if (due) Flush();
    }

    public override void Flush()
    {
        string text;
        lock (Gate)
        {
            if (!_dirty) return;
            text = Serialize(Values);
            _dirty = false;
        }
        try
        {
            string tmp = _path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // The file being replaced becomes the last good copy, but only if it is known to be good.
            // The copy goes through its own temporary file too: a crash in the middle of a plain copy
            // would leave a torn last good copy, found only when it is needed.
            if (_mainIsGood && File.Exists(_path))
            {
                string bakTmp = BackupPath + ".tmp";
                File.Copy(_path, bakTmp, overwrite: true);
                File.Move(bakTmp, BackupPath, overwrite: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _mainIsGood = true;
            SavesWritten++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (Gate) _dirty = true; // keep it in memory and try again later
            _log?.Error($"preferences: could not save {_path}: {ex.Message}");
        }
    }

    private void Load()
    {
        if (TryRead(_path, out var values, out var fault))
        {
            Replace(values);
            _mainIsGood = true;
            return;
        }
        if (fault != null)
        {
            _log?.Error($"preferences: {_path} is damaged ({fault}); starting from the last good copy");
            try { File.Copy(_path, $"{_path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}", overwrite: true); }
            catch (IOException) { }
        }
        if (TryRead(BackupPath, out var backup, out var backupFault))
        {
            Replace(backup);
            if (fault == null) _log?.Warning($"preferences: {_path} missing; restored {BackupPath}");
            lock (Gate) _dirty = true; // write the good values back as the main file
            Flush();
            return;
        }
        if (backupFault != null) _log?.Error($"preferences: {BackupPath} is damaged too ({backupFault}); starting empty");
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
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8)) as JsonObject;
            if (root == null) { fault = "not a JSON object"; return false; }
            var ints = root["ints"] as JsonObject;
            var strings = root["strings"] as JsonObject;
            var check = root["check"]?.GetValue<string>();
            if (ints == null || strings == null || check == null) { fault = "missing sections"; return false; }
            if (check != Checksum(ints.ToJsonString(), strings.ToJsonString())) { fault = "checksum mismatch"; return false; }
            foreach (var (k, v) in ints) values[k] = v!.GetValue<int>();
            foreach (var (k, v) in strings) values[k] = v!.GetValue<string>();
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            fault = ex.GetType().Name + ": " + ex.Message;
            values.Clear();
            return false;
        }
    }

    private static string Serialize(Dictionary<string, object> values)
    {
        var ints = new JsonObject();
        var strings = new JsonObject();
        foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            if (kv.Value is int i) ints[kv.Key] = i;
            else if (kv.Value is string s) strings[kv.Key] = s;
        }
        var root = new JsonObject
        {
            ["format"] = Format,
            ["ints"] = ints,
            ["strings"] = strings,
            ["check"] = Checksum(ints.ToJsonString(), strings.ToJsonString()),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static string Checksum(string ints, string strings) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ints + "\n" + strings)));
}
