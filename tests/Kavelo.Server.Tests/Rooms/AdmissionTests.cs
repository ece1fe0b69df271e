using Kavelo.Protocol.Rooms;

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
        public RoomServer Server { get; } = new() { ExtraArgs = ["--Rooms:MaxRoomsPerNode", MaxRooms.ToString(System.Globalization.CultureInfo.InvariantCulture)] };

        public Task InitializeAsync() => Server.InitializeAsync();

        public Task DisposeAsync() => Server.DisposeAsync();
    }

    [Fact]
    public async Task Rooms_created_at_the_same_moment_are_admitted_up_to_the_limit_and_no_further()
    {
        var users = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => _server.Connect(_server.NewPlayerId())));
        var results = await Task.WhenAll(users.Select(u => u.CreateRoomAsync(Rooms.Public(Rooms.Unique()))));

        var admitted = users.Zip(results).Where(p => p.Second.Succeeded).ToList();
        var refused = users.Zip(results).Where(p => !p.Second.Succeeded).ToList();
        Assert.Equal(MaxRooms, admitted.Count);
        Assert.All(refused, p => Assert.Equal((RoomReturnCode.ServerBusy, Full), (p.Second.Code, p.Second.Message)));

        // Asked again, still refused, and the log says so once for each connection turned away, as a warning with no trace.
        var again = await refused[0].First.CreateRoomAsync(Rooms.Public(Rooms.Unique()));
        Assert.Equal(RoomReturnCode.ServerBusy, again.Code);
        var lines = _server.Log.Lines.Where(l => l.Contains("Refused a new room", StringComparison.Ordinal)).ToList();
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
}
