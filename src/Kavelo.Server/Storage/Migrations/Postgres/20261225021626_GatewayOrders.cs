/*
 * Creates the coupon_uses and gateway_orders tables in PostgreSQL and the indexes that serve them.
 * Both tables carry an order_id of the same type and length, and a unique index on each lets an
 * order appear at most once per table. The link between them is by value only, since no foreign
 * key is declared: a coupon use can be stored without a matching order. Down drops both tables and
 * their rows.
 */
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Kavelo.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class GatewayOrders : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Every column is required, and apart from the generated id none has a default, so an
            // insert must supply the rest. The cashback amount is a whole number with no check on
            // its sign or size.
            migrationBuilder.CreateTable(
                name: "coupon_uses",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    player_id = table.Column<long>(type: "bigint", nullable: false),
                    code = table.Column<string>(type: "character varying(40)", maxLength: 40, nullable: false),
                    order_id = table.Column<string>(type: "character varying(120)", maxLength: 120, nullable: false),
                    cashback_paise = table.Column<long>(type: "bigint", nullable: false),
                    wallet_type = table.Column<string>(type: "character varying(40)", maxLength: 40, nullable: false),
                    used_at = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_coupon_uses", x => x.id);
                });

            // Only decided_at and credited_at may be null, so an order can be stored before either
            // time is known. The text columns, including payment_mode, reference_id and token,
            // must have a value from the first insert. status is limited to 20 characters, but the
            // database does not restrict which words it holds.
            migrationBuilder.CreateTable(
                name: "gateway_orders",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    order_id = table.Column<string>(type: "character varying(120)", maxLength: 120, nullable: false),
                    player_id = table.Column<long>(type: "bigint", nullable: false),
                    amount_paise = table.Column<long>(type: "bigint", nullable: false),
                    note = table.Column<string>(type: "character varying(200)", maxLength: 200, nullable: false),
                    customer_email = table.Column<string>(type: "character varying(320)", maxLength: 320, nullable: false),
                    customer_phone = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    customer_name = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: false),
                    status = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    payment_mode = table.Column<string>(type: "character varying(40)", maxLength: 40, nullable: false),
                    reference_id = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: false),
                    token = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: false),
                    created_at = table.Column<long>(type: "bigint", nullable: false),
                    decided_at = table.Column<long>(type: "bigint", nullable: true),
                    credited_at = table.Column<long>(type: "bigint", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_gateway_orders", x => x.id);
                    // An amount of 1 is the smallest accepted; 0 and negative amounts make the
                    // insert or update fail.
                    table.CheckConstraint("ck_gateway_orders_amount", "amount_paise > 0");
                });

            // Being unique, this index refuses a second coupon use for the same order, even when
            // two requests insert at the same moment.
            migrationBuilder.CreateIndex(
                name: "ix_coupon_uses_order_id",
                table: "coupon_uses",
                column: "order_id",
                unique: true);

            // Not unique, so the same player can have several rows for one code. Any limit on
            // repeated use has to be applied by the code that inserts, and this index makes
            // counting those rows cheap.
            migrationBuilder.CreateIndex(
                name: "ix_coupon_uses_player_id_code",
                table: "coupon_uses",
                columns: new[] { "player_id", "code" });

            // A repeated order_id fails on insert, so a lookup by order_id yields one row or none.
            // The surrogate id stays the primary key.
            migrationBuilder.CreateIndex(
                name: "ix_gateway_orders_order_id",
                table: "gateway_orders",
                column: "order_id",
                unique: true);

            // Leads with player_id, so it serves a player's orders as well as a player and
            // reference together, but not a search by reference_id alone. Duplicates of the pair
            // are allowed.
            migrationBuilder.CreateIndex(
                name: "ix_gateway_orders_player_id_reference_id",
                table: "gateway_orders",
                columns: new[] { "player_id", "reference_id" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The two drops do not depend on each other, because neither table references the
            // other. Each takes its indexes with it.
            migrationBuilder.DropTable(
                name: "coupon_uses");

            migrationBuilder.DropTable(
                name: "gateway_orders");
        }
    }
}
