using Kavelo.Rules;

namespace Kavelo.Client.Platform;

/// <summary>The records of matches this device played by itself, the newest few kept, and records saved where the player can find them.</summary>
public interface IMatchRecordStore
{
    /// <summary>How many records are kept; older ones are dropped.</summary>
    public const int Kept = 50;

    /// <summary>The kept records, newest first; a file that cannot be read is left out.</summary>
    IReadOnlyList<PlayRecord> List();

    void Keep(PlayRecord record);

    /// <summary>Writes the record to a file of its own; answers where.</summary>
    string Save(PlayRecord record);
}
