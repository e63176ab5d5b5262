/*
 * Keeps int and string preferences in one dictionary guarded by a single lock. A write that alters
 * a value calls the overridable Changed hook, while a repeat of the stored value returns early
 * without it.
 */
namespace Sleight.Platform;

public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    protected readonly object Gate = new();

    public int GetInt(string key, int fallback = 0)
    {
        // A value of another type counts as missing: after SetString on a key, GetInt returns the
        // fallback.
        lock (Gate) return Values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    }

    public void SetInt(string key, int value)
    {
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var old) && old is int o && o == value) return;
            Values[key] = value;
        }
        // Runs after Gate is released, so another thread may already have written again by then.
        Changed();
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var old) && old is string o && o == value) return;
            Values[key] = value;
        }
        Changed();
    }

    public bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (Gate) return new Dictionary<string, object>(Values, StringComparer.Ordinal);
    }

    public virtual void Flush() { }

    /// <summary>Called after a write that changed a value.</summary>
    protected virtual void Changed() { }
}
