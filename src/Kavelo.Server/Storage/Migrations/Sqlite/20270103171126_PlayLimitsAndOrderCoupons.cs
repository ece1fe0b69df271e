/*
 * Adds to SQLite each player's own deposit limits and self-exclusion, one row per player, and the
 * coupon chosen with a gateway order. It also indexes gateway_orders by status and time. Down
 * undoes the steps in reverse, losing the stored limits and the orders' coupon codes.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavelo.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class PlayLimitsAndOrderCoupons : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite adds a NOT NULL column only with a default that is not null; orders already
            // stored take this one, which GatewayOrder counts as no coupon.
            migrationBuilder.AddColumn<string>(
                name: "coupon_code",
                table: "gateway_orders",
                type: "TEXT",
                maxLength: 40,
                nullable: false,
                defaultValue: "");

            migrationBuilder.CreateTable(
                name: "play_limits",
                columns: table => new
                {
                    player_id = table.Column<long>(type: "INTEGER", nullable: false),
                    daily_paise = table.Column<long>(type: "INTEGER", nullable: true),
                    weekly_paise = table.Column<long>(type: "INTEGER", nullable: true),
                    next_daily_paise = table.Column<long>(type: "INTEGER", nullable: true),
                    daily_raise_at = table.Column<long>(type: "INTEGER", nullable: true),
                    next_weekly_paise = table.Column<long>(type: "INTEGER", nullable: true),
                    weekly_raise_at = table.Column<long>(type: "INTEGER", nullable: true),
                    excluded_until = table.Column<long>(type: "INTEGER", nullable: true),
                    updated_at = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_play_limits", x => x.player_id);
                    // Null means no limit and passes; 0 passes too, as a limit of nothing, and -1
                    // is refused.
                    table.CheckConstraint("ck_play_limits_amounts", "(daily_paise IS NULL OR daily_paise >= 0) AND (weekly_paise IS NULL OR weekly_paise >= 0)");
                });

            // Status first, then time: orders of one status, such as PENDING, can be read from
            // oldest to newest without scanning the whole table.
            migrationBuilder.CreateIndex(
                name: "ix_gateway_orders_status_created_at",
                table: "gateway_orders",
                columns: new[] { "status", "created_at" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "play_limits");

            migrationBuilder.DropIndex(
                name: "ix_gateway_orders_status_created_at",
                table: "gateway_orders");

            migrationBuilder.DropColumn(
                name: "coupon_code",
                table: "gateway_orders");
        }
    }
}
