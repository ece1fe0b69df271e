using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Kavelo.Server.Storage;

/// <summary>Lets `dotnet ef` build the SQLite context without starting the server; the file is never opened to add a migration.</summary>
public sealed class SqliteGameDbFactory : IDesignTimeDbContextFactory<SqliteGameDb>
{
    public SqliteGameDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteGameDb>().UseSqlite("Data Source=kavelo-design.db").Options);
}
