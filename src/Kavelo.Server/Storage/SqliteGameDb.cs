using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Storage;

/// <summary>The game's database on SQLite; its migrations are in Migrations/Sqlite.</summary>
public sealed class SqliteGameDb(DbContextOptions<SqliteGameDb> options) : GameDb(options);
