using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Web;
using Kavelo.Client.Platform;
using Kavelo.Engine.Timing;

namespace Kavelo.Client.Tests.Wallet;

/// <summary>
/// The game server's tournament paths on the test's clock, shared by every device of a test: one tournament whose
/// start is a clock time, registrations grouped into rooms of its seat count, refunds once. Keeps what was sent.
/// </summary>
internal sealed class FakeTournamentServer(ManualClock clock) : IHttpTransport
{
    public sealed record Entry(double Cycle, string Player, string Room, string Operator, string Play, string Bonus, string WalletType)
    {
        public bool Refunded { get; set; }
    }

    public int Id = 1;
    public string Name = "Duel";
    public int Seats = 2;
    public string Fee = "10";
    public string TwoPlayerWinning = "18";
    /// <summary>Clock time of the next start.</summary>
    public double StartAt = 120;
    public double Interval = 900;
    /// <summary>When set, "/api/tournament/update" answers this "remainingtime" instead of the clock's.</summary>
    public string? FixedRemaining;
    /// <summary>When set, refunds are refused as for a match that was played.</summary>
    public bool RefuseRefunds;
    /// <summary>When set, every refund request fails in transport.</summary>
    public bool RefundsUnreachable;
    /// <summary>Extra records of the list, after the tournament's own.</summary>
    public List<object> MoreRecords { get; } = [];

    public List<Entry> Entries { get; } = [];
    public List<(string Path, Dictionary<string, string> Form, List<string> Order)> Sent { get; } = [];

    public IEnumerable<Dictionary<string, string>> Requests(string path) => Sent.Where(s => s.Path == path).Select(s => s.Form);
    public int Refunds => Requests("/api/tournament/registration").Count(f => f.GetValueOrDefault("refund") == "1");

    public Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        var path = new Uri(request.Url).AbsolutePath;
        var query = HttpUtility.ParseQueryString(Encoding.UTF8.GetString(request.Body ?? []));
        var order = query.AllKeys.Select(k => k!).ToList();
        var form = order.ToDictionary(k => k, k => query[k] ?? "", StringComparer.Ordinal);
        lock (Sent) Sent.Add((path, form, order));
        if (path == "/api/tournament/registration" && form.GetValueOrDefault("refund") == "1" && RefundsUnreachable)
            return Task.FromException<HttpResponseData>(new HttpRequestException("connection refused"));
        var (status, body) = path switch
        {
            "/api/tournament/list" => (200, Json(new { status = "Success", data = new[] { ListRecord() }.Concat(MoreRecords) })),
            "/api/tournament/registration/withdraw" => Withdraw(form),
            "/api/tournament/update" => Details(form),
            "/api/tournament/registration" => form.GetValueOrDefault("refund") == "1" ? Refund(form) : Register(form),
            _ => (404, "{}"),
        };
        return Task.FromResult(new HttpResponseData(status, Encoding.UTF8.GetBytes(body)));
    }

    public object Record() => new
    {
        id = Id.ToString(CultureInfo.InvariantCulture),
        tournament_name = Name,
        no_players = Seats.ToString(CultureInfo.InvariantCulture),
        bet_amount = Fee,
        two_player_winning = TwoPlayerWinning,
        four_player_winning_1 = "0",
        four_player_winning_2 = "0",
        four_player_winning_3 = "0",
        no_of_winners = "1",
    };

    /// <summary>The list's record: the tournament's, with the next start's countdown and field, as the server lists it.</summary>
    private Dictionary<string, object> ListRecord()
    {
        var record = System.Text.Json.JsonSerializer.SerializeToElement(Record()).EnumerateObject().ToDictionary(p => p.Name, p => (object)p.Value.GetString()!);
        // A fixed countdown stands for the details of an older server, whose list carries no countdown.
        if (FixedRemaining != null) return record;
        var cycle = NextStart;
        record["remainingtime"] = Remaining;
        record["count"] = Entries.Count(e => !e.Refunded && e.Cycle == cycle).ToString(CultureInfo.InvariantCulture);
        return record;
    }

    private (int, string) Withdraw(Dictionary<string, string> form)
    {
        var entry = Entries.FirstOrDefault(e => e.Player == form.GetValueOrDefault("player_id") && e.Cycle == NextStart && !e.Refunded);
        if (entry == null) return (404, Json(new { status = "fail", message = "You are not registered for this start" }));
        entry.Refunded = true;
        return (200, Json(new { status = "Success", message = "Registration withdrawn" }));
    }

    private string Remaining => FixedRemaining ?? Math.Floor(NextStart - clock.Now).ToString(CultureInfo.InvariantCulture);

    /// <summary>The start of the current cycle: once a start has passed, the next one.</summary>
    private double NextStart
    {
        get
        {
            while (clock.Now >= StartAt) StartAt += Interval;
            return StartAt;
        }
    }

    private (int, string) Details(Dictionary<string, string> form)
    {
        var cycle = NextStart;
        var mine = Entries.FirstOrDefault(e => e.Player == form.GetValueOrDefault("player_id") && e.Cycle == cycle);
        return (200, Json(new
        {
            status = "Success",
            data = Record(),
            remainingtime = Remaining,
            count = Entries.Count(e => !e.Refunded && e.Cycle == cycle).ToString(CultureInfo.InvariantCulture),
            registered = mine is { Refunded: false } ? "1" : "0",
            withdrawn = mine is { Refunded: true } ? "1" : "0",
            @operator = mine?.Operator ?? "",
            room_no = mine?.Room ?? "",
            playmoney = mine?.Play ?? "",
            bonusmoney = mine?.Bonus ?? "",
        }));
    }

    private (int, string) Register(Dictionary<string, string> form)
    {
        if (NextStart - clock.Now <= 10) return (403, Json(new { status = "fail", message = "Registration for this start has closed" }));
        var seq = Entries.Count;
        var entry = new Entry(StartAt, form["player_id"], "R" + (seq / Seats + 1).ToString(CultureInfo.InvariantCulture), seq % Seats == 0 ? "creater" : "joiner",
            form["play_amount"], form["bonus_amount"], form["wallet_type"]);
        Entries.Add(entry);
        return (200, Json(new { status = "Success", room_no = entry.Room, @operator = entry.Operator, playmoney = entry.Play, bonusmoney = entry.Bonus }));
    }

    private (int, string) Refund(Dictionary<string, string> form)
    {
        var entry = Entries.FirstOrDefault(e => e.Player == form.GetValueOrDefault("player_id"));
        if (entry == null || RefuseRefunds) return (403, Json(new { status = "fail", message = "No started registration to refund" }));
        if (entry.Refunded) return (409, Json(new { status = "fail", message = "Already refunded" }));
        entry.Refunded = true;
        return (200, Json(new { status = "refunded", message = "Refund Issued" }));
    }

    private static string Json(object value) => JsonSerializer.Serialize(value);
}
