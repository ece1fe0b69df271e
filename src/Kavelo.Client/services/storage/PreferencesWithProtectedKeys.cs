/*
 * Routes each call by whether its key is in a set copied at construction: members go to the
 * protected store, the rest to the plain one. The protected store takes only strings, so a number
 * under a protected key is written as invariant text and parsed again on reading. GetInt and
 * SetInt do this through GetString and SetString, which also report the value to the callback.
 */
using Kavelo.Client.Platform;
namespace Kavelo.Client.Services.Storage;

/// <summary>
/// The preferences the game sees: credential keys go to the protected store, every other key to the plain store.
/// Deleting all keys empties both.
/// </summary>
public sealed class PreferencesWithProtectedKeys : IPreferences
{
    private readonly IPreferences _plain;
    private readonly IProtectedStore _protected;
    private readonly HashSet<string> _protectedKeys;
    private readonly Action<string>? _secretSeen;

    /// <param name="secretSeen">Told every credential value read or written, so that the log can mask it.</param>
    public PreferencesWithProtectedKeys(IPreferences plain, IProtectedStore protectedStore, IEnumerable<string> protectedKeys,
        Action<string>? secretSeen = null)
    {
        _plain = plain;
        _protected = protectedStore;
        // A key must match exactly, case included, to be routed to the protected store.
        _protectedKeys = new HashSet<string>(protectedKeys, StringComparer.Ordinal);
        _secretSeen = secretSeen;
    }

    public IPreferences Plain => _plain;
    public IProtectedStore Protected => _protected;

    public string GetString(string key)
    {
        if (!_protectedKeys.Contains(key)) return _plain.GetString(key);
        var value = _protected.Get(key);
        _secretSeen?.Invoke(value);
        return value;
    }

    public int GetInt(string key, int defaultValue = 0)
        => _protectedKeys.Contains(key)
            ? int.TryParse(GetString(key), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : defaultValue
            : _plain.GetInt(key, defaultValue);

    /// <summary>
    /// For a protected key, presence is judged by its value: an empty text stored there reads as
    /// absent.
    /// </summary>
    public bool HasKey(string key) => _protectedKeys.Contains(key) ? _protected.Get(key).Length > 0 : _plain.HasKey(key);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!_protectedKeys.Contains(key))
        {
            _plain.SetString(key, value);
            return;
        }
        // Told before storing, so the callback already knows the value while the protected store
        // handles it.
        _secretSeen?.Invoke(value);
        _protected.Set(key, value);
    }

    public void SetInt(string key, int value)
    {
        if (_protectedKeys.Contains(key)) SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else _plain.SetInt(key, value);
    }

    public void DeleteKey(string key)
    {
        if (_protectedKeys.Contains(key)) _protected.Delete(key);
        else _plain.DeleteKey(key);
    }

    public void DeleteAll()
    {
        _plain.DeleteAll();
        _protected.DeleteAll();
    }

    /// <summary>
    /// The protected store has no save step here; it is handed each change directly by SetString,
    /// DeleteKey and DeleteAll.
    /// </summary>
    public void Save() => _plain.Save();
}
