/*
 * Forwards each call to one private table, which checks keys, converts between types and holds the
 * values, so the contents last only as long as this object.
 */
namespace Plinkara.Engine.Storage;

/// <summary>A store that lives only in memory: tests, and the headless host.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable table = new();

    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);
    /// <summary>
    /// The table reports whether the value changed and hands back what it stored; the setters here
    /// drop both, since there is no lasting copy to bring up to date.
    /// </summary>
    public void SetInt(string key, int value) => table.SetInt(key, value, out _);
    public void SetFloat(string key, float value) => table.SetFloat(key, value, out _);
    public void SetString(string key, string value) => table.SetString(key, value, out _);
    public bool HasKey(string key) => table.HasKey(key);
    public void DeleteKey(string key) => table.Remove(key);
    public void DeleteAll() => table.Clear();
    public IReadOnlyCollection<string> Keys => table.SnapshotKeys();
    public bool TryGetRaw(string key, out PreferenceValue value) => table.TryGet(key, out value);
}
