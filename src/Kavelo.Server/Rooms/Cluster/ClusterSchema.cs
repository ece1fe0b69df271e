using Npgsql;

namespace Kavelo.Server.Rooms.Cluster;

/// <summary>
/// Creates the cluster's tables in PostgreSQL when they are not there yet: the membership's, then the rooms' stored
/// state. Nodes starting together take turns under an advisory lock, so each script runs once.
/// </summary>
internal static class ClusterSchema
{
    // Any fixed number: the lock only has to be the same on every node.
    private const long LockId = 0x4B6176656C6F;

    /// <summary>Each script with the table whose presence says it has run; in order, for the later ones add to the earlier ones' query table.</summary>
    private static readonly (string Table, string Script, string Created)[] Scripts =
    [
        ("orleansquery", "ClusterSchema.sql", "the room cluster's membership tables"),
        ("kavelo_grain_state", "RoomStateSchema.sql", "the table of the rooms' stored state"),
    ];

    public static void Ensure(string connectionString, ILogger log)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        Execute(connection, $"SELECT pg_advisory_lock({LockId})");
        try
        {
            foreach (var (table, script, created) in Scripts)
            {
                using var exists = new NpgsqlCommand($"SELECT to_regclass('{table}') IS NOT NULL", connection);
                if ((bool)exists.ExecuteScalar()!)
                    continue;
                using var transaction = connection.BeginTransaction();
                using (var create = new NpgsqlCommand(Script(script), connection, transaction))
                    create.ExecuteNonQuery();
                transaction.Commit();
                log.LogInformation("Created {Tables}", created);
            }
        }
        finally
        {
            Execute(connection, $"SELECT pg_advisory_unlock({LockId})");
        }
    }

    private static void Execute(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    private static string Script(string name)
    {
        using var stream = typeof(ClusterSchema).Assembly.GetManifestResourceStream("Kavelo.Server.Rooms.Cluster." + name)
            ?? throw new InvalidOperationException($"The cluster's script {name} is missing from the server's resources");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
