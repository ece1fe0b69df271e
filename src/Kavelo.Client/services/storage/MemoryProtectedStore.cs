/*
 * Keeps string values in a dictionary with case-sensitive ordinal keys and answers a missing key
 * with an empty string instead of null.
 */
using Kavelo.Client.Platform;
namespace Kavelo.Client.Services.Storage;

/// <summary>A protected store held in memory only, for tests.</summary>
public sealed class MemoryProtectedStore : IProtectedStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string Get(string key) => _values.GetValueOrDefault(key, "");

    public void Set(string key, string value)
    {
        // Null is refused here, so Get never has one to return.
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
    }

    public void Delete(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
}
