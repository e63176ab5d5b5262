namespace Sleight.Platform;

/// <summary>
/// The persisted key-value store of 32-bit integers and strings. Absent keys read 0 or "". Every write
/// is visible at once to later reads.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int fallback = 0);
    void SetInt(string key, int value);
    string GetString(string key, string fallback = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    /// <summary>Writes pending changes to durable storage, if the store has any.</summary>
    void Flush();
    IReadOnlyDictionary<string, object> Snapshot();
}
