using System.Runtime.InteropServices;

namespace Kavelo.Client.Services.Storage;

/// <summary>
/// A file replaced whole or not at all: the new content goes to a temporary file beside it, is forced to disk, and
/// is renamed over the old one. A crash at any point leaves either the old or the new content, never a mix.
/// </summary>
internal sealed class AtomicFile
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const string TempSuffix = ".tmp";

    public AtomicFile(string path, UnixFileMode mode = OwnerOnly)
    {
        Path = System.IO.Path.GetFullPath(path);
        Mode = mode;
    }

    public string Path { get; }
    public UnixFileMode Mode { get; }
    private string Folder => System.IO.Path.GetDirectoryName(Path)!;

    /// <summary>Runs between writing the temporary file and renaming it; tests use it to stop a writer there.</summary>
    internal Action<string>? BeforeRename { get; set; }

    public byte[]? ReadOrNull() => File.Exists(Path) ? File.ReadAllBytes(Path) : null;

    public void Write(ReadOnlySpan<byte> content)
    {
        DataFolder.Ensure(Folder);
        var temp = $"{Path}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Mode;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
        BeforeRename?.Invoke(temp);
        File.Move(temp, Path, overwrite: true);
        SyncFolder();
    }

    public void Delete()
    {
        if (!File.Exists(Path)) return;
        File.Delete(Path);
        SyncFolder();
    }

    /// <summary>Moves a file that cannot be read aside, so that it is kept for inspection and not overwritten.</summary>
    public string? MoveAside(string reason)
    {
        if (!File.Exists(Path)) return null;
        var aside = $"{Path}.{reason}-{DateTime.UtcNow:yyyyMMddHHmmss}";
        File.Move(Path, aside, overwrite: true);
        return aside;
    }

    /// <summary>Removes temporary files that a writer stopped before its rename left behind.</summary>
    public int RemoveLeftovers()
    {
        if (!Directory.Exists(Folder)) return 0;
        var removed = 0;
        foreach (var leftover in Directory.EnumerateFiles(Folder, System.IO.Path.GetFileName(Path) + ".*" + TempSuffix))
        {
            File.Delete(leftover);
            removed++;
        }
        return removed;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write already failed and is reported; a stray temporary file is removed at the next start.
        }
    }

    // Makes the rename itself durable: without it a power cut can bring back the old directory entry.
    private void SyncFolder()
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = open(Folder, 0);
        if (fd < 0) throw new IOException($"cannot open folder '{Folder}' to sync it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (fsync(fd) != 0) throw new IOException($"cannot sync folder '{Folder}' (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
