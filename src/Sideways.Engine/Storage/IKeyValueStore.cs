namespace Sideways.Engine.Storage;

/// <summary>
/// The saved state that outlives a run: int, float and text values by key.
/// A key holds one kind at a time; setting it with another kind replaces the old value,
/// and reading it as another kind gives the caller's default.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0);
    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>True when the key holds a value of any kind.</summary>
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Stores write every change through; this retries at once any write that failed earlier.</summary>
    void Save();

    /// <summary>Why changes are not reaching the saved file, in the player's words; null while they are (or the store is meant to be in memory).</summary>
    string? SaveProblem => null;

    /// <summary>Keeps a verified copy of what is saved, where the store has a file to copy; called after coins are banked and at exit.</summary>
    void Backup() { }

    /// <summary>What was done at open about a damaged save; null when there was nothing to recover.</summary>
    SaveRecovery? Recovery => null;
}
