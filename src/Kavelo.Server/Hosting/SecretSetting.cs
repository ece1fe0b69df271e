namespace Kavelo.Server.Hosting;

/// <summary>
/// A secret given in the settings either itself or as a file that holds it: the file keeps it out of the settings
/// files and the process's arguments, and one file copied to every node gives a cluster one key.
/// </summary>
public static class SecretSetting
{
    /// <summary>The value, else the file's content (trimmed), else null; a named file that cannot be read stops the start.</summary>
    public static string? Read(string? value, string? file, string fileSetting)
    {
        if (!string.IsNullOrWhiteSpace(value))
            return value;
        if (string.IsNullOrWhiteSpace(file))
            return null;
        try
        {
            var text = File.ReadAllText(file).Trim();
            return text.Length > 0 ? text : throw new StartRefused($"{fileSetting} names {file}, which is empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartRefused($"{fileSetting} names {file}, which cannot be read: {e.Message}");
        }
    }

    /// <summary>Whether the secret is given either way.</summary>
    public static bool Given(string? value, string? file) => !string.IsNullOrWhiteSpace(value) || !string.IsNullOrWhiteSpace(file);
}
