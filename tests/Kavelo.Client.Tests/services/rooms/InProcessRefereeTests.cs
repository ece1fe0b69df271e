using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Rules;

namespace Kavelo.Client.Tests.Services.Rooms;

/// <summary>The in-process rooms judge their matches with the room service's referee, from a seed the test chooses.</summary>
public class InProcessRefereeTests
{
    private const byte AddBot = 18, SetTurn = 22, PawnClick = 23, DiceRotate = 24;

    private sealed record Table(InProcessRoomHub Hub, List<HeadlessHost> Hosts, List<InProcessRoomService> Rooms, List<List<RoomEvent>> Heard);

    /// <summary>The people in one room of the given seats, the first its master; every event each device hears is kept.</summary>
    private static Table Seated(int people, int seats, byte seedByte, bool botsAllowed = true)
    {
        var clock = new ManualClock();
        var hub = new InProcessRoomHub(clock, drawSeed: () => Seed(seedByte), botRandom: new Random(1)) { BotsAllowed = botsAllowed };
        var table = new Table(hub, [], [], []);
        for (var i = 0; i < people; i++)
        {
            var host = new HeadlessHost($"d{i}", clock);
            var room = hub.Connect(host.Device);
            room.Connect($"{i + 1}");
            var heard = new List<RoomEvent>();
            room.EventReceived.AddListener(heard.Add);
            table.Hosts.Add(host);
            table.Rooms.Add(room);
            table.Heard.Add(heard);
        }
        table.Rooms[0].CreateRoom("r", new RoomOptions { MaxPlayers = seats });
        foreach (var room in table.Rooms.Skip(1)) room.JoinRoom("r");
        Assert.True(HeadlessHost.RunUntil(table.Hosts, () => table.Rooms.All(r => r.InRoom), 1));
        return table;
    }

    private static MatchSeed Seed(byte b) => new(Enumerable.Repeat(b, MatchSeed.Length).ToArray());

    private static void Start(Table table) =>
        table.Rooms[0].RaiseEvent(SetTurn, new Dictionary<string, object> { ["turn"] = "1" });

    private static RoomEvent FirstRoll(Table table, int device)
    {
        Assert.True(HeadlessHost.RunUntil(table.Hosts, () => table.Heard[device].Any(e => e.Code == DiceRotate), 1));
        return table.Heard[device].First(e => e.Code == DiceRotate);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(200)]
    public void Every_roll_comes_from_the_seed_the_test_gives_and_every_member_hears_it_with_the_services_start_time_and_the_seeds_hash(byte seed)
    {
        var rolls = new List<int>();
        foreach (var run in new[] { 0, 1 })
        {
            var table = Seated(2, 2, seed);
            IReadOnlyDictionary<string, object>? started = null;
            table.Rooms[1].RoomPropertiesChanged.AddListener(p => started = p);
            table.Hosts[0].Clock.Advance(4);
            Start(table);
            table.Rooms[0].RequestDiceRoll(0);

            // The asker hears its own roll, from itself, as everyone else does.
            var mine = FirstRoll(table, 0);
            var theirs = FirstRoll(table, 1);
            Assert.Equal(((Dictionary<string, object>)mine.Data!)["DiceValue"], ((Dictionary<string, object>)theirs.Data!)["DiceValue"]);
            Assert.Equal(table.Rooms[0].LocalPlayer!.ActorNumber, mine.Sender);
            rolls.Add((int)((Dictionary<string, object>)mine.Data!)["DiceValue"]);
            Assert.NotNull(started);
            Assert.Equal(4.0, (double)started!["StartTime"]);
            Assert.Equal(Seed(seed).Hash, started["SeedHash"]);
        }
        // The same seed, the same roll.
        Assert.Equal(rolls[0], rolls[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_devices_call_for_bots_is_announced_and_played_by_the_service_only_where_the_operator_allows_bots(bool botsAllowed)
    {
        var table = Seated(1, 2, 9, botsAllowed);
        var refused = new List<int>();
        table.Rooms[0].DiceRollRefused.AddListener(refused.Add);

        table.Rooms[0].RaiseEvent(AddBot, null);
        Start(table);
        HeadlessHost.RunUntil(table.Hosts, () => false, 0.1);

        if (!botsAllowed)
        {
            // No bots, so no match of one seat: nothing is announced and nothing starts.
            Assert.DoesNotContain(table.Heard[0], e => e.Code == AddBot);
            table.Rooms[0].RequestDiceRoll(0);
            Assert.True(HeadlessHost.RunUntil(table.Hosts, () => refused.Count == 1, 1));
            return;
        }
        Assert.Equal(InProcessRoomHub.ServiceActor, Assert.Single(table.Heard[0], e => e.Code == AddBot).Sender);
        // The master's player stays silent: the service takes its steps and plays the bot (seat 1) between them.
        table.Rooms[0].RequestDiceRoll(1);
        Assert.True(HeadlessHost.RunUntil(table.Hosts, () => table.Heard[0].Count(e => e.Code == PawnClick) >= 2, 120));
        Assert.Single(refused);
        var botSteps = table.Heard[0].Where(e => e.Code is DiceRotate or PawnClick).ToList();
        Assert.All(botSteps, e => Assert.Equal(1, ((Dictionary<string, object>)e.Data!)["PlayerIndex"]));
        Assert.All(botSteps, e => Assert.Equal(InProcessRoomHub.ServiceActor, e.Sender));
    }
}
