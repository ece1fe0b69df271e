/*
 * Creates the ad_creatives, ad_impressions and ad_views tables in SQLite and one composite index
 * for each. Table, column, index and constraint names match those of the PostgreSQL migration of
 * the same class name, while the column types and id generation are SQLite's own. Tables come
 * before their indexes in Up, and Down drops the tables with their rows. No foreign keys tie the
 * tables together, so their order among themselves does not matter.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Kavelo.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class AdNetwork : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Autoincrement keeps SQLite from handing out the id of a deleted row again. The
            // maxLength values do not limit what SQLite stores in a TEXT column, so a unit_id of
            // 101 characters is accepted here but refused by the varchar(100) column in
            // PostgreSQL.
            migrationBuilder.CreateTable(
                name: "ad_creatives",
                columns: table => new
                {
                    id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    unit_id = table.Column<string>(type: "TEXT", maxLength: 100, nullable: false),
                    kind = table.Column<string>(type: "TEXT", maxLength: 20, nullable: false),
                    image_file = table.Column<string>(type: "TEXT", nullable: false),
                    active = table.Column<bool>(type: "INTEGER", nullable: false),
                    created_at = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_ad_creatives", x => x.id);
                    // Unlike the lengths, this rule is enforced by SQLite. Matching is
                    // case-sensitive, so 'rewarded' passes and 'Rewarded' fails.
                    table.CheckConstraint("ck_ad_creatives_kind", "kind IN ('banner', 'interstitial', 'rewarded')");
                });

            // Rows hold their own unit_id and kind, so an impression can be read without joining
            // to ad_creatives and keeps its values if a creative is later changed or deleted.
            migrationBuilder.CreateTable(
                name: "ad_impressions",
                columns: table => new
                {
                    id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    player_id = table.Column<long>(type: "INTEGER", nullable: false),
                    unit_id = table.Column<string>(type: "TEXT", maxLength: 100, nullable: false),
                    kind = table.Column<string>(type: "TEXT", maxLength: 20, nullable: false),
                    creative_id = table.Column<string>(type: "TEXT", maxLength: 40, nullable: false),
                    created_at = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_ad_impressions", x => x.id);
                });

            // The two bool columns are stored as the integers 0 and 1, so raw SQL must compare
            // them as numbers. A null completed_at is allowed; started_at and ends_at are both
            // required.
            migrationBuilder.CreateTable(
                name: "ad_views",
                columns: table => new
                {
                    id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    player_id = table.Column<long>(type: "INTEGER", nullable: false),
                    unit_id = table.Column<string>(type: "TEXT", maxLength: 100, nullable: false),
                    creative_id = table.Column<string>(type: "TEXT", maxLength: 40, nullable: false),
                    started_at = table.Column<long>(type: "INTEGER", nullable: false),
                    ends_at = table.Column<long>(type: "INTEGER", nullable: false),
                    completed_at = table.Column<long>(type: "INTEGER", nullable: true),
                    abandoned = table.Column<bool>(type: "INTEGER", nullable: false),
                    rewarded = table.Column<bool>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_ad_views", x => x.id);
                    // Since neither column can be null, the comparison always has a definite
                    // result: 50 and 80 pass, 80 and 50 fail, and equal values pass.
                    table.CheckConstraint("ck_ad_views_length", "ends_at >= started_at");
                });

            // The column order matters: a query that filters on active without unit_id cannot seek
            // into this index directly.
            migrationBuilder.CreateIndex(
                name: "ix_ad_creatives_unit_id_active",
                table: "ad_creatives",
                columns: new[] { "unit_id", "active" });

            // Suits queries that take one unit and a span of created_at, because the entries of a
            // unit are sorted by time.
            migrationBuilder.CreateIndex(
                name: "ix_ad_impressions_unit_id_created_at",
                table: "ad_impressions",
                columns: new[] { "unit_id", "created_at" });

            // Entries are grouped by player and then by flag, so counting one player's rewarded
            // views touches only that group.
            migrationBuilder.CreateIndex(
                name: "ix_ad_views_player_id_rewarded",
                table: "ad_views",
                columns: new[] { "player_id", "rewarded" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // SQLite removes a table's indexes along with the table, which is why no index is
            // dropped here.
            migrationBuilder.DropTable(
                name: "ad_creatives");

            migrationBuilder.DropTable(
                name: "ad_impressions");

            migrationBuilder.DropTable(
                name: "ad_views");
        }
    }
}
