/*
 * Adds two nullable text columns to match_records on PostgreSQL, so matches stored before it keep
 * null in both; reverting drops the columns together with the seed hashes and plays in them.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavelo.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class MatchRecordSeedAndPlay : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.AddColumn<string>(
                name: "play",
                table: "match_records",
                type: "text",
                nullable: true);

            // A SHA-256 hash in hex is 32 bytes at two characters each, so it fills the 64
            // exactly; PostgreSQL refuses a longer value.
            migrationBuilder.AddColumn<string>(
                name: "seed_hash",
                table: "match_records",
                type: "character varying(64)",
                maxLength: 64,
                nullable: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropColumn(
                name: "play",
                table: "match_records");

            migrationBuilder.DropColumn(
                name: "seed_hash",
                table: "match_records");
        }
    }
}
