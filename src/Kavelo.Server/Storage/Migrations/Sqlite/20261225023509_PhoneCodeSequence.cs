/*
 * Adds a per-phone sequence number to phone_codes in SQLite, numbers the existing rows, and then
 * makes the pair of phone and seq unique.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavelo.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class PhoneCodeSequence : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite needs a non-null default to add a required column to a table with rows, so
            // every row starts at 0. The update below then counts rows of the same phone up to and
            // including itself, with id breaking ties: created_at 10, 10, 15 with ids 1, 2, 3
            // become seq 1, 2, 3.
            migrationBuilder.AddColumn<int>(
                name: "seq",
                table: "phone_codes",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);

            // Codes already sent are numbered in the order they were sent, so that the unique key can be made.
            migrationBuilder.Sql(
                "UPDATE phone_codes SET seq = (SELECT COUNT(*) FROM phone_codes AS earlier WHERE earlier.phone = phone_codes.phone " +
                "AND (earlier.created_at < phone_codes.created_at OR (earlier.created_at = phone_codes.created_at AND earlier.id <= phone_codes.id)))");

            // Must follow the numbering, since two rows of one phone both at 0 would make it fail.
            migrationBuilder.CreateIndex(
                name: "ix_phone_codes_phone_seq",
                table: "phone_codes",
                columns: new[] { "phone", "seq" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The index covers seq, so it is removed before the column.
            migrationBuilder.DropIndex(
                name: "ix_phone_codes_phone_seq",
                table: "phone_codes");

            migrationBuilder.DropColumn(
                name: "seq",
                table: "phone_codes");
        }
    }
}
