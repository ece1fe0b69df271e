/*
 * Adds an index on room_name to match_records in SQLite, so the migration that creates that table
 * must run first.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavelo.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class MatchRecordRoomName : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Not unique, so several records may share a room name and a lookup can return more
            // than one.
            migrationBuilder.CreateIndex(
                name: "ix_match_records_room_name",
                table: "match_records",
                column: "room_name");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Only the index goes; the records stay.
            migrationBuilder.DropIndex(
                name: "ix_match_records_room_name",
                table: "match_records");
        }
    }
}
