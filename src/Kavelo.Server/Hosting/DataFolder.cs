namespace Kavelo.Server.Hosting;

/// <summary>The server's data folder and its secret files, which only the user may read.</summary>
public sealed class DataFolder
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public DataFolder(string path)
    {
        Path = path;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        // The folder holds the database and keys: the server's user alone may enter it.
        Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Creates the file empty when it is missing and makes it readable by the user only.</summary>
    public string PrivateFile(string name)
    {
        var path = File(name);
        if (OperatingSystem.IsWindows())
            return path;
        try
        {
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly }))
            {
            }
        }
        catch (IOException) when (System.IO.File.Exists(path))
        {
            // Already there: only its mode is changed.
        }
        System.IO.File.SetUnixFileMode(path, OwnerOnly);
        return path;
    }

    /// <summary>Makes the file readable by the user only, when it exists.</summary>
    public void Restrict(string name)
    {
        var path = File(name);
        if (!OperatingSystem.IsWindows() && System.IO.File.Exists(path))
            System.IO.File.SetUnixFileMode(path, OwnerOnly);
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
            options.UnixCreateMode = OwnerOnly;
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
