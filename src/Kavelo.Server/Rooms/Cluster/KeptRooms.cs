using Npgsql;

namespace Kavelo.Server.Rooms.Cluster;

/// <summary>
/// The rooms kept in the cluster's storage, read for the share of them one node takes up after another node has gone.
/// A room that lived on the gone node has nobody to call it when all its members were away or on that node; woken, it
/// goes on (or gives up the places of members who do not come back) on a live node.
/// </summary>
internal sealed class KeptRooms(string connectionString, string serviceId)
{
    /// <summary>The names of the kept rooms whose share is <paramref name="index"/> of <paramref name="shares"/>: each live node takes one share.</summary>
    public async Task<List<string>> ShareAsync(int index, int shares, CancellationToken cancellationToken)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        await using var query = new NpgsqlCommand(
            "SELECT grain_key FROM kavelo_grain_state WHERE service_id = @service AND grain_type = @type AND payload IS NOT NULL " +
            "AND abs(hashtext(grain_key)::bigint) % @shares = @index", connection);
        query.Parameters.AddWithValue("service", serviceId);
        query.Parameters.AddWithValue("type", RoomGrain.StorageName);
        query.Parameters.AddWithValue("shares", (long)shares);
        query.Parameters.AddWithValue("index", (long)index);
        var names = new List<string>();
        await using var reader = await query.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            names.Add(reader.GetString(0));
        return names;
    }
}
