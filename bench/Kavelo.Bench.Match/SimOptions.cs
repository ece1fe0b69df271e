/*
 * Turns the simulator's arguments into a checked SimOptions record or throws an ArgumentException
 * that carries the usage text. Parse starts from defaults, lets each option overwrite one of them,
 * and tests ranges only after the last argument, so the options may come in any order.
 */
using Kavelo.Client.Match;

namespace Kavelo.Bench.Match;

/// <summary>Command line of the simulator.</summary>
public sealed record SimOptions(int Matches, int Seats, SelectedGameMode Mode, int Seed, int Persons)
{
    public const string Usage = "usage: --matches N --seats 2|3|4 --mode offline|classic|terminate|raid [--seed S] [--persons K]";

    public static SimOptions Parse(string[] args)
    {
        // Without --seed the tick count is used, so runs differ unless a seed is given.
        int matches = 100, seats = 4, seed = Environment.TickCount, persons = 0;
        var mode = SelectedGameMode.Offline;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own step then reaches the next option. When
            // nothing follows, i stays put and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value. {Usage}");
            switch (args[i])
            {
                case "--matches": matches = int.Parse(Next()); break;
                case "--seats": seats = int.Parse(Next()); break;
                case "--seed": seed = int.Parse(Next()); break;
                case "--persons": persons = int.Parse(Next()); break;
                case "--mode":
                    mode = Next().ToLowerInvariant() switch
                    {
                        "offline" => SelectedGameMode.Offline,
                        "classic" => SelectedGameMode.Classic,
                        "terminate" => SelectedGameMode.Terminate,
                        "raid" => SelectedGameMode.Raid,
                        var other => throw new ArgumentException($"unknown mode '{other}'. {Usage}"),
                    };
                    break;
                default: throw new ArgumentException($"unknown option '{args[i]}'. {Usage}");
            }
        }
        if (seats is < 2 or > 4) throw new ArgumentException($"--seats must be 2, 3 or 4. {Usage}");
        if (matches < 1) throw new ArgumentException($"--matches must be at least 1. {Usage}");
        // Online, one device runs the room: only its own seat can be a person.
        var maxPersons = mode == SelectedGameMode.Offline ? seats : 1;
        // Offline with three seats allows 0 to 3 persons; the other modes allow 0 or 1, whatever
        // the seats.
        if (persons < 0 || persons > maxPersons) throw new ArgumentException($"--persons must be 0 to {maxPersons} for this mode. {Usage}");
        return new SimOptions(matches, seats, mode, seed, persons);
    }
}
