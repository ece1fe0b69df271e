/*
 * Turns events reported by the rest of the server into measurements on one meter. Counters and the
 * latency histogram are written as each event arrives, while open connections and open rooms are
 * levels held in two static longs that gauges read when a collection runs. OnlineSampler reads the
 * connection level through the same field, so the dashboard and the export agree. Connected must
 * be paired with Disconnected, and RoomOpened with RoomClosed, because nothing here resets a level
 * that has drifted.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Kavelo.Server.Metrics;

/// <summary>The server's meters, exported for Prometheus at /metrics and read by the console's dashboard.</summary>
public static class GameMetrics
{
    public const string MeterName = "Kavelo.Server";
    /// <summary>
    /// Must stay above the instruments: static initialisers run in textual order, and each
    /// CreateCounter or CreateHistogram call below needs this field already set.
    /// </summary>
    private static readonly Meter Meter = new(MeterName);

    /// <summary>
    /// Changed from many threads at once, so writes go through Interlocked and reads through
    /// Volatile; a plain ++ could lose a count for good.
    /// </summary>
    private static long _connections;
    private static long _rooms;

    private static readonly Counter<long> MatchesStarted = Meter.CreateCounter<long>("kavelo.matches.started", "{match}", "Matches started, by kind (tournament or open room)");
    private static readonly Counter<long> MatchesEnded = Meter.CreateCounter<long>("kavelo.matches.ended", "{match}", "Matches ended, by kind and ending");
    private static readonly Counter<long> Deliveries = Meter.CreateCounter<long>("kavelo.deliveries", "{message}", "Messages written to room connections");
    private static readonly Histogram<double> DeliveryLatency = Meter.CreateHistogram<double>("kavelo.delivery.latency", "ms", "Time to write one message to a room connection");
    private static readonly Counter<long> Refusals = Meter.CreateCounter<long>("kavelo.refusals", "{request}", "Requests and hub calls refused, by source and HTTP status");
    private static readonly Counter<long> LedgerMoves = Meter.CreateCounter<long>("kavelo.ledger.moves", "{move}", "Balance movements, by use");
    /// <summary>
    /// A counter may only grow, so LedgerMoved adds the absolute amount and puts the sign in the
    /// "direction" label.
    /// </summary>
    private static readonly Counter<long> LedgerPaise = Meter.CreateCounter<long>("kavelo.ledger.paise", "paise", "Paise moved, by use and direction");
    private static readonly Counter<long> Orders = Meter.CreateCounter<long>("kavelo.orders", "{order}", "Gateway orders, by state reached");
    private static readonly Counter<long> Withdrawals = Meter.CreateCounter<long>("kavelo.withdrawals", "{withdrawal}", "Withdrawals requested and decided, by state");

    /// <summary>
    /// Runs after the field initialisers. Having an explicit static constructor makes the runtime
    /// initialise the type at the first call of a method, which is why the empty Start is enough to
    /// create the instruments.
    /// </summary>
    static GameMetrics()
    {
        Meter.CreateObservableGauge("kavelo.connections", () => Volatile.Read(ref _connections), "{connection}", "Open room-service connections on this node");
        Meter.CreateObservableGauge("kavelo.rooms", () => Volatile.Read(ref _rooms), "{room}", "Rooms open on this node");
    }

    /// <summary>Creates the meter's instruments before the first measurement, so that the gauges are exported from the start.</summary>
    public static void Start()
    {
    }

    public static long Connections => Volatile.Read(ref _connections);
    public static long Rooms => Volatile.Read(ref _rooms);

    public static void Connected() => Interlocked.Increment(ref _connections);
    public static void Disconnected() => Interlocked.Decrement(ref _connections);
    public static void RoomOpened() => Interlocked.Increment(ref _rooms);
    public static void RoomClosed() => Interlocked.Decrement(ref _rooms);

    public static void MatchStarted(bool tournament) => MatchesStarted.Add(1, new KeyValuePair<string, object?>("kind", Kind(tournament)));

    /// <summary>
    /// A null ending is recorded as "none", so that the "ending" label is present on each
    /// measurement.
    /// </summary>
    public static void MatchEnded(bool tournament, string? ending) =>
        MatchesEnded.Add(1, new KeyValuePair<string, object?>("kind", Kind(tournament)), new KeyValuePair<string, object?>("ending", ending ?? "none"));

    /// <summary>
    /// The argument must come from Stopwatch.GetTimestamp; clock ticks or Unix milliseconds would
    /// give a meaningless latency.
    /// </summary>
    public static void Delivered(long startTimestamp)
    {
        Deliveries.Add(1);
        DeliveryLatency.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds);
    }

    public static void Refused(int status) =>
        Refusals.Add(1, new KeyValuePair<string, object?>("source", "http"), new KeyValuePair<string, object?>("status", status));

    /// <summary>
    /// Carries no "status" label, so a query that splits refusals by status covers the "http"
    /// source only.
    /// </summary>
    public static void HubRefused() => Refusals.Add(1, new KeyValuePair<string, object?>("source", "hub"));

    /// <summary>
    /// Both counters share the "use" label, so moves and paise can be compared. A debit of -4750
    /// adds 1 to the moves and 4750 to the paise with direction "out".
    /// </summary>
    public static void LedgerMoved(string useOf, long paise)
    {
        var use = new KeyValuePair<string, object?>("use", UseKind(useOf));
        LedgerMoves.Add(1, use);
        LedgerPaise.Add(Math.Abs(paise), use, new KeyValuePair<string, object?>("direction", paise >= 0 ? "in" : "out"));
    }

    /// <summary>
    /// The state becomes a label value as given, and each distinct text opens a new series, so pass
    /// a fixed set of words and never an id.
    /// </summary>
    public static void Order(string state) => Orders.Add(1, new KeyValuePair<string, object?>("state", state));

    public static void Withdrawal(string state) => Withdrawals.Add(1, new KeyValuePair<string, object?>("state", state));

    private static string Kind(bool tournament) => tournament ? "tournament" : "room";

    // Referral uses carry the referred player's id; one label value per player would flood the series.
    private static string UseKind(string useOf) => useOf.StartsWith(Api.WalletLoads.ReferPrefix, StringComparison.Ordinal) ? "referral" : useOf;
}
