/*
 * Creates coupon_uses and gateway_orders in SQLite with their indexes, using the same names and
 * uniqueness rules as the PostgreSQL migration of the same class name. Orders and coupon uses
 * share an order_id value, unique within each table, but no foreign key enforces the match. Up
 * makes the tables first and the indexes after them; Down drops both tables, which deletes their
 * rows.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavelo.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class GatewayOrders : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Amounts and times are INTEGER columns, which SQLite holds as signed values of up to
            // 64 bits, matching the long type in the model. The text lengths are not enforced by
            // SQLite, so code that relies on them must check before saving.
            migrationBuilder.CreateTable(
                name: "coupon_uses",
                columns: table => new
                {
                    id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    player_id = table.Column<long>(type: "INTEGER", nullable: false),
                    code = table.Column<string>(type: "TEXT", maxLength: 40, nullable: false),
                    order_id = table.Column<string>(type: "TEXT", maxLength: 120, nullable: false),
                    cashback_paise = table.Column<long>(type: "INTEGER", nullable: false),
                    wallet_type = table.Column<string>(type: "TEXT", maxLength: 40, nullable: false),
                    used_at = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_coupon_uses", x => x.id);
                });

            // decided_at and credited_at are the only nullable columns, and a null there means
            // that no time has been recorded. All other columns except the generated id need a
            // value in every insert, because no defaults are set.
            migrationBuilder.CreateTable(
                name: "gateway_orders",
                columns: table => new
                {
                    id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    order_id = table.Column<string>(type: "TEXT", maxLength: 120, nullable: false),
                    player_id = table.Column<long>(type: "INTEGER", nullable: false),
                    amount_paise = table.Column<long>(type: "INTEGER", nullable: false),
                    note = table.Column<string>(type: "TEXT", maxLength: 200, nullable: false),
                    customer_email = table.Column<string>(type: "TEXT", maxLength: 320, nullable: false),
                    customer_phone = table.Column<string>(type: "TEXT", maxLength: 20, nullable: false),
                    customer_name = table.Column<string>(type: "TEXT", maxLength: 100, nullable: false),
                    status = table.Column<string>(type: "TEXT", maxLength: 20, nullable: false),
                    payment_mode = table.Column<string>(type: "TEXT", maxLength: 40, nullable: false),
                    reference_id = table.Column<string>(type: "TEXT", maxLength: 100, nullable: false),
                    token = table.Column<string>(type: "TEXT", maxLength: 100, nullable: false),
                    created_at = table.Column<long>(type: "INTEGER", nullable: false),
                    decided_at = table.Column<long>(type: "INTEGER", nullable: true),
                    credited_at = table.Column<long>(type: "INTEGER", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_gateway_orders", x => x.id);
                    // This applies to updates as well as inserts: changing an amount from 500 to 0
                    // fails in the same way as inserting 0.
                    table.CheckConstraint("ck_gateway_orders_amount", "amount_paise > 0");
                });

            // Limits each order to one coupon use. A second insert with the same order_id raises a
            // constraint error, which the caller has to expect if it may retry.
            migrationBuilder.CreateIndex(
                name: "ix_coupon_uses_order_id",
                table: "coupon_uses",
                column: "order_id",
                unique: true);

            // Speeds up finding a player's uses of a code. The pair may repeat, so this index does
            // not make a coupon single-use.
            migrationBuilder.CreateIndex(
                name: "ix_coupon_uses_player_id_code",
                table: "coupon_uses",
                columns: new[] { "player_id", "code" });

            // Makes order_id a dependable key for finding an order, although id is the primary
            // key. SQLite compares the text exactly by default, so values that differ only in case
            // count as different orders.
            migrationBuilder.CreateIndex(
                name: "ix_gateway_orders_order_id",
                table: "gateway_orders",
                column: "order_id",
                unique: true);

            // Supports lookups by player, or by player and reference_id together. Several orders
            // of a player may share a reference_id.
            migrationBuilder.CreateIndex(
                name: "ix_gateway_orders_player_id_reference_id",
                table: "gateway_orders",
                columns: new[] { "player_id", "reference_id" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Neither table refers to the other, so either could go first; their indexes disappear
            // with them.
            migrationBuilder.DropTable(
                name: "coupon_uses");

            migrationBuilder.DropTable(
                name: "gateway_orders");
        }
    }
}
