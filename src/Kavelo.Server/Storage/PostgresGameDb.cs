using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Storage;

/// <summary>The game's database on PostgreSQL; its migrations are in Migrations/Postgres.</summary>
public sealed class PostgresGameDb(DbContextOptions<PostgresGameDb> options) : GameDb(options);
