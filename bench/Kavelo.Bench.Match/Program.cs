/*
 * Plays the requested number of matches one after another through MatchSimulator, then prints
 * pace, lengths and dice shares. The simulator adds to one DiceStats across all matches, so the
 * shares are read only after the loop. ServerDice then plays as many matches on the rules alone,
 * outside the timed part, for comparison.
 */
using System.Diagnostics;
using Kavelo.Bench.Match;

// Plays many matches headless and prints their pace and dice figures.
SimOptions options;
try
{
    options = SimOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    // Exit code 2 means a bad command line, 1 that some match ended without a full ranking, and 0
    // that all were ranked.
    return 2;
}

var stats = new DiceStats();
var simulator = new MatchSimulator(options, stats);
// Each match gets its own seed from this generator, so repeating the printed seed with the same
// options repeats the series.
var seeds = new Random(options.Seed);
var lengths = new List<double>();
var unranked = 0;
long totalFrames = 0;
var watch = Stopwatch.StartNew();
for (var m = 0; m < options.Matches; m++)
{
    var (seconds, ranked, frames) = simulator.Play(seeds.Next());
    totalFrames += frames;
    lengths.Add(seconds);
    if (ranked != options.Seats) unranked++;
}
watch.Stop();

Console.WriteLine($"mode {options.Mode}, {options.Seats} seats, {options.Persons} scripted person(s), seed {options.Seed}");
Console.WriteLine($"matches: {options.Matches} complete, {unranked} without a full ranking");
Console.WriteLine($"matches per second: {options.Matches / watch.Elapsed.TotalSeconds:0.0} ({watch.Elapsed.TotalSeconds:0.00} s wall clock, one thread)");
// Whole-number division drops the fraction: 1,999 frames over 2 matches print as 999.
Console.WriteLine($"frames per match: {totalFrames / options.Matches}");
Console.WriteLine($"mean virtual match length: {lengths.Average():0.0} s (min {lengths.Min():0.0}, max {lengths.Max():0.0})");
Console.WriteLine($"bot dice:    {DiceStats.Shares(stats.BotFaces)}");
Console.WriteLine($"person dice: {DiceStats.Shares(stats.PersonFaces)}");
if (stats.PersonSixesPerMatchAgainstBots.Count > 0)
    Console.WriteLine($"sixes per person per match against bots: mean {stats.PersonSixesPerMatchAgainstBots.Average():0.00}, max {stats.PersonSixesPerMatchAgainstBots.Max()}");
var served = ServerDice.Tally(options);
Console.WriteLine($"server-drawn bot dice:    {DiceStats.Shares(served.BotFaces)}");
Console.WriteLine($"server-drawn person dice: {DiceStats.Shares(served.PersonFaces)}");
if (served.PersonSixesPerMatchAgainstBots.Count > 0)
    Console.WriteLine($"server-drawn sixes per person per match against bots: mean {served.PersonSixesPerMatchAgainstBots.Average():0.00}, max {served.PersonSixesPerMatchAgainstBots.Max()}");
return unranked == 0 ? 0 : 1;
