/*
 * Creates three ad tables, ad_creatives, ad_impressions and ad_views, in PostgreSQL, then adds one
 * composite index to each. Up builds the tables before the indexes that refer to them, and Down
 * drops the tables with all their rows. No foreign keys are declared, so the database does not
 * check that a unit_id, player_id or creative_id in one table matches a row elsewhere, and the
 * tables can be created or dropped in any order.
 */
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Kavelo.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class AdNetwork : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The id column is an identity "by default": PostgreSQL fills it in when an insert
            // leaves it out, but an explicit id is accepted too and does not move the sequence
            // forward. The length limits are part of the column types, so a unit_id of 101
            // characters makes the insert fail.
            migrationBuilder.CreateTable(
                name: "ad_creatives",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    unit_id = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: false),
                    kind = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    image_file = table.Column<string>(type: "text", nullable: false),
                    active = table.Column<bool>(type: "boolean", nullable: false),
                    created_at = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_ad_creatives", x => x.id);
                    // The comparison is exact and case-sensitive: 'banner' is accepted, 'Banner'
                    // is refused. A new kind needs a migration that replaces this constraint
                    // before rows can use it.
                    table.CheckConstraint("ck_ad_creatives_kind", "kind IN ('banner', 'interstitial', 'rewarded')");
                });

            // Here creative_id is text of up to 40 characters, while ad_creatives.id is a bigint,
            // so joining the two needs a cast. The kind column has a length limit but no list of
            // permitted values in this table.
            migrationBuilder.CreateTable(
                name: "ad_impressions",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    player_id = table.Column<long>(type: "bigint", nullable: false),
                    unit_id = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: false),
                    kind = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    creative_id = table.Column<string>(type: "character varying(40)", maxLength: 40, nullable: false),
                    created_at = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_ad_impressions", x => x.id);
                });

            // Only completed_at may be null, so a row can be inserted before any completion time
            // is known. Both flags are required and have no database default, so an insert must
            // supply them.
            migrationBuilder.CreateTable(
                name: "ad_views",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    player_id = table.Column<long>(type: "bigint", nullable: false),
                    unit_id = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: false),
                    creative_id = table.Column<string>(type: "character varying(40)", maxLength: 40, nullable: false),
                    started_at = table.Column<long>(type: "bigint", nullable: false),
                    ends_at = table.Column<long>(type: "bigint", nullable: false),
                    completed_at = table.Column<long>(type: "bigint", nullable: true),
                    abandoned = table.Column<bool>(type: "boolean", nullable: false),
                    rewarded = table.Column<bool>(type: "boolean", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_ad_views", x => x.id);
                    // Equal times pass, so a view of zero length is valid: 100 to 100 is stored,
                    // 100 to 99 is refused. The constraint does not look at completed_at.
                    table.CheckConstraint("ck_ad_views_length", "ends_at >= started_at");
                });

            // Serves lookups by unit_id alone or by unit_id with active. It is not unique, so a
            // unit can have several active creatives.
            migrationBuilder.CreateIndex(
                name: "ix_ad_creatives_unit_id_active",
                table: "ad_creatives",
                columns: new[] { "unit_id", "active" });

            // With unit_id first, the rows of one unit are ordered by created_at, which suits a
            // time range within a unit.
            migrationBuilder.CreateIndex(
                name: "ix_ad_impressions_unit_id_created_at",
                table: "ad_impressions",
                columns: new[] { "unit_id", "created_at" });

            // Finds a player's views, optionally narrowed by the rewarded flag, without reading
            // other players' rows.
            migrationBuilder.CreateIndex(
                name: "ix_ad_views_player_id_rewarded",
                table: "ad_views",
                columns: new[] { "player_id", "rewarded" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Dropping a table also removes its indexes and constraints, so Down needs no separate
            // steps for them.
            migrationBuilder.DropTable(
                name: "ad_creatives");

            migrationBuilder.DropTable(
                name: "ad_impressions");

            migrationBuilder.DropTable(
                name: "ad_views");
        }
    }
}
