using System.Globalization;

namespace Kavelo.Bench.Rooms;

internal sealed record BenchSettings(int Rooms, int IntervalMs, int Seconds, string? Url, bool Json)
{
    public static BenchSettings Parse(string[] args)
    {
        int rooms = 100, interval = 100, seconds = 20;
        string? url = null;
        var json = false;
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] == "--json")
            {
                json = true;
                i--;
                continue;
            }
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--rooms": rooms = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--interval-ms": interval = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--url": url = value; break;
                default: throw new ArgumentException($"Unknown option {args[i]}; use --rooms R --interval-ms T --seconds S [--url U] [--json]");
            }
        }
        return new BenchSettings(rooms, interval, seconds, url, json);
    }
}
