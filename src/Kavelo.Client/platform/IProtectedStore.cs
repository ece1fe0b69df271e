namespace Kavelo.Client.Platform;

/// <summary>Storage for credentials, encrypted at rest with a key only the user can read. Absent keys read as empty.</summary>
public interface IProtectedStore
{
    string Get(string key);
    void Set(string key, string value);
    void Delete(string key);
    void DeleteAll();
}
