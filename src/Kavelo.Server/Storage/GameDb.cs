/*
 * Maps the entities to tables and puts the rules that must hold under concurrent writes into the
 * database itself, as unique indexes and check constraints. OnModelCreating first configures each
 * entity, then a closing loop renames columns, indexes and keys to lower-case names built by
 * Snake. The check constraints are raw SQL that already uses those final names, as does the SQL in
 * DetailsReader, so a renamed property has to be followed by hand in both. A change to the model
 * also needs a migration for each provider.
 */
using System.Text;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Storage;

/// <summary>The game's database: players, balances and their ledger, withdrawals, tournaments and settings.</summary>
/// <remarks>The server runs one of its per-provider subclasses, which own the migrations; the model is the same for both.</remarks>
public class GameDb : DbContext
{
    public GameDb(DbContextOptions<GameDb> options)
        : base(options)
    {
    }

    /// <summary>
    /// Takes untyped options so that a provider's subclass can pass options typed for itself, which
    /// the public constructor would not accept.
    /// </summary>
    protected GameDb(DbContextOptions options)
        : base(options)
    {
    }

    /// <summary>
    /// Set returns the context's own set for the type, so these properties hold no state. Their
    /// names do not become table names, because ToTable names each table below.
    /// </summary>
    public DbSet<Player> Players => Set<Player>();
    public DbSet<Wallet> Wallets => Set<Wallet>();
    public DbSet<LedgerEntry> Ledger => Set<LedgerEntry>();
    public DbSet<Withdrawal> Withdrawals => Set<Withdrawal>();
    public DbSet<Tournament> Tournaments => Set<Tournament>();
    public DbSet<Registration> Registrations => Set<Registration>();
    public DbSet<Banner> Banners => Set<Banner>();
    public DbSet<Setting> Settings => Set<Setting>();
    public DbSet<AccessTokenRecord> AccessTokens => Set<AccessTokenRecord>();
    public DbSet<PhoneCode> PhoneCodes => Set<PhoneCode>();
    public DbSet<AdCreative> AdCreatives => Set<AdCreative>();
    public DbSet<AdImpression> AdImpressions => Set<AdImpression>();
    public DbSet<AdView> AdViews => Set<AdView>();
    public DbSet<GatewayOrder> GatewayOrders => Set<GatewayOrder>();
    public DbSet<CouponUse> CouponUses => Set<CouponUse>();
    public DbSet<MatchRecord> MatchRecords => Set<MatchRecord>();
    public DbSet<OperatorAccount> Operators => Set<OperatorAccount>();
    public DbSet<AuditEntry> Audit => Set<AuditEntry>();
    public DbSet<OperatorKeyXml> OperatorKeys => Set<OperatorKeyXml>();
    public DbSet<PlayLimit> PlayLimits => Set<PlayLimit>();
    public DbSet<StoredPicture> Pictures => Set<StoredPicture>();

    /// <summary>
    /// Tests the provider's name, which for PostgreSQL begins with "Npgsql". A missing name counts
    /// as not PostgreSQL.
    /// </summary>
    public bool IsPostgres => Database.ProviderName?.Contains("Npgsql", StringComparison.Ordinal) == true;

    protected override void OnModelCreating(ModelBuilder b)
    {
        b.Entity<Player>(e =>
        {
            e.ToTable("players");
            e.HasIndex(p => p.Email).IsUnique();
            e.HasIndex(p => p.ReferCode).IsUnique();
            // Both databases treat NULLs as distinct in a unique index, so many players may have
            // no number while a given number belongs to one player. JoinCode has no such index and
            // may repeat.
            e.HasIndex(p => p.MobileNo).IsUnique();
            // PostgreSQL enforces these lengths and fails the write of a longer value; SQLite
            // stores it whatever its length. Input therefore has to be checked before it is saved,
            // here and for the other lengths below.
            e.Property(p => p.Email).HasMaxLength(320);
            e.Property(p => p.FirstName).HasMaxLength(100);
            e.Property(p => p.MobileNo).HasMaxLength(20);
            e.Property(p => p.ReferCode).HasMaxLength(16);
            e.Property(p => p.JoinCode).HasMaxLength(16);
        });
        b.Entity<Wallet>(e =>
        {
            e.ToTable("wallets", t =>
            {
                // The last line of defence: no update can leave a balance below zero or hold more than the winnings.
                t.HasCheckConstraint("ck_wallets_play", "play_paise >= 0");
                t.HasCheckConstraint("ck_wallets_winning", "winning_paise >= 0");
                t.HasCheckConstraint("ck_wallets_bonus", "bonus_paise >= 0");
                // Held money stays inside the winnings rather than beside them: with 5000 won and
                // 2000 held, 3000 is free. An update that lowers the winnings to 1500 while 2000
                // is held fails.
                t.HasCheckConstraint("ck_wallets_held", "held_paise >= 0 AND held_paise <= winning_paise");
            });
            e.HasKey(w => w.PlayerId);
            // The wallet's key is the player's id, so the caller must set it; the database
            // generates none.
            e.Property(w => w.PlayerId).ValueGeneratedNever();
        });
        b.Entity<LedgerEntry>(e =>
        {
            e.ToTable("ledger", t => t.HasCheckConstraint("ck_ledger_wallet_type", "wallet_type IN ('play_balance', 'winning_balance', 'bonus_balance')"));
            // A second entry with the same key is refused, so a movement that is retried under its
            // key cannot be booked twice.
            e.HasIndex(l => l.Key).IsUnique();
            // Serves one player's entries in id order without a sort.
            e.HasIndex(l => new { l.PlayerId, l.Id });
            e.Property(l => l.Key).HasMaxLength(200);
            e.Property(l => l.Notes).HasMaxLength(300);
            e.Property(l => l.UseOf).HasMaxLength(100);
        });
        b.Entity<Withdrawal>(e =>
        {
            // Zero is refused as well as negative amounts.
            e.ToTable("withdrawals", t => t.HasCheckConstraint("ck_withdrawals_amount", "amount_paise > 0"));
            e.HasIndex(w => new { w.PlayerId, w.Id });
        });
        b.Entity<Tournament>(e => e.ToTable("tournaments", t =>
        {
            // A table seats 2 or 4; 3 is refused.
            t.HasCheckConstraint("ck_tournaments_seats", "no_players IN (2, 4)");
            t.HasCheckConstraint("ck_tournaments_amounts", "bet_paise >= 0 AND two_player_winning_paise >= 0 AND four_player_winning1_paise >= 0 AND four_player_winning2_paise >= 0 AND four_player_winning3_paise >= 0");
            // The shortest interval is one minute: 60 passes, 59 fails.
            t.HasCheckConstraint("ck_tournaments_interval", "interval_seconds >= 60");
        }));
        b.Entity<Registration>(e =>
        {
            e.ToTable("registrations", t => t.HasCheckConstraint("ck_registrations_amounts", "play_paise >= 0 AND bonus_paise >= 0"));
            // A player can register once per tournament cycle, and again in the next one, because
            // CycleStart is part of the key.
            e.HasIndex(r => new { r.TournamentId, r.CycleStart, r.PlayerId }).IsUnique();
            // Two registrations racing for the same Seq in a cycle cannot both be saved; the loser
            // gets a unique violation.
            e.HasIndex(r => new { r.TournamentId, r.CycleStart, r.Seq }).IsUnique();
            e.HasIndex(r => new { r.PlayerId, r.CycleStart });
        });
        b.Entity<Banner>(e => e.ToTable("banners"));
        b.Entity<Setting>(e => { e.ToTable("settings"); e.HasKey(s => s.Key); });
        b.Entity<AccessTokenRecord>(e => { e.ToTable("access_tokens"); e.HasIndex(t => t.PlayerId); });
        b.Entity<PhoneCode>(e =>
        {
            e.ToTable("phone_codes");
            e.HasIndex(c => new { c.Phone, c.CreatedAt });
            // Codes for one phone are numbered, and of two requests that pick the same number at
            // once only one is stored.
            e.HasIndex(c => new { c.Phone, c.Seq }).IsUnique();
        });
        b.Entity<AdCreative>(e =>
        {
            // The kinds are compared exactly, so "Banner" with a capital is refused. AdImpression
            // has no such constraint on its Kind.
            e.ToTable("ad_creatives", t => t.HasCheckConstraint("ck_ad_creatives_kind", "kind IN ('banner', 'interstitial', 'rewarded')"));
            e.HasIndex(c => new { c.UnitId, c.Active });
            e.Property(c => c.UnitId).HasMaxLength(100);
            e.Property(c => c.Kind).HasMaxLength(20);
        });
        b.Entity<AdImpression>(e =>
        {
            e.ToTable("ad_impressions");
            e.HasIndex(i => new { i.UnitId, i.CreatedAt });
            e.Property(i => i.UnitId).HasMaxLength(100);
            e.Property(i => i.Kind).HasMaxLength(20);
            e.Property(i => i.CreativeId).HasMaxLength(40);
        });
        b.Entity<AdView>(e =>
        {
            // Equal times pass, so a view of zero length is allowed.
            e.ToTable("ad_views", t => t.HasCheckConstraint("ck_ad_views_length", "ends_at >= started_at"));
            e.HasIndex(v => new { v.PlayerId, v.Rewarded });
            e.Property(v => v.UnitId).HasMaxLength(100);
            e.Property(v => v.CreativeId).HasMaxLength(40);
        });
        b.Entity<GatewayOrder>(e =>
        {
            e.ToTable("gateway_orders", t => t.HasCheckConstraint("ck_gateway_orders_amount", "amount_paise > 0"));
            e.HasIndex(o => o.OrderId).IsUnique();
            // Not unique: the database lets one player have several orders with the same
            // reference. OrderId is what identifies an order.
            e.HasIndex(o => new { o.PlayerId, o.ReferenceId });
            e.Property(o => o.OrderId).HasMaxLength(120);
            e.Property(o => o.Note).HasMaxLength(200);
            e.Property(o => o.CustomerEmail).HasMaxLength(320);
            e.Property(o => o.CustomerPhone).HasMaxLength(20);
            e.Property(o => o.CustomerName).HasMaxLength(100);
            e.Property(o => o.Status).HasMaxLength(20);
            e.Property(o => o.PaymentMode).HasMaxLength(40);
            e.Property(o => o.ReferenceId).HasMaxLength(100);
            e.Property(o => o.Token).HasMaxLength(100);
            e.Property(o => o.CouponCode).HasMaxLength(40);
            // The sweep looks for orders by state.
            e.HasIndex(o => new { o.Status, o.CreatedAt });
        });
        b.Entity<CouponUse>(e =>
        {
            e.ToTable("coupon_uses");
            // One coupon per order: two racing top-ups of one order cannot both pay a cash-back.
            e.HasIndex(c => c.OrderId).IsUnique();
            // Not unique either, so the database does not limit how many orders a player uses one
            // code on; a limit has to be counted in code.
            e.HasIndex(c => new { c.PlayerId, c.Code });
            e.Property(c => c.Code).HasMaxLength(40);
            e.Property(c => c.OrderId).HasMaxLength(120);
            e.Property(c => c.WalletType).HasMaxLength(40);
        });
        b.Entity<MatchRecord>(e =>
        {
            e.ToTable("match_records");
            e.HasIndex(m => new { m.TournamentId, m.CycleStart, m.RoomNo });
            // The dice of a match are looked up by its room name.
            e.HasIndex(m => m.RoomName);
            e.Property(m => m.RoomName).HasMaxLength(200);
            e.Property(m => m.RoomNo).HasMaxLength(60);
            e.Property(m => m.Ending).HasMaxLength(20);
            e.Property(m => m.SeedHash).HasMaxLength(64);
        });
        b.Entity<OperatorAccount>(e =>
        {
            // A new role needs this list changed and a migration, or saving an account with it
            // fails.
            e.ToTable("operators", t => t.HasCheckConstraint("ck_operators_role", "role IN ('support', 'finance', 'admin')"));
            e.HasIndex(o => o.Name).IsUnique();
            e.Property(o => o.Name).HasMaxLength(60);
            e.Property(o => o.PasswordHash).HasMaxLength(200);
            e.Property(o => o.TotpSecret).HasMaxLength(64);
            e.Property(o => o.Role).HasMaxLength(20);
            e.Property(o => o.Stamp).HasMaxLength(40);
        });
        b.Entity<AuditEntry>(e =>
        {
            e.ToTable("audit_log");
            e.HasIndex(a => a.At);
            // Gives the history of one subject in the order it was written.
            e.HasIndex(a => new { a.Subject, a.Id });
            e.Property(a => a.Actor).HasMaxLength(60);
            e.Property(a => a.Action).HasMaxLength(60);
            e.Property(a => a.Subject).HasMaxLength(100);
            // On PostgreSQL a state longer than 2000 characters fails the insert instead of being
            // cut, so the text must be kept short before it is saved.
            e.Property(a => a.Before).HasMaxLength(2000);
            e.Property(a => a.After).HasMaxLength(2000);
            e.Property(a => a.Reason).HasMaxLength(300);
        });
        b.Entity<OperatorKeyXml>(e =>
        {
            e.ToTable("operator_keys");
            e.Property(k => k.FriendlyName).HasMaxLength(200);
        });
        b.Entity<PlayLimit>(e =>
        {
            // NULL is accepted apart from 0, so an unset amount and an amount of zero remain
            // different values.
            e.ToTable("play_limits", t => t.HasCheckConstraint("ck_play_limits_amounts", "(daily_paise IS NULL OR daily_paise >= 0) AND (weekly_paise IS NULL OR weekly_paise >= 0)"));
            e.HasKey(l => l.PlayerId);
            e.Property(l => l.PlayerId).ValueGeneratedNever();
        });
        b.Entity<StoredPicture>(e =>
        {
            e.ToTable("pictures");
            // The name is unique only within its kind, so a lookup needs both parts.
            e.HasKey(p => new { p.Kind, p.Name });
            e.Property(p => p.Kind).HasMaxLength(16);
            e.Property(p => p.Name).HasMaxLength(64);
        });

        // Plain lower-case names keep the hand-written SQL the same on SQLite and PostgreSQL.
        foreach (var entity in b.Model.GetEntityTypes())
        {
            // Runs after the entities are configured, since it can only rename what is already in
            // the model and reads the table names set above.
            foreach (var property in entity.GetProperties())
                property.SetColumnName(Snake(property.Name));
            // For example, the index on Player.ReferCode becomes ix_players_refer_code, and one
            // over several properties joins their names in index order.
            foreach (var index in entity.GetIndexes())
                index.SetDatabaseName("ix_" + entity.GetTableName() + "_" + string.Join("_", index.Properties.Select(p => Snake(p.Name))));
            // The name carries only the table, so a second key on the same entity would get the
            // same name.
            foreach (var key in entity.GetKeys())
                key.SetName("pk_" + entity.GetTableName());
        }
    }

    /// <summary>
    /// Puts an underscore before each capital except the first letter and lowers the case:
    /// PlayPaise becomes play_paise. Digits add none, so FourPlayerWinning1Paise becomes
    /// four_player_winning1_paise, and a run of capitals is split letter by letter, as in ID to
    /// i_d.
    /// </summary>
    private static string Snake(string name)
    {
        var s = new StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsUpper(name[i]) && i > 0)
                s.Append('_');
            s.Append(char.ToLowerInvariant(name[i]));
        }
        return s.ToString();
    }
}
