using Kavelo.Client.Platform;

namespace Kavelo.Client.Account;

/// <summary>The running device's local preferences, as the game's screens use them. Keys: <see cref="PreferenceKeys"/>.</summary>
public static class LocalPreferences
{
    public static IPreferences Store => Device.Current.Require<IPreferences>();

    public static string GetString(string key) => Store.GetString(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Log-out: empties the plain and the protected store.</summary>
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
