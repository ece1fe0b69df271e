/*
 * Stores match records as JSON, one file per record, in two places with separate lifetimes. Keep
 * writes into the "matches" folder and then prunes it, List reads that folder back newest first,
 * and Save writes a copy elsewhere that neither of them touches. Both kinds of file take their
 * name from FileName.
 */
using System.Globalization;
using System.Text;
using Kavelo.Client.Platform;
using Kavelo.Rules;

namespace Kavelo.Client.Services.Storage;

/// <summary>
/// Kept records as files of a folder in the data folder, named by their start so that names sort by age; saved
/// records go to the player's documents folder (the data folder when there is none).
/// </summary>
public sealed class FolderMatchRecords(string dataFolder, ILogSink log) : IMatchRecordStore
{
    private const string Extension = ".json";

    private string Folder => Path.Combine(dataFolder, "matches");

    public IReadOnlyList<PlayRecord> List()
    {
        if (!Directory.Exists(Folder)) return [];
        var records = new List<PlayRecord>();
        foreach (var file in Directory.GetFiles(Folder, "*" + Extension).OrderDescending(StringComparer.Ordinal))
        {
            try
            {
                // A file that fails to read or parse is logged and skipped, so the others are
                // still listed.
                records.Add(PlayRecord.FromJson(File.ReadAllText(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                log.Write(LogSeverity.Error, $"A kept match record {Path.GetFileName(file)} cannot be read: {e.Message}");
            }
        }
        return records;
    }

    public void Keep(PlayRecord record)
    {
        new AtomicFile(Path.Combine(Folder, FileName(record))).Write(Encoding.UTF8.GetBytes(record.ToJson()));
        // Pruning goes by name alone, so unreadable files count towards the limit too.
        foreach (var old in Directory.GetFiles(Folder, "*" + Extension).OrderDescending(StringComparer.Ordinal).Skip(IMatchRecordStore.Kept))
            File.Delete(old);
    }

    public string Save(PlayRecord record)
    {
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        var folder = documents.Length > 0 && Directory.Exists(documents) ? Path.Combine(documents, "Kavelo") : Path.Combine(dataFolder, "saved");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "match-" + FileName(record));
        File.WriteAllText(path, record.ToJson());
        return path;
    }

    /// <summary>
    /// Zero padding makes ordinal order match start order: 42 becomes 000000000000042 and sorts
    /// below 000000000000100, while unpadded "42" would sort above "100".
    /// </summary>
    private static string FileName(PlayRecord record) =>
        string.Create(CultureInfo.InvariantCulture, $"{record.StartedAt:D15}-{MatchSeed.Fingerprint(record.Hash)}{Extension}");
}
