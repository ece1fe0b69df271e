using Kavelo.Client.Platform;
using Kavelo.Rules;

namespace Kavelo.Client.Services.Storage;

/// <summary>Records in memory, for tests and throw-away devices; a saved record is kept under a made-up path.</summary>
public sealed class MemoryMatchRecords : IMatchRecordStore
{
    private readonly List<PlayRecord> _kept = [];

    public Dictionary<string, PlayRecord> Saved { get; } = [];

    public IReadOnlyList<PlayRecord> List() => [.. _kept];

    public void Keep(PlayRecord record)
    {
        _kept.Add(record);
        _kept.Sort((a, b) => b.StartedAt.CompareTo(a.StartedAt));
        if (_kept.Count > IMatchRecordStore.Kept) _kept.RemoveRange(IMatchRecordStore.Kept, _kept.Count - IMatchRecordStore.Kept);
    }

    public string Save(PlayRecord record)
    {
        var path = $"memory://match-{record.StartedAt}-{MatchSeed.Fingerprint(record.Hash)}.json";
        Saved[path] = record;
        return path;
    }
}
