/*
 * Creates the match_records table in SQLite with an index for finding records by tournament, cycle
 * and room number; Down drops the table and its rows.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavelo.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class MatchRecords : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // A record can be inserted without its ranking, ended_at and ending, which are
            // nullable, while room_name, started_at, members, seats and rolls must be present from
            // the start. The tournament_id, cycle_start and room_no columns are nullable too, so a
            // record need not belong to a tournament. The database does not check that these
            // groups are filled in together.
            migrationBuilder.CreateTable(
                name: "match_records",
                columns: table => new
                {
                    id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    room_name = table.Column<string>(type: "TEXT", maxLength: 200, nullable: false),
                    tournament_id = table.Column<long>(type: "INTEGER", nullable: true),
                    cycle_start = table.Column<long>(type: "INTEGER", nullable: true),
                    room_no = table.Column<string>(type: "TEXT", maxLength: 60, nullable: true),
                    started_at = table.Column<long>(type: "INTEGER", nullable: false),
                    members = table.Column<string>(type: "TEXT", nullable: false),
                    seats = table.Column<string>(type: "TEXT", nullable: false),
                    rolls = table.Column<string>(type: "TEXT", nullable: false),
                    ranking = table.Column<string>(type: "TEXT", nullable: true),
                    ended_at = table.Column<long>(type: "INTEGER", nullable: true),
                    ending = table.Column<string>(type: "TEXT", maxLength: 20, nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_match_records", x => x.id);
                });

            // Queries gain from this index when they fix the columns from the left: tournament_id,
            // then cycle_start, then room_no. It is not unique, so the same three values may
            // appear in several records.
            migrationBuilder.CreateIndex(
                name: "ix_match_records_tournament_id_cycle_start_room_no",
                table: "match_records",
                columns: new[] { "tournament_id", "cycle_start", "room_no" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "match_records");
        }
    }
}
