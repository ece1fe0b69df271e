/*
 * Gives the expected side of the schema test in StartupTests, which migrates an empty SQLite file
 * to the initial migration and compares the SQL text stored in sqlite_master with these
 * statements. Both sides are sorted first, so the order here does not matter, but each statement
 * must match character for character, with its quotes, spaces and line breaks. The statements are
 * only compared there, not run. An edit here therefore changes what the initial migration is
 * required to produce, while later migrations are not held to this list.
 */
namespace Kavelo.Server.Tests.Storage;

/// <summary>The SQLite schema as the server created it before migrations (read from sqlite_master of such a database), kept to hold the migrations to it.</summary>
public static class LegacySqliteSchema
{
    /// <summary>
    /// The raw strings drop the indentation of their closing quotes and the last line break, so
    /// each starts at CREATE. sqlite_sequence is in the list because SQLite makes that table itself
    /// for AUTOINCREMENT; the indexes it makes for a primary key have no SQL text and so are
    /// absent. Some rules live only in this text: mobile_no is unique yet may be NULL for many
    /// players, since SQLite treats NULLs as distinct; a hold may not exceed the winnings (701 held
    /// of 700 fails); the two triggers abort any update or delete of a ledger row.
    /// </summary>
    public static readonly string[] Statements =
    [
        """
        CREATE TABLE "access_tokens" (
            "id" TEXT NOT NULL CONSTRAINT "pk_access_tokens" PRIMARY KEY,
            "player_id" INTEGER NOT NULL,
            "expires_at" INTEGER NOT NULL,
            "revoked" INTEGER NOT NULL
        )
        """,
        """
        CREATE TABLE "banners" (
            "id" INTEGER NOT NULL CONSTRAINT "pk_banners" PRIMARY KEY AUTOINCREMENT,
            "image_file" TEXT NOT NULL,
            "sort_order" INTEGER NOT NULL,
            "active" INTEGER NOT NULL
        )
        """,
        """
        CREATE TABLE sqlite_sequence(name,seq)
        """,
        """
        CREATE TABLE "ledger" (
            "id" INTEGER NOT NULL CONSTRAINT "pk_ledger" PRIMARY KEY AUTOINCREMENT,
            "player_id" INTEGER NOT NULL,
            "wallet_type" TEXT NOT NULL,
            "amount_paise" INTEGER NOT NULL,
            "use_of" TEXT NOT NULL,
            "notes" TEXT NOT NULL,
            "key" TEXT NOT NULL,
            "created_at" INTEGER NOT NULL,
            CONSTRAINT "ck_ledger_wallet_type" CHECK (wallet_type IN ('play_balance', 'winning_balance', 'bonus_balance'))
        )
        """,
        """
        CREATE TABLE "phone_codes" (
            "id" TEXT NOT NULL CONSTRAINT "pk_phone_codes" PRIMARY KEY,
            "phone" TEXT NOT NULL,
            "code_hash" TEXT NOT NULL,
            "attempts" INTEGER NOT NULL,
            "used" INTEGER NOT NULL,
            "created_at" INTEGER NOT NULL,
            "token_hash" TEXT NOT NULL,
            "token_used" INTEGER NOT NULL
        )
        """,
        """
        CREATE TABLE "players" (
            "id" INTEGER NOT NULL CONSTRAINT "pk_players" PRIMARY KEY AUTOINCREMENT,
            "email" TEXT NOT NULL,
            "first_name" TEXT NOT NULL,
            "mobile_no" TEXT NULL,
            "refer_code" TEXT NOT NULL,
            "join_code" TEXT NOT NULL,
            "referrer_id" INTEGER NULL,
            "device_type" TEXT NOT NULL,
            "banned" INTEGER NOT NULL,
            "no_of_loose" INTEGER NOT NULL,
            "no_of_total_win" INTEGER NOT NULL,
            "image_file" TEXT NOT NULL,
            "created_at" INTEGER NOT NULL
        )
        """,
        """
        CREATE TABLE "registrations" (
            "id" INTEGER NOT NULL CONSTRAINT "pk_registrations" PRIMARY KEY AUTOINCREMENT,
            "tournament_id" INTEGER NOT NULL,
            "player_id" INTEGER NOT NULL,
            "cycle_start" INTEGER NOT NULL,
            "seq" INTEGER NOT NULL,
            "room_no" TEXT NOT NULL,
            "operator" TEXT NOT NULL,
            "wallet_type" TEXT NOT NULL,
            "play_paise" INTEGER NOT NULL,
            "bonus_paise" INTEGER NOT NULL,
            "settled" INTEGER NOT NULL,
            "refunded" INTEGER NOT NULL,
            "created_at" INTEGER NOT NULL,
            CONSTRAINT "ck_registrations_amounts" CHECK (play_paise >= 0 AND bonus_paise >= 0)
        )
        """,
        """
        CREATE TABLE "settings" (
            "key" TEXT NOT NULL CONSTRAINT "pk_settings" PRIMARY KEY,
            "value" TEXT NOT NULL
        )
        """,
        """
        CREATE TABLE "tournaments" (
            "id" INTEGER NOT NULL CONSTRAINT "pk_tournaments" PRIMARY KEY AUTOINCREMENT,
            "name" TEXT NOT NULL,
            "no_players" INTEGER NOT NULL,
            "bet_paise" INTEGER NOT NULL,
            "two_player_winning_paise" INTEGER NOT NULL,
            "four_player_winning1_paise" INTEGER NOT NULL,
            "four_player_winning2_paise" INTEGER NOT NULL,
            "four_player_winning3_paise" INTEGER NOT NULL,
            "no_of_winners" INTEGER NOT NULL,
            "first_start_at" INTEGER NOT NULL,
            "interval_seconds" INTEGER NOT NULL,
            "active" INTEGER NOT NULL,
            CONSTRAINT "ck_tournaments_amounts" CHECK (bet_paise >= 0 AND two_player_winning_paise >= 0 AND four_player_winning1_paise >= 0 AND four_player_winning2_paise >= 0 AND four_player_winning3_paise >= 0),
            CONSTRAINT "ck_tournaments_interval" CHECK (interval_seconds >= 60),
            CONSTRAINT "ck_tournaments_seats" CHECK (no_players IN (2, 4))
        )
        """,
        """
        CREATE TABLE "wallets" (
            "player_id" INTEGER NOT NULL CONSTRAINT "pk_wallets" PRIMARY KEY,
            "play_paise" INTEGER NOT NULL,
            "winning_paise" INTEGER NOT NULL,
            "bonus_paise" INTEGER NOT NULL,
            "held_paise" INTEGER NOT NULL,
            CONSTRAINT "ck_wallets_bonus" CHECK (bonus_paise >= 0),
            CONSTRAINT "ck_wallets_held" CHECK (held_paise >= 0 AND held_paise <= winning_paise),
            CONSTRAINT "ck_wallets_play" CHECK (play_paise >= 0),
            CONSTRAINT "ck_wallets_winning" CHECK (winning_paise >= 0)
        )
        """,
        """
        CREATE TABLE "withdrawals" (
            "id" INTEGER NOT NULL CONSTRAINT "pk_withdrawals" PRIMARY KEY AUTOINCREMENT,
            "player_id" INTEGER NOT NULL,
            "amount_paise" INTEGER NOT NULL,
            "payment_type" TEXT NOT NULL,
            "mobile_number" TEXT NOT NULL,
            "account_number" TEXT NOT NULL,
            "ifsc_code" TEXT NOT NULL,
            "status" INTEGER NOT NULL,
            "transaction_number" TEXT NOT NULL,
            "created_at" INTEGER NOT NULL,
            "decided_at" INTEGER NULL,
            CONSTRAINT "ck_withdrawals_amount" CHECK (amount_paise > 0)
        )
        """,
        """
        CREATE INDEX "ix_access_tokens_player_id" ON "access_tokens" ("player_id")
        """,
        """
        CREATE UNIQUE INDEX "ix_ledger_key" ON "ledger" ("key")
        """,
        """
        CREATE INDEX "ix_ledger_player_id_id" ON "ledger" ("player_id", "id")
        """,
        """
        CREATE INDEX "ix_phone_codes_phone_created_at" ON "phone_codes" ("phone", "created_at")
        """,
        """
        CREATE UNIQUE INDEX "ix_players_email" ON "players" ("email")
        """,
        """
        CREATE UNIQUE INDEX "ix_players_mobile_no" ON "players" ("mobile_no")
        """,
        """
        CREATE UNIQUE INDEX "ix_players_refer_code" ON "players" ("refer_code")
        """,
        """
        CREATE INDEX "ix_registrations_player_id_cycle_start" ON "registrations" ("player_id", "cycle_start")
        """,
        """
        CREATE UNIQUE INDEX "ix_registrations_tournament_id_cycle_start_player_id" ON "registrations" ("tournament_id", "cycle_start", "player_id")
        """,
        """
        CREATE UNIQUE INDEX "ix_registrations_tournament_id_cycle_start_seq" ON "registrations" ("tournament_id", "cycle_start", "seq")
        """,
        """
        CREATE INDEX "ix_withdrawals_player_id_id" ON "withdrawals" ("player_id", "id")
        """,
        """
        CREATE TRIGGER ledger_no_update BEFORE UPDATE ON ledger BEGIN SELECT RAISE(ABORT, 'ledger entries are never changed or deleted'); END
        """,
        """
        CREATE TRIGGER ledger_no_delete BEFORE DELETE ON ledger BEGIN SELECT RAISE(ABORT, 'ledger entries are never changed or deleted'); END
        """,
    ];
}
