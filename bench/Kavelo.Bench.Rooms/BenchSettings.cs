/*
 * Reads the room load generator's command line into one record and rejects combinations that
 * contradict each other. Parse walks the arguments in pairs of option and value, with the three
 * switches handled apart, and checks the combinations once everything has been read.
 */
using System.Globalization;

namespace Kavelo.Bench.Rooms;

/// <summary>The load generator's command line.</summary>
internal sealed record BenchSettings(int Rooms, int IntervalMs, int Seconds, string? Url, bool Json, int Nodes, bool Floor = false, int Workers = 4, bool Raw = false)
{
    public const string Usage = "use --rooms R --interval-ms T --seconds S [--nodes N] [--url U] [--workers W] [--json] [--floor | --raw]";

    public static BenchSettings Parse(string[] args)
    {
        int rooms = 100, interval = 100, seconds = 20, nodes = 1, workers = 4;
        string? url = null;
        bool json = false, floor = false, raw = false;
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] is "--json" or "--floor" or "--raw")
            {
                json |= args[i] == "--json";
                floor |= args[i] == "--floor";
                raw |= args[i] == "--raw";
                // A switch has no value, so one step of the loop's two is taken back: a switch at
                // index 2 leads on to index 3.
                i--;
                continue;
            }
            // Fetched before the option is recognised, so an unknown word at the very end is
            // reported as needing a value.
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--rooms": rooms = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--interval-ms": interval = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--workers": workers = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--nodes": nodes = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--url": url = value; break;
                default: throw new ArgumentException($"Unknown option {args[i]}; {Usage}");
            }
        }
        // One node is the default, so --nodes 1 beside --url passes.
        if (url is not null && nodes != 1)
            throw new ArgumentException("--url and --nodes do not go together");
        if ((floor || raw) && (url is not null || nodes != 1 || (floor && raw) || json))
            throw new ArgumentException("--floor and --raw each run one server of their own, in MessagePack or bare frames");
        // Zero or negative workers become 1.
        return new BenchSettings(rooms, interval, seconds, url, json, nodes, floor, Math.Max(1, workers), raw);
    }
}
