/*
 * Keeps string values in memory and mirrors the whole set to one encrypted file. The constructor
 * loads that file once; after that, reads come from memory, and a change to the set rewrites the
 * file through Persist. Load and Persist must agree on the byte layout: version, nonce, tag,
 * ciphertext. The key lives in a second file and is made only when something first has to be saved
 * without a usable one. Data that cannot be read is moved aside and the store carries on empty.
 */
using System.Security.Cryptography;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Services.Storage;

/// <summary>
/// The protected store as an AES-GCM encrypted file in the data folder. The key is 32 random bytes in a file of its
/// own, created readable and writable by the user only (0600). A file that fails to decrypt (tampered, or its key
/// lost) is reported and read as empty; the player signs in again.
/// </summary>
public sealed class EncryptedFileStore : IProtectedStore
{
    public const string FileName = "protected.bin";
    public const string KeyFileName = "protected.key";
    private const byte FormatVersion = 1;
    private const int KeySize = 32;
    /// <summary>
    /// Authenticated with the data but not stored in the file, so changing this text makes existing
    /// files fail their tag check and be moved aside.
    /// </summary>
    private static readonly byte[] AssociatedData = "kavelo protected store v1"u8.ToArray();

    private readonly ILogSink? _log;
    private readonly AtomicFile _data;
    private readonly AtomicFile _keyFile;
    private PreferenceValues _values = new();
    /// <summary>
    /// Null until a key of the right size is loaded or the first save creates one.
    /// </summary>
    private byte[]? _key;

    public EncryptedFileStore(string dataFolder, ILogSink? log = null)
    {
        _log = log;
        _data = new AtomicFile(Path.Combine(dataFolder, FileName));
        _keyFile = new AtomicFile(Path.Combine(dataFolder, KeyFileName));
        Load();
    }

    public string FilePath => _data.Path;
    public string KeyPath => _keyFile.Path;

    public string Get(string key) => _values.GetString(key);

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_values.Set(key, value)) Persist();
    }

    public void Delete(string key)
    {
        if (_values.Remove(key)) Persist();
    }

    /// <summary>
    /// Leaves the key file and the loaded key in place, so a later Set encrypts with the same key.
    /// </summary>
    public void DeleteAll()
    {
        _values.Clear();
        _data.Delete();
    }

    private void Persist()
    {
        // An empty store is represented by having no file, which Load reads back as empty without
        // reporting a problem.
        if (_values.Count == 0)
        {
            _data.Delete();
            return;
        }
        // CreateKey writes the key file before the data is written; a crash between the two leaves
        // an unused key, not data that nothing can decrypt.
        var key = _key ??= CreateKey();
        var plain = _values.ToJson();
        // With a 12-byte nonce and a 16-byte tag the overhead is 29 bytes, so 100 bytes of JSON
        // make a 129-byte file.
        var sealedBytes = new byte[1 + AesGcm.NonceByteSizes.MaxSize + AesGcm.TagByteSizes.MaxSize + plain.Length];
        sealedBytes[0] = FormatVersion;
        var nonce = sealedBytes.AsSpan(1, AesGcm.NonceByteSizes.MaxSize);
        var tag = sealedBytes.AsSpan(1 + nonce.Length, AesGcm.TagByteSizes.MaxSize);
        var cipher = sealedBytes.AsSpan(1 + nonce.Length + tag.Length);
        // The key is reused across saves, and GCM loses its protection if a nonce repeats under
        // one key, so each save draws a new one.
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, tag.Length)) aes.Encrypt(nonce, plain, cipher, tag, AssociatedData);
        CryptographicOperations.ZeroMemory(plain);
        _data.Write(sealedBytes);
    }

    private void Load()
    {
        _data.RemoveLeftovers();
        _keyFile.RemoveLeftovers();
        _key = ReadKey();
        var sealedBytes = _data.ReadOrNull();
        if (sealedBytes == null) return;
        if (_key == null)
        {
            Report($"'{_data.Path}' exists but its key '{_keyFile.Path}' is missing or unreadable");
            return;
        }
        var nonceSize = AesGcm.NonceByteSizes.MaxSize;
        var tagSize = AesGcm.TagByteSizes.MaxSize;
        // The length check comes first so that the slices and the plaintext size below cannot go
        // negative; exactly 29 bytes passes, with empty plaintext.
        if (sealedBytes.Length < 1 + nonceSize + tagSize || sealedBytes[0] != FormatVersion)
        {
            Report($"'{_data.Path}' is not a protected store of this version");
            return;
        }
        var plain = new byte[sealedBytes.Length - 1 - nonceSize - tagSize];
        try
        {
            using var aes = new AesGcm(_key, tagSize);
            aes.Decrypt(sealedBytes.AsSpan(1, nonceSize), sealedBytes.AsSpan(1 + nonceSize + tagSize),
                sealedBytes.AsSpan(1 + nonceSize, tagSize), plain, AssociatedData);
            _values = PreferenceValues.FromJson(plain);
        }
        catch (AuthenticationTagMismatchException)
        {
            Report($"'{_data.Path}' does not decrypt with its key (changed or damaged)");
        }
        catch (FormatException e)
        {
            Report($"'{_data.Path}' decrypts to something unreadable ({e.Message})");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private void Report(string problem)
    {
        // Moving the file away first keeps the next save from overwriting it.
        var aside = _data.MoveAside("unreadable");
        _values = new PreferenceValues();
        _log?.Write(LogSeverity.Error, $"protected store: {problem}; starting empty (kept as '{aside}')");
    }

    private byte[]? ReadKey()
    {
        var key = _keyFile.ReadOrNull();
        if (key == null) return null;
        // Returning null makes Load set any existing data aside, and the next save replaces this
        // key file.
        if (key.Length != KeySize)
        {
            _log?.Write(LogSeverity.Error, $"protected store: key file '{_keyFile.Path}' has {key.Length} bytes instead of {KeySize}; a new key will be made");
            return null;
        }
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(_keyFile.Path);
            // Tests for any bit beyond 0600: mode 0644 leaves 0044 and is reset, while 0400
            // passes.
            if ((mode & ~AtomicFile.OwnerOnly) != 0)
            {
                // Someone widened it; take it back to the user alone.
                File.SetUnixFileMode(_keyFile.Path, AtomicFile.OwnerOnly);
                _log?.Write(LogSeverity.Error, $"protected store: key file '{_keyFile.Path}' was readable by others ({mode}); now owner-only");
            }
        }
        return key;
    }

    private byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        _keyFile.Write(key);
        return key;
    }
}
