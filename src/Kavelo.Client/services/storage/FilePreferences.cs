using Kavelo.Client.Platform;
namespace Kavelo.Client.Services.Storage;

/// <summary>
/// Preferences in a JSON file of the data folder. Every change replaces the file atomically before the call
/// returns, so a crash loses at most the change in progress and never the file. A file that cannot be read is moved
/// aside, reported, and read as empty.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "preferences.json";

    private readonly ILogSink? _log;
    private PreferenceValues _values = new();
    private bool _unsaved;

    public FilePreferences(string dataFolder, ILogSink? log = null)
    {
        _log = log;
        File = new AtomicFile(Path.Combine(dataFolder, FileName));
        Load();
    }

    internal AtomicFile File { get; }
    public string FilePath => File.Path;

    public string GetString(string key) => _values.GetString(key);
    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public bool HasKey(string key) => _values.Has(key);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_values.Set(key, value)) Persist($"write '{key}'");
    }

    public void SetInt(string key, int value)
    {
        if (_values.Set(key, value)) Persist($"write '{key}'");
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Persist($"delete '{key}'");
    }

    public void DeleteAll()
    {
        if (_values.Clear()) Persist("delete every key");
    }

    public void Save()
    {
        if (_unsaved) Persist("save");
    }

    private void Persist(string doing)
    {
        try
        {
            File.Write(_values.ToJson());
            _unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory; the next change or Save tries again.
            _unsaved = true;
            _log?.Write(LogSeverity.Error, $"preferences: cannot {doing} in '{File.Path}': {e.Message}");
        }
    }

    private void Load()
    {
        try
        {
            var removed = File.RemoveLeftovers();
            if (removed > 0)
                _log?.Write(LogSeverity.Information, $"preferences: removed {removed} unfinished write(s) beside '{File.Path}'");
            var bytes = File.ReadOrNull();
            if (bytes == null) return;
            _values = PreferenceValues.FromJson(bytes);
        }
        catch (FormatException e)
        {
            var aside = File.MoveAside("corrupt");
            _log?.Write(LogSeverity.Error, $"preferences: '{File.Path}' is unreadable ({e.Message}); starting empty, the old file is kept as '{aside}'");
            _values = new PreferenceValues();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write(LogSeverity.Error, $"preferences: cannot read '{File.Path}': {e.Message}; starting empty");
            _values = new PreferenceValues();
        }
    }
}
