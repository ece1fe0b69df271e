using Microsoft.Data.Sqlite;

namespace Kavelo.Server.Tests.Storage;

public class StartupTests
{
    [Fact]
    public async Task The_server_reopens_its_own_database_and_refuses_one_of_another_schema_version()
    {
        var folder = Directory.CreateTempSubdirectory("kavelo-startup-");
        try
        {
            string[] args = ["--urls", "http://127.0.0.1:0", $"--Kavelo:DataFolder={folder.FullName}"];
            await using (var first = ServerApp.Build(args))
                await first.StartAsync();
            await using (var again = ServerApp.Build(args))
                await again.StartAsync();

            await using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder.FullName, "kavelo.db")};Pooling=False"))
            {
                await connection.OpenAsync();
                await using var command = connection.CreateCommand();
                command.CommandText = "UPDATE settings SET value = '0' WHERE key = 'schema_version'";
                Assert.Equal(1, await command.ExecuteNonQueryAsync());
            }
            var refusal = Assert.Throws<InvalidOperationException>(() => ServerApp.Build(args));
            Assert.Contains("schema version is 0", refusal.Message);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }
}
