using System.Globalization;

namespace Kavelo.Bench.Rooms;

internal sealed record BenchSettings(int Rooms, int IntervalMs, int Seconds, string? Url)
{
    public static BenchSettings Parse(string[] args)
    {
        int rooms = 100, interval = 100, seconds = 20;
        string? url = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--rooms": rooms = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--interval-ms": interval = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--url": url = value; break;
                default: throw new ArgumentException($"Unknown option {args[i]}; use --rooms R --interval-ms T --seconds S [--url U]");
            }
        }
        return new BenchSettings(rooms, interval, seconds, url);
    }
}
