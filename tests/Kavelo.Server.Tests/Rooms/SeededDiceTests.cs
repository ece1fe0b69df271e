using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Kavelo.Rules;
using Kavelo.Server.Rooms.Referee;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>A test chooses the service's seeds: each match's dice then follow from the seed it gave, and nothing else.</summary>
public sealed class SeededDiceTests : IClassFixture<SeededDiceTests.SeededServer>
{
    private const byte SetTurn = 22, DiceRotate = 24;
    private readonly SeededServer _fixture;

    public SeededDiceTests(SeededServer fixture) => _fixture = fixture;

    /// <summary>Every match gets the next seed of a fixed list: 1 1 1 …, 2 2 2 …, and so on.</summary>
    public sealed class SeededServer : IAsyncLifetime
    {
        private int _drawn;

        public SeededServer() => Server = new() { Seeds = new MatchSeeds(() => Seed((byte)Interlocked.Increment(ref _drawn))) };

        public RoomServer Server { get; }

        public Task InitializeAsync() => Server.InitializeAsync();

        public Task DisposeAsync() => Server.DisposeAsync();
    }

    private static MatchSeed Seed(byte b) => new(Enumerable.Repeat(b, MatchSeed.Length).ToArray());

    /// <summary>Starts a two-seat match and answers the seed hash every member was given and the master's first roll.</summary>
    private async Task<(string Hash, int Roll)> FirstRoll()
    {
        var server = _fixture.Server;
        var first = server.NewPlayerId() * 10;
        var tournament = Rooms.Unique();
        var master = await server.Connect(first);
        var other = await server.Connect(first + 1);
        Assert.True((await master.CreateRoomAsync(Rooms.Public(tournament, 2))).Succeeded);
        var seen = new RoomNotifications(other);
        Assert.True((await other.JoinRandomRoomAsync(Rooms.Random(tournament, 2))).Succeeded);
        await master.RaiseEventAsync(SetTurn, new Dictionary<string, WireValue> { ["turn"] = WireValue.Of(first.ToString(System.Globalization.CultureInfo.InvariantCulture)) });
        await master.RollDiceAsync(0);
        var roll = (await seen.Events.WaitUntil(l => l.Any(e => e.Event.Code == DiceRotate))).First(e => e.Event.Code == DiceRotate).Event.Data!["DiceValue"].Int;
        var hash = (await seen.PropertiesChanged.WaitUntil(l => l.Any(p => p.ContainsKey("SeedHash")))).First(p => p.ContainsKey("SeedHash"))["SeedHash"].Text!;
        return (hash, roll);
    }

    [Fact]
    public async Task Each_match_is_dealt_the_next_seed_of_the_tests_source_and_its_first_roll_is_that_seeds()
    {
        var matches = new List<(string Hash, int Roll)>();
        for (var i = 0; i < 3; i++)
            matches.Add(await FirstRoll());

        // Which seed each match had is known by its hash; the roll is the one the rules draw from it.
        var seeds = Enumerable.Range(1, 40).Select(b => Seed((byte)b)).ToDictionary(s => s.Hash);
        Assert.Equal(3, matches.Select(m => m.Hash).Distinct().Count());
        foreach (var (hash, roll) in matches)
        {
            Assert.True(seeds.TryGetValue(hash, out var seed), $"{hash} is none of the source's seeds");
            var state = new MatchState(MatchMode.Classic, [new SeatSetup("a", false), new SeatSetup("b", false)]);
            state.Start(0, 0);
            Assert.Equal(state.DrawRoll(0, seed, 4), roll);
        }
    }
}
