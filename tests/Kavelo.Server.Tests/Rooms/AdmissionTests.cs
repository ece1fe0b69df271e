using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>A node that has all the rooms it may take refuses new ones at the door, with a reason; the rooms it has go on.</summary>
public sealed class AdmissionTests : IClassFixture<AdmissionTests.SmallNode>
{
    private const int MaxRooms = 4;
    private const string Full = "The server is full; try again in a few minutes";
    private readonly RoomServer _server;

    public AdmissionTests(SmallNode fixture) => _server = fixture.Server;

    public sealed class SmallNode : IAsyncLifetime
    {
        // The node's own probe is put off, so that only the load the tests report counts.
        public RoomServer Server { get; } = new()
        {
            ExtraArgs = ["--Rooms:MaxRoomsPerNode", MaxRooms.ToString(System.Globalization.CultureInfo.InvariantCulture), "--Rooms:LoadProbePeriod", "1.00:00:00", "--Rooms:AdmissionLag", "00:00:00.1"],
        };

        public Task InitializeAsync() => Server.InitializeAsync();

        public Task DisposeAsync() => Server.DisposeAsync();
    }

    [Fact]
    public async Task Rooms_created_at_the_same_moment_are_admitted_up_to_the_limit_and_no_further()
    {
        var ids = Enumerable.Range(0, 16).Select(_ => _server.NewPlayerId()).ToArray();
        var users = await Task.WhenAll(ids.Select(id => _server.Connect(id)));
        var results = await Task.WhenAll(users.Select(u => u.CreateRoomAsync(Rooms.Public(Rooms.Unique()))));

        var admitted = users.Zip(results).Where(p => p.Second.Succeeded).ToList();
        var refused = users.Zip(results).Where(p => !p.Second.Succeeded).ToList();
        Assert.Equal(MaxRooms, admitted.Count);
        Assert.All(refused, p => Assert.Equal((RoomReturnCode.ServerBusy, Full), (p.Second.Code, p.Second.Message)));

        // Asked again, still refused, and the log says so once for each connection turned away, as a warning with no trace.
        var again = await refused[0].First.CreateRoomAsync(Rooms.Public(Rooms.Unique()));
        Assert.Equal(RoomReturnCode.ServerBusy, again.Code);
        var lines = _server.Log.Lines.Where(l => l.Contains("Refused a new room", StringComparison.Ordinal) && ids.Any(id => l.Contains($"user {id} ", StringComparison.Ordinal))).ToList();
        Assert.Equal(refused.Count, lines.Count);
        Assert.All(lines, l => Assert.StartsWith("Warning ", l));
        Assert.All(lines, l => Assert.DoesNotContain("Exception", l));

        // A full node still lets members into the rooms it has.
        var guest = refused[1].First;
        Assert.True((await guest.JoinRoomAsync(admitted[0].Second.Room!.Name)).Succeeded);

        // A room that ends makes way for one new room, exactly.
        await admitted[1].First.LeaveRoomAsync(becomeInactive: false);
        var retries = await Task.WhenAll(refused.Skip(2).Select(p => p.First.CreateRoomAsync(Rooms.Public(Rooms.Unique()))));
        Assert.Single(retries, r => r.Succeeded);

        foreach (var user in users)
            await user.LeaveRoomAsync(becomeInactive: false);
        Assert.True((await users[0].CreateRoomAsync(Rooms.Public(Rooms.Unique()))).Succeeded);
        await users[0].LeaveRoomAsync(becomeInactive: false);
    }

    [Fact]
    public async Task A_node_that_keeps_its_work_waiting_refuses_new_rooms_until_it_catches_up()
    {
        var load = _server.Services.GetRequiredService<NodeLoad>();
        await using var member = await _server.Connect(_server.NewPlayerId());
        await using var newcomer = await _server.Connect(_server.NewPlayerId());
        var open = await member.CreateRoomAsync(Rooms.Public(Rooms.Unique()));
        Assert.True(open.Succeeded);
        try
        {
            for (var i = 0; i < NodeLoad.Window; i++)
                load.Observe(TimeSpan.FromMilliseconds(150));

            var refused = await newcomer.CreateRoomAsync(Rooms.Public(Rooms.Unique()));
            Assert.Equal((RoomReturnCode.ServerBusy, "The server is busy; try again in a few minutes"), (refused.Code, refused.Message));
            // The room it has goes on taking members.
            Assert.True((await newcomer.JoinRoomAsync(open.Room!.Name)).Succeeded);
            await newcomer.LeaveRoomAsync(becomeInactive: false);
        }
        finally
        {
            load.Observe(TimeSpan.FromMilliseconds(1));
        }
        Assert.True((await newcomer.CreateRoomAsync(Rooms.Public(Rooms.Unique()))).Succeeded);
        await newcomer.LeaveRoomAsync(becomeInactive: false);
        await member.LeaveRoomAsync(becomeInactive: false);
    }
}
