using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Kavelo.Server.Storage;

/// <summary>Lets `dotnet ef` build the PostgreSQL context without starting the server; adding a migration needs no running database.</summary>
public sealed class PostgresGameDbFactory : IDesignTimeDbContextFactory<PostgresGameDb>
{
    public PostgresGameDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresGameDb>().UseNpgsql("Host=localhost;Database=kavelo").Options);
}
