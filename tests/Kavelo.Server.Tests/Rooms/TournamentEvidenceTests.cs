/*
 * Checks the evidence kept about tournament rooms, using real client connections to a test server.
 * A room is created and joined, its record is read, the match is started in one of two ways, and
 * the record is read again to see who took part. Lookups by member and by cycle start must find
 * only the right room, and a room whose tournament id is 0 must leave no record.
 */
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms.Tournaments;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Server.Tests.Rooms;

public sealed class TournamentEvidenceTests(RoomServer server) : IClassFixture<RoomServer>
{
    private ITournamentRoomEvidence Evidence => server.Services.GetRequiredService<ITournamentRoomEvidence>();

    /// <summary>
    /// The properties are replaced as a whole, so the matchmaking table is copied and only room_no
    /// is changed in it.
    /// </summary>
    private static CreateRoomRequest TournamentRoom(string tournamentId, string roomNo) => Rooms.Public(tournamentId, 2) with
    {
        CustomProperties = new Dictionary<string, WireValue>(Rooms.Matchmaking(tournamentId, "2")) { ["room_no"] = WireValue.Of(roomNo) },
    };

    /// <summary>
    /// Fails unless the tournament has exactly one room, so each test needs a tournament id of its
    /// own.
    /// </summary>
    private async Task<TournamentRoomRecord> RecordOf(string tournamentId) => Assert.Single(await Evidence.RoomsOf(tournamentId));

    public static TheoryData<string> Starts => new() { "LoadScene", "StartTime" };

    [Theory]
    [MemberData(nameof(Starts))]
    public async Task A_tournament_room_that_starts_its_match_is_recorded_with_its_members(string start)
    {
        // The server is shared by the tests of this class, so its player id counter also supplies
        // an unused tournament id.
        var tournament = server.NewPlayerId().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The server's clock is manual and not moved here, so the match starts at exactly this
        // time. A cycle starting then must include it, and one starting a minute later must not.
        var cycleStart = server.Time.GetUtcNow();
        await using var creator = await server.Connect(server.NewPlayerId());
        await using var joiner = await server.Connect(server.NewPlayerId());
        await using var outsider = await server.Connect(server.NewPlayerId());
        var room = (await creator.CreateRoomAsync(TournamentRoom(tournament, "7"))).Room!;
        var joined = await joiner.JoinRoomAsync(room.Name);
        Assert.True(joined.Succeeded, joined.Message);
        // The creator's copy of the room was taken before the second player joined, so that
        // player's id is read from the joiner's own room.
        var members = new[] { room.Players[0].UserId, joiner.Room!.Players[1].UserId };

        var before = await RecordOf(tournament);
        // Either trigger must be enough alone: event 19, here raised by the member who did not
        // create the room, or setting the StartTime property.
        if (start == "LoadScene")
            await joiner.RaiseEventAsync(19, null);
        else
            await creator.SetRoomPropertiesAsync(new Dictionary<string, WireValue> { ["StartTime"] = WireValue.Of(100.5) });
        var started = await RecordOf(tournament);

        Assert.False(before.Started);
        Assert.Equal(members.Order(), before.Members.Order());
        Assert.True(started.Started);
        Assert.Equal((room.Name, "7"), (started.RoomName, started.RoomNo));
        Assert.Equal(members.Order(), started.StartedMembers.Order());
        Assert.Equal(room.Name, (await Evidence.StartedRoomOf(tournament, members[1], cycleStart))?.RoomName);
        // Player ids on this server start above 100,000, so "1" is not a member and must get no
        // room.
        Assert.Null(await Evidence.StartedRoomOf(tournament, "1", cycleStart));
        Assert.Null(await Evidence.StartedRoomOf(tournament, members[1], cycleStart + TimeSpan.FromMinutes(1)));
    }

    [Fact]
    public async Task A_public_room_with_tournament_id_0_is_not_recorded()
    {
        await using var creator = await server.Connect(server.NewPlayerId());
        await creator.CreateRoomAsync(TournamentRoom("0", ""));
        // This event starts a match in the test above; here neither the creation nor the start may
        // leave a record.
        await creator.RaiseEventAsync(19, null);
        await creator.RaiseEventAsync(Rooms.Fence, null);

        Assert.Empty(await Evidence.RoomsOf("0"));
    }
}
