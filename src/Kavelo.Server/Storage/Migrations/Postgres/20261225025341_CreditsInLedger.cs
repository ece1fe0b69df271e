/*
 * Removes the credited_at column from gateway_orders, so it must run after the migration that
 * creates that table.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavelo.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class CreditsInLedger : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The stored times are lost with the column; nothing here copies them elsewhere first.
            migrationBuilder.DropColumn(
                name: "credited_at",
                table: "gateway_orders");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Restores the column but not its values. It has to be nullable, since existing orders
            // have nothing to put in it.
            migrationBuilder.AddColumn<long>(
                name: "credited_at",
                table: "gateway_orders",
                type: "bigint",
                nullable: true);
        }
    }
}
