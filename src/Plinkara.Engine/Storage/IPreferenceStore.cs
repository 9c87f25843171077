namespace Plinkara.Engine.Storage;

/// <summary>
/// Integers, floats and strings by key. Reads come from memory and never allocate, so per-frame code
/// may read freely. An absent key reads as the default. A key stored with another type converts:
/// int and float convert numerically, a string read of a number gives its invariant text, a number
/// read of a string gives the default. Used from the main thread.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>A copy of the current keys, for reports and debugging; allocates.</summary>
    IReadOnlyCollection<string> Keys { get; }

    bool TryGetRaw(string key, out PreferenceValue value);

    /// <summary>Why changes are not reaching lasting storage, in words for the player; null while
    /// they are, and always for a store that is meant to live in memory.</summary>
    string? SaveProblem => null;
}
