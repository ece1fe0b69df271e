/*
 * Creates the first PostgreSQL schema: Up makes the ten tables, then their indexes, and last the
 * trigger that guards the ledger, while Down takes it all away. Table, column and constraint names
 * follow GameDb's naming, which hand-written SQL such as that of DetailsReader relies on. No
 * foreign keys are declared, so the database does not check that a player_id or tournament_id
 * exists; that is left to the code that writes the rows. EF records an applied migration and does
 * not run it again, so a later schema change needs a migration of its own.
 */
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Kavelo.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The id is text with no generation strategy, so whoever issues the token must supply
            // it. Rows stay when a token is revoked, as revoked is a flag on the row.
            migrationBuilder.CreateTable(
                name: "access_tokens",
                columns: table => new
                {
                    id = table.Column<string>(type: "text", nullable: false),
                    player_id = table.Column<long>(type: "bigint", nullable: false),
                    expires_at = table.Column<long>(type: "bigint", nullable: false),
                    revoked = table.Column<bool>(type: "boolean", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_access_tokens", x => x.id);
                });

            // IdentityByDefault lets PostgreSQL number the rows but still accepts an id given in
            // the insert. An id given that way does not move the sequence on, which matters when
            // rows are copied in by hand.
            migrationBuilder.CreateTable(
                name: "banners",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    image_file = table.Column<string>(type: "text", nullable: false),
                    sort_order = table.Column<int>(type: "integer", nullable: false),
                    active = table.Column<bool>(type: "boolean", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_banners", x => x.id);
                });

            // Amounts are whole paise in a bigint, so 12.50 rupees is stored as 1250 and sums have
            // no rounding. amount_paise has no check, so the table takes either sign. A note over
            // 300 characters or a key over 200 makes the insert fail; PostgreSQL does not cut it
            // short.
            migrationBuilder.CreateTable(
                name: "ledger",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    player_id = table.Column<long>(type: "bigint", nullable: false),
                    wallet_type = table.Column<string>(type: "text", nullable: false),
                    amount_paise = table.Column<long>(type: "bigint", nullable: false),
                    use_of = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: false),
                    notes = table.Column<string>(type: "character varying(300)", maxLength: 300, nullable: false),
                    key = table.Column<string>(type: "character varying(200)", maxLength: 200, nullable: false),
                    created_at = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_ledger", x => x.id);
                    // The match is exact and case-sensitive: 'Play_Balance' is refused. A new kind
                    // of balance needs this constraint replaced in a further migration before its
                    // first entry can be written.
                    table.CheckConstraint("ck_ledger_wallet_type", "wallet_type IN ('play_balance', 'winning_balance', 'bonus_balance')");
                });

            // The code and the token each have a hash column and a used flag, so one can be spent
            // while the other is not. Both hashes are NOT NULL, so a row without a token has to
            // store some text there.
            migrationBuilder.CreateTable(
                name: "phone_codes",
                columns: table => new
                {
                    id = table.Column<string>(type: "text", nullable: false),
                    phone = table.Column<string>(type: "text", nullable: false),
                    code_hash = table.Column<string>(type: "text", nullable: false),
                    attempts = table.Column<int>(type: "integer", nullable: false),
                    used = table.Column<bool>(type: "boolean", nullable: false),
                    created_at = table.Column<long>(type: "bigint", nullable: false),
                    token_hash = table.Column<string>(type: "text", nullable: false),
                    token_used = table.Column<bool>(type: "boolean", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_phone_codes", x => x.id);
                });

            // mobile_no and referrer_id are the two columns that may be NULL, so a player can
            // exist without a number or a referrer. DetailsReader selects many of these columns by
            // name and reads the two no_of_ counters as 32-bit integers, so a rename or a wider
            // type must be carried over there.
            migrationBuilder.CreateTable(
                name: "players",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    email = table.Column<string>(type: "character varying(320)", maxLength: 320, nullable: false),
                    first_name = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: false),
                    mobile_no = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: true),
                    refer_code = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    join_code = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    referrer_id = table.Column<long>(type: "bigint", nullable: true),
                    device_type = table.Column<string>(type: "text", nullable: false),
                    banned = table.Column<bool>(type: "boolean", nullable: false),
                    no_of_loose = table.Column<int>(type: "integer", nullable: false),
                    no_of_total_win = table.Column<int>(type: "integer", nullable: false),
                    image_file = table.Column<string>(type: "text", nullable: false),
                    created_at = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_players", x => x.id);
                });

            // operator is a C# keyword, so the lambda's property is written with @ and the column
            // name is passed as a string. The stake is split over play_paise and bonus_paise, and
            // settled and refunded are separate flags that no constraint ties together.
            migrationBuilder.CreateTable(
                name: "registrations",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    tournament_id = table.Column<long>(type: "bigint", nullable: false),
                    player_id = table.Column<long>(type: "bigint", nullable: false),
                    cycle_start = table.Column<long>(type: "bigint", nullable: false),
                    seq = table.Column<int>(type: "integer", nullable: false),
                    room_no = table.Column<string>(type: "text", nullable: false),
                    @operator = table.Column<string>(name: "operator", type: "text", nullable: false),
                    wallet_type = table.Column<string>(type: "text", nullable: false),
                    play_paise = table.Column<long>(type: "bigint", nullable: false),
                    bonus_paise = table.Column<long>(type: "bigint", nullable: false),
                    settled = table.Column<bool>(type: "boolean", nullable: false),
                    refunded = table.Column<bool>(type: "boolean", nullable: false),
                    created_at = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_registrations", x => x.id);
                    // Zero is allowed in both parts, so a stake can come wholly from one of them
                    // or be nothing at all.
                    table.CheckConstraint("ck_registrations_amounts", "play_paise >= 0 AND bonus_paise >= 0");
                });

            // The key column is the primary key, so writing a setting that exists must be an
            // update or an upsert; a plain second insert fails.
            migrationBuilder.CreateTable(
                name: "settings",
                columns: table => new
                {
                    key = table.Column<string>(type: "text", nullable: false),
                    value = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_settings", x => x.key);
                });

            // The prizes for two and four players sit side by side in each row whatever no_players
            // says, and all are NOT NULL, so those that do not apply still need a value, such as
            // 0.
            migrationBuilder.CreateTable(
                name: "tournaments",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    name = table.Column<string>(type: "text", nullable: false),
                    no_players = table.Column<int>(type: "integer", nullable: false),
                    bet_paise = table.Column<long>(type: "bigint", nullable: false),
                    two_player_winning_paise = table.Column<long>(type: "bigint", nullable: false),
                    four_player_winning1_paise = table.Column<long>(type: "bigint", nullable: false),
                    four_player_winning2_paise = table.Column<long>(type: "bigint", nullable: false),
                    four_player_winning3_paise = table.Column<long>(type: "bigint", nullable: false),
                    no_of_winners = table.Column<int>(type: "integer", nullable: false),
                    first_start_at = table.Column<long>(type: "bigint", nullable: false),
                    interval_seconds = table.Column<int>(type: "integer", nullable: false),
                    active = table.Column<bool>(type: "boolean", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_tournaments", x => x.id);
                    // Zero passes for the bet and each prize, so a free tournament or a place
                    // without a prize can be stored; a negative amount is refused.
                    table.CheckConstraint("ck_tournaments_amounts", "bet_paise >= 0 AND two_player_winning_paise >= 0 AND four_player_winning1_paise >= 0 AND four_player_winning2_paise >= 0 AND four_player_winning3_paise >= 0");
                    // An interval of 60 passes and 59 does not, which also keeps zero out of reach
                    // of code that divides by the interval.
                    table.CheckConstraint("ck_tournaments_interval", "interval_seconds >= 60");
                    table.CheckConstraint("ck_tournaments_seats", "no_players IN (2, 4)");
                });

            // player_id has no identity annotation, so the insert must name the player, and a
            // second wallet for the same player fails on the primary key. Nothing here creates the
            // wallet along with the player, and a player without one is not found by
            // DetailsReader's join.
            migrationBuilder.CreateTable(
                name: "wallets",
                columns: table => new
                {
                    player_id = table.Column<long>(type: "bigint", nullable: false),
                    play_paise = table.Column<long>(type: "bigint", nullable: false),
                    winning_paise = table.Column<long>(type: "bigint", nullable: false),
                    bonus_paise = table.Column<long>(type: "bigint", nullable: false),
                    held_paise = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_wallets", x => x.player_id);
                    table.CheckConstraint("ck_wallets_bonus", "bonus_paise >= 0");
                    // The check looks at the row as the update leaves it. With winning 500 and
                    // held 200, one update that takes 200 from both passes with 300 and 0, whereas
                    // taking 400 from the winnings alone would leave 100 under a hold of 200 and
                    // fails.
                    table.CheckConstraint("ck_wallets_held", "held_paise >= 0 AND held_paise <= winning_paise");
                    // Stops an overdraft even when requests race: if two updates each subtract 80
                    // from a balance of 100, the first leaves 20 and the second would leave -60,
                    // so it fails and changes nothing.
                    table.CheckConstraint("ck_wallets_play", "play_paise >= 0");
                    table.CheckConstraint("ck_wallets_winning", "winning_paise >= 0");
                });

            // decided_at is the one column that may be NULL; the text columns for the phone and
            // the bank account are all required, so those a payment type does not use need an
            // empty string. status is a plain integer whose values the database does not check.
            migrationBuilder.CreateTable(
                name: "withdrawals",
                columns: table => new
                {
                    id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    player_id = table.Column<long>(type: "bigint", nullable: false),
                    amount_paise = table.Column<long>(type: "bigint", nullable: false),
                    payment_type = table.Column<string>(type: "text", nullable: false),
                    mobile_number = table.Column<string>(type: "text", nullable: false),
                    account_number = table.Column<string>(type: "text", nullable: false),
                    ifsc_code = table.Column<string>(type: "text", nullable: false),
                    status = table.Column<int>(type: "integer", nullable: false),
                    transaction_number = table.Column<string>(type: "text", nullable: false),
                    created_at = table.Column<long>(type: "bigint", nullable: false),
                    decided_at = table.Column<long>(type: "bigint", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("pk_withdrawals", x => x.id);
                    // Stricter than the checks on balances: zero is refused as well, so an empty
                    // withdrawal cannot be stored.
                    table.CheckConstraint("ck_withdrawals_amount", "amount_paise > 0");
                });

            // Not unique, since one player may hold several tokens; it finds them all without
            // scanning the table.
            migrationBuilder.CreateIndex(
                name: "ix_access_tokens_player_id",
                table: "access_tokens",
                column: "player_id");

            // A repeated request that builds the same key fails here. When the balance change
            // shares the transaction with the entry, it is rolled back too, so the money moves
            // once.
            migrationBuilder.CreateIndex(
                name: "ix_ledger_key",
                table: "ledger",
                column: "key",
                unique: true);

            // With player_id first, the entries of one player lie together in id order, so a page
            // such as the entries below id 900 is read straight from the index.
            migrationBuilder.CreateIndex(
                name: "ix_ledger_player_id_id",
                table: "ledger",
                columns: new[] { "player_id", "id" });

            // Finds the codes of one phone by time, such as the latest one or those made within a
            // given span. It is not unique, so two codes may share a creation time.
            migrationBuilder.CreateIndex(
                name: "ix_phone_codes_phone_created_at",
                table: "phone_codes",
                columns: new[] { "phone", "created_at" });

            // Under PostgreSQL's usual collations text is compared exactly, so two spellings that
            // differ in case count as different emails.
            migrationBuilder.CreateIndex(
                name: "ix_players_email",
                table: "players",
                column: "email",
                unique: true);

            // PostgreSQL treats NULLs as distinct in a unique index by default, so any number of
            // players may lack a number while a given number belongs to one player.
            migrationBuilder.CreateIndex(
                name: "ix_players_mobile_no",
                table: "players",
                column: "mobile_no",
                unique: true);

            // A refer code leads to at most one player. join_code has no index, as many players
            // may carry the same one.
            migrationBuilder.CreateIndex(
                name: "ix_players_refer_code",
                table: "players",
                column: "refer_code",
                unique: true);

            // Leads with the player, unlike the two indexes below, so a player's entries across
            // tournaments can be found by cycle.
            migrationBuilder.CreateIndex(
                name: "ix_registrations_player_id_cycle_start",
                table: "registrations",
                columns: new[] { "player_id", "cycle_start" });

            // Refuses a double entry, such as a button pressed twice, even when both requests
            // found no earlier registration.
            migrationBuilder.CreateIndex(
                name: "ix_registrations_tournament_id_cycle_start_player_id",
                table: "registrations",
                columns: new[] { "tournament_id", "cycle_start", "player_id" },
                unique: true);

            // If two players both read 4 as the highest seq and insert 5, the second insert fails
            // and has to be tried with a new number. Its leading columns also serve to list one
            // cycle's entries in seq order.
            migrationBuilder.CreateIndex(
                name: "ix_registrations_tournament_id_cycle_start_seq",
                table: "registrations",
                columns: new[] { "tournament_id", "cycle_start", "seq" },
                unique: true);

            // Gives one player's withdrawals in id order, as the ledger's index does for its
            // entries.
            migrationBuilder.CreateIndex(
                name: "ix_withdrawals_player_id_id",
                table: "withdrawals",
                columns: new[] { "player_id", "id" });

            // Ledger entries are never changed or deleted, whoever asks: a mistake is mended by a new entry.
            migrationBuilder.Sql(
                "CREATE OR REPLACE FUNCTION ledger_is_append_only() RETURNS trigger LANGUAGE plpgsql AS " +
                "$$ BEGIN RAISE EXCEPTION 'ledger entries are never changed or deleted'; END $$;");
            // The function must exist before the trigger that names it. The trigger fires before
            // each row is touched, and the exception fails the whole statement and its
            // transaction; inserts are not covered and go through. An upsert on the ledger that
            // turns into an update is refused too.
            migrationBuilder.Sql(
                "CREATE TRIGGER ledger_append_only BEFORE UPDATE OR DELETE ON ledger FOR EACH ROW EXECUTE FUNCTION ledger_is_append_only();");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The trigger goes first, because PostgreSQL refuses to drop a function that a trigger
            // still depends on.
            migrationBuilder.Sql("DROP TRIGGER IF EXISTS ledger_append_only ON ledger;");
            migrationBuilder.Sql("DROP FUNCTION IF EXISTS ledger_is_append_only();");

            // Dropping a table takes its rows, indexes and constraints with it, so the indexes
            // need no steps of their own. With no foreign keys between the tables, the order of
            // the drops does not matter. The data is not kept anywhere by this step.
            migrationBuilder.DropTable(
                name: "access_tokens");

            migrationBuilder.DropTable(
                name: "banners");

            // Dropping the table is not a row delete, so the append-only rule would not have
            // stopped it; balances and their history are lost together with wallets below.
            migrationBuilder.DropTable(
                name: "ledger");

            migrationBuilder.DropTable(
                name: "phone_codes");

            migrationBuilder.DropTable(
                name: "players");

            migrationBuilder.DropTable(
                name: "registrations");

            migrationBuilder.DropTable(
                name: "settings");

            migrationBuilder.DropTable(
                name: "tournaments");

            migrationBuilder.DropTable(
                name: "wallets");

            migrationBuilder.DropTable(
                name: "withdrawals");
        }
    }
}
