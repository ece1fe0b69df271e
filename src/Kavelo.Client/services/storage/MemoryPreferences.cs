/*
 * Keeps one instance's keys and values in a PreferenceValues map, so defaults and the conversion
 * between text and number follow that class, and the contents are gone with the instance.
 */
using Kavelo.Client.Platform;
namespace Kavelo.Client.Services.Storage;

/// <summary>Preferences held in memory only, for tests and throw-away devices.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly PreferenceValues _values = new();

    public string GetString(string key) => _values.GetString(key);
    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public bool HasKey(string key) => _values.Has(key);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values.Set(key, value);
    }

    public void SetInt(string key, int value) => _values.Set(key, value);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    /// <summary>
    /// Nothing is left to do: each setter has already changed the map, which is the only storage.
    /// </summary>
    public void Save() { }
}
