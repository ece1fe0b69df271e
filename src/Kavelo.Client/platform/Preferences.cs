namespace Kavelo.Client.Platform;

/// <summary>
/// Local key-value preferences that outlive a restart. A key never written reads as the empty string; every write is
/// on storage when the call returns. Main thread only.
/// </summary>
public interface IPreferences
{
    string GetString(string key);
    /// <summary>The stored whole number, or the default when the key is absent or does not hold one.</summary>
    int GetInt(string key, int defaultValue = 0);
    bool HasKey(string key);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes anything a failed earlier write left only in memory.</summary>
    void Save();
}

/// <summary>Storage for credentials, encrypted at rest with a key only the user can read. Absent keys read as empty.</summary>
public interface IProtectedStore
{
    string Get(string key);
    void Set(string key, string value);
    void Delete(string key);
    void DeleteAll();
}
