using Npgsql;

namespace Kavelo.Server.Rooms.Cluster;

/// <summary>
/// Creates the cluster's membership tables in PostgreSQL when they are not there yet. Nodes starting together
/// take turns under an advisory lock, so the tables are created once.
/// </summary>
internal static class ClusterSchema
{
    // Any fixed number: the lock only has to be the same on every node.
    private const long LockId = 0x4B6176656C6F;

    public static void Ensure(string connectionString, ILogger log)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        Execute(connection, $"SELECT pg_advisory_lock({LockId})");
        try
        {
            using var exists = new NpgsqlCommand("SELECT to_regclass('orleansquery') IS NOT NULL", connection);
            if ((bool)exists.ExecuteScalar()!)
                return;
            using var transaction = connection.BeginTransaction();
            using (var create = new NpgsqlCommand(Script(), connection, transaction))
                create.ExecuteNonQuery();
            transaction.Commit();
            log.LogInformation("Created the room cluster's membership tables");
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

    private static string Script()
    {
        using var stream = typeof(ClusterSchema).Assembly.GetManifestResourceStream("Kavelo.Server.Rooms.Cluster.ClusterSchema.sql")
            ?? throw new InvalidOperationException("The cluster schema script is missing from the server's resources");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
