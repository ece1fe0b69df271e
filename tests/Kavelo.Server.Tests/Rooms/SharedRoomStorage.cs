using Orleans.Serialization;
using Orleans.Storage;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>
/// The cluster's room storage for silos in one process: rows of bytes, packed by each silo's own serializer, with a
/// version that a writer must name, as the database's rows have. Counts the writes; can hold them back or fail them.
/// </summary>
internal sealed class SharedRoomStorage
{
    private readonly Dictionary<GrainId, (byte[] Payload, int Version)> _rows = [];
    private int _writes;
    private TaskCompletionSource? _gate;
    private volatile bool _failing;

    /// <summary>Writes from now on wait ("held" when one starts waiting) until <see cref="ReleaseWrites"/>.</summary>
    public void HoldWrites() => Volatile.Write(ref _gate, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>The held writes land, and the next ones go through at once.</summary>
    public void ReleaseWrites() => Interlocked.Exchange(ref _gate, null)?.SetResult();

    /// <summary>The next writes go through at once, and those held never land, as the writes of a node that died.</summary>
    public void AbandonHeldWrites() => Volatile.Write(ref _gate, null);

    /// <summary>Every row's version moves on, as when another node has taken its room up and written it.</summary>
    public void MoveRowsOn()
    {
        lock (_rows)
            foreach (var (id, row) in _rows.ToList())
                _rows[id] = (row.Payload, row.Version + 1);
    }

    /// <summary>Writes fail from now on ("failed"), as with the database down, until set back.</summary>
    public bool Failing
    {
        get => _failing;
        set => _failing = value;
    }

    public int Writes => Volatile.Read(ref _writes);

    /// <summary>Each write ("write") and clear ("clear") as it happens, to wait on.</summary>
    public Recorder<string> Changes { get; } = new();

    /// <summary>The rooms kept now.</summary>
    public int Rows
    {
        get
        {
            lock (_rows)
                return _rows.Count;
        }
    }

    /// <summary>Damage done to every room read from now on, as a bad row would bring it.</summary>
    public Func<Kavelo.Server.Rooms.Keeping.RoomRecord, Kavelo.Server.Rooms.Keeping.RoomRecord>? Damage { get; set; }

    /// <summary>The storage as one silo sees it.</summary>
    public IGrainStorage For(Serializer serializer) => new View(this, serializer);

    private sealed class View(SharedRoomStorage shared, Serializer serializer) : IGrainStorage
    {
        public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            lock (shared._rows)
            {
                if (shared._rows.TryGetValue(grainId, out var row))
                {
                    grainState.State = serializer.Deserialize<T>(row.Payload);
                    if (shared.Damage is { } damage && grainState.State is Kavelo.Server.Rooms.Keeping.RoomRecord record)
                        grainState.State = (T)(object)damage(record);
                    grainState.ETag = row.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    grainState.RecordExists = true;
                }
                else
                {
                    grainState.ETag = null;
                    grainState.RecordExists = false;
                }
            }
            return Task.CompletedTask;
        }

        public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            if (Volatile.Read(ref shared._gate) is { } gate)
            {
                shared.Changes.Add("held");
                await gate.Task;
            }
            if (shared._failing)
            {
                shared.Changes.Add("failed");
                throw new InvalidOperationException("the database is down");
            }
            lock (shared._rows)
            {
                var found = shared._rows.TryGetValue(grainId, out var row);
                if (found ? grainState.ETag != row.Version.ToString(System.Globalization.CultureInfo.InvariantCulture) : grainState.ETag is not null)
                    throw new InconsistentStateException($"version {grainState.ETag} is not the stored one");
                var version = found ? row.Version + 1 : 1;
                shared._rows[grainId] = (serializer.SerializeToArray(grainState.State), version);
                shared._writes++;
                grainState.ETag = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
                grainState.RecordExists = true;
            }
            shared.Changes.Add("write");
        }

        public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            lock (shared._rows)
                shared._rows.Remove(grainId);
            grainState.ETag = null;
            grainState.RecordExists = false;
            shared.Changes.Add("clear");
            return Task.CompletedTask;
        }
    }
}
