namespace Kavelo.Server.Hosting;

/// <summary>The server's data folder and its secret files, which only the user may read.</summary>
public sealed class DataFolder
{
    public DataFolder(string path)
    {
        Path = path;
        Directory.CreateDirectory(path);
    }

    public string Path { get; }

    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Reads a secret file, creating it with the given content and mode 0600 when it does not exist yet.</summary>
    public string ReadOrCreateSecret(string name, Func<string> create)
    {
        var path = File(name);
        if (System.IO.File.Exists(path))
            return System.IO.File.ReadAllText(path).Trim();
        var value = create();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var stream = new FileStream(path, options);
            using var writer = new StreamWriter(stream);
            writer.Write(value);
        }
        catch (IOException) when (System.IO.File.Exists(path))
        {
            // Another process created it first; use theirs.
            return System.IO.File.ReadAllText(path).Trim();
        }
        return value;
    }
}
