namespace Plinkara.Engine.Storage;

/// <summary>
/// Integers, floats and strings by key. Reads come from memory and never allocate, so per-frame code
/// may read freely. An absent key reads as the default. A key stored with another type converts:
/// int and float convert numerically, a string read of a number gives its invariant text, a number
/// read of a string gives the default. Used from the main thread; a store on disk writes on a
/// worker of its own, so no call waits for the disk.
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

    /// <summary>True while some change has not yet reached lasting storage.</summary>
    bool HasPendingChanges => false;

    /// <summary>Each time a value of <paramref name="key"/> has been committed to lasting storage,
    /// the log gets a line of <paramref name="linePrefix"/> and the value. Such a line is a promise
    /// kept: it is never written for a value that is only in memory. Registering again replaces the
    /// prefix.</summary>
    void AnnounceCommits(string key, string linePrefix) { }

    /// <summary>Once a frame, with the host's real time in seconds: picks up finished writes and
    /// tries pending ones again when their time has come. Never waits.</summary>
    void Update(double realSeconds) { }

    /// <summary>Sends pending changes now rather than at the next retry (a scene change). Never waits.</summary>
    void Flush() { }
}
