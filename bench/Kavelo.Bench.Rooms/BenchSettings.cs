/*
 * Turns the argument array into one immutable record of settings, or throws at the first thing it
 * can't accept. Parse works in two passes: a loop reads the options into locals that start at
 * their defaults, then a run of checks refuses combinations that contradict each other. The checks
 * wait until the loop is done, so the order of options on the command line doesn't matter to them.
 * Core lists are validated through Cores while being read.
 */
using System.Globalization;

namespace Kavelo.Bench.Rooms;

/// <summary>The load generator's command line.</summary>
internal sealed record BenchSettings(
    int Rooms, int IntervalMs, int Seconds, string? Url, bool Json, int Nodes, bool Floor = false, int Workers = 4, bool Raw = false,
    LoadClient Client = LoadClient.Bare, bool EveryMember = false, string? ServerCores = null, string? GeneratorCores = null)
{
    public const string Usage =
        "use --rooms R --interval-ms T --seconds S [--nodes N] [--url U] [--workers W] [--client bare|signalr] [--every-member] [--json] [--floor | --raw] [--server-cores LIST] [--generator-cores LIST]";

    /// <summary>Members of a room that send: one, or all four.</summary>
    public int SendersPerRoom => EveryMember ? 4 : 1;

    /// <summary>
    /// Bad options, values or combinations throw ArgumentException, but a malformed number surfaces
    /// as int.Parse's own FormatException or OverflowException. When a valued option is repeated,
    /// the last one wins.
    /// </summary>
    public static BenchSettings Parse(string[] args)
    {
        int rooms = 100, interval = 100, seconds = 20, nodes = 1, workers = 4;
        string? url = null, serverCores = null, generatorCores = null;
        bool json = false, floor = false, raw = false, everyMember = false;
        // Null means --client was not given, which the checks below must tell apart from an
        // explicit "bare".
        LoadClient? client = null;
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] is "--json" or "--floor" or "--raw" or "--every-member")
            {
                json |= args[i] == "--json";
                floor |= args[i] == "--floor";
                raw |= args[i] == "--raw";
                everyMember |= args[i] == "--every-member";
                // A flag takes no value, so this cancels half of the loop's step of two: a flag at
                // index 3 sets i to 2, and the next round starts at 4.
                i--;
                continue;
            }
            // Read before the name is looked at, so an unknown option in last place is reported as
            // needing a value.
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--rooms": rooms = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--interval-ms": interval = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--workers": workers = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--nodes": nodes = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--url": url = value; break;
                case "--server-cores": serverCores = Cores.Checked(value); break;
                case "--generator-cores": generatorCores = Cores.Checked(value); break;
                case "--client":
                    client = value switch
                    {
                        "bare" => LoadClient.Bare,
                        "signalr" => LoadClient.SignalR,
                        _ => throw new ArgumentException($"--client is bare or signalr; {Usage}"),
                    };
                    break;
                default: throw new ArgumentException($"Unknown option {args[i]}; {Usage}");
            }
        }
        if (url is not null && nodes != 1)
            throw new ArgumentException("--url and --nodes do not go together");
        if ((floor || raw) && (url is not null || nodes != 1 || (floor && raw) || json))
            throw new ArgumentException("--floor and --raw each run one server of their own, in MessagePack or bare frames");
        // Has to run before the default is filled in: --json alone leaves client null and passes,
        // and only an explicit bare is refused.
        if (json && client == LoadClient.Bare)
            throw new ArgumentException("--json needs --client signalr: the bare client speaks MessagePack only");
        // JSON is the SignalR client's alone, so it means that client.
        client ??= json ? LoadClient.SignalR : LoadClient.Bare;
        if (raw && everyMember)
            throw new ArgumentException("--every-member needs a hub (the service or --floor): the bare WebSocket floor's frames do not say who sent them");
        if (url is not null && serverCores is not null)
            throw new ArgumentException("--server-cores places the servers this program starts; with --url it starts none");
        // A worker count of zero or less becomes 1.
        return new BenchSettings(rooms, interval, seconds, url, json, nodes, floor, Math.Max(1, workers), raw, client.Value, everyMember, serverCores, generatorCores);
    }
}
